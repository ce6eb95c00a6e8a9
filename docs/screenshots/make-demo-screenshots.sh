#!/bin/sh
# Plays a short demo battle in the window (under Xvfb when no display is set) and keeps its screenshots of
# the match, the game and the result as demo-*.png, at 540x960.
set -e
cd "$(dirname "$0")/../.."
out=$(mktemp -d)
if [ -z "$DISPLAY" ]; then
  display=:$(( 100 + $$ % 100 ))
  Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb' EXIT
  sleep 1
  export DISPLAY=$display
fi
dotnet run --project src/Quillbrook.App -- demo --battle-seconds 12 --seconds 32 --data-dir "$out/data" --screenshots "$out/shots"
for name in match game result; do
  convert "$out/shots/$name.png" -resize 540x960 "docs/screenshots/demo-$name.png"
done
rm -rf "$out"
