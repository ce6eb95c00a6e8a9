#!/bin/sh
# Makes the pictures and sounds of the bubble battle (ImageMagick and sox).
set -e
cd "$(dirname "$0")/res"
# A white bubble with a rim and a highlight; the game tints it per kind.
convert -size 192x192 xc:none -fill '#FFFFFFD0' -stroke white -strokewidth 8 -draw 'circle 96,96 96,8' \
  -fill '#FFFFFFF0' -stroke none -draw 'ellipse 66,62 24,16 0,360' bubble.png
# The soft dot behind a popped bubble.
convert -size 96x96 radial-gradient:'#FFFFFFFF-#FFFFFF00' spark.png
sox -n -r 22050 -b 16 -c 1 pop.wav synth 0.09 sine 1400-300 fade 0 0.09 0.06 vol 0.7
sox -n -r 22050 -b 16 -c 1 gold.wav synth 0.18 sine 900-1800 fade 0 0.18 0.1 vol 0.6
sox -n -r 22050 -b 16 -c 1 tick.wav synth 0.05 square 660 fade 0 0.05 0.03 vol 0.4
