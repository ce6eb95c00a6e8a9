#!/bin/sh
# Makes the knife game's pictures (ImageMagick): a knife pointing up and the target disc.
set -e
cd "$(dirname "$0")/Knife"
convert -size 60x260 xc:none \
  -fill '#DDE6F0' -stroke '#8A9AB0' -strokewidth 3 -draw 'polygon 30,2 52,60 52,160 8,160 8,60' \
  -fill '#F7FBFF' -stroke none -draw 'polygon 30,10 38,60 38,150 30,150' \
  -fill '#6B3E22' -stroke '#3E2312' -strokewidth 3 -draw 'roundrectangle 14,166 46,256 8,8' \
  -fill '#C9A227' -stroke none -draw 'rectangle 4,158 56,172' knife.png
convert -size 540x540 xc:none \
  -fill '#7A4A2A' -stroke '#4A2A14' -strokewidth 10 -draw 'circle 270,270 270,8' \
  -fill none -stroke '#9C6A44' -strokewidth 6 -draw 'circle 270,270 270,80' -draw 'circle 270,270 270,160' \
  -fill '#E04848' -stroke none -draw 'circle 270,270 270,230' disc.png
