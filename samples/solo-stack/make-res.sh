#!/bin/sh
# Makes the sounds (sox) and the block picture (ImageMagick) of the stacking game.
set -e
cd "$(dirname "$0")/res"
sox -n -r 22050 -b 16 -c 1 drop.wav synth 0.09 sine 1400-300 fade 0 0.09 0.06 vol 0.7
sox -n -r 22050 -b 16 -c 1 miss.wav synth 0.35 sine 440-110 fade 0 0.35 0.2 vol 0.6
sox -n -r 22050 -b 16 -c 1 perfect.wav synth 0.2 sine 1200-2000 fade 0 0.2 0.1 vol 0.6
convert -size 64x64 xc:none -fill white -draw 'roundrectangle 0,0 63,63 10,10' block.png
