#!/bin/sh
# Plays a short demo battle in the window (under Xvfb :23 when no display is set), presses F3 during the match
# and keeps the game screenshot, profiler overlay and all, as profiler-overlay.png at 540x960.
set -e
cd "$(dirname "$0")/../.."
out=$(mktemp -d)
if [ -z "$DISPLAY" ]; then
  Xvfb :23 -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb' EXIT
  sleep 1
  export DISPLAY=:23
fi
dotnet src/Quillbrook.App/bin/Release/net10.0/quillbrook.dll demo --battle-seconds 12 --seconds 14 \
  --data-dir "$out/data" --screenshots "$out/shots" &
game=$!
for _ in $(seq 50); do
  window=$(xdotool search --name Quillbrook 2>/dev/null | head -1) && [ -n "$window" ] && break
  sleep 0.2
done
sleep 3
# Without a window manager the key needs the focus and a held press.
xdotool windowfocus "$window"
sleep 0.3
xdotool keydown F3
sleep 0.2
xdotool keyup F3
wait $game || true
convert "$out/shots/game.png" -resize 540x960 docs/screenshots/profiler-overlay.png
rm -rf "$out"
