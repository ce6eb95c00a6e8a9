#!/usr/bin/env bash
# Boot time and peak memory of `quillbrook run` beside the bare Raylib-cs floor and the LÖVE peer.
# Needs: the .NET SDK, Xvfb, love (Debian: apt-get install -y love), python3.
# usage: bench/boot/boot.sh [RUNS]      (prints markdown tables; work files under $OUT, default /tmp/qb-boot)
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${1:-10}
OUT=${OUT:-/tmp/qb-boot}
mkdir -p "$OUT"
BOOT=bench/boot

echo "## building" >&2
dotnet build -c Release src/Quillbrook.App -o "$OUT/app-jit" >/dev/null
dotnet publish -c Release -r linux-x64 --self-contained false src/Quillbrook.App -o "$OUT/app" >/dev/null
dotnet build -c Release "$BOOT/BareRaylib" -o "$OUT/bare" >/dev/null
"$OUT/app/quillbrook" pack samples/solo-minimal -o "$OUT/solo" >/dev/null
"$OUT/app/quillbrook" pack "$BOOT/battle" -o "$OUT/battle" >/dev/null
echo "{\"gameAssetsPath\":\"$OUT/solo/\"}" > "$OUT/solo.json"

# A display of our own, on a number the test fixtures do not pick.
if [ -z "${DISPLAY:-}" ]; then
  n=7311
  while [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB=$!
  trap 'kill $XVFB 2>/dev/null || true' EXIT
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -S "/tmp/.X11-unix/X$n" ] && break; sleep 0.2; done
fi

RUN=(run --launch-file "$OUT/solo.json" --data-dir "$OUT/data")
echo "### start -> the package's main script running (window)"
python3 "$BOOT/markers.py" "$RUNS" \
  "bare Raylib-cs + Lua (floor)" "BOOT main" -- "$OUT/bare/BareRaylib" --- \
  "quillbrook run (published)" "solo-minimal:" -- "$OUT/app/quillbrook" "${RUN[@]}" --frames 600 --- \
  "quillbrook run (dotnet build, JIT only)" "solo-minimal:" -- "$OUT/app-jit/quillbrook" "${RUN[@]}" --frames 600 --- \
  "LÖVE 11.4" "BOOT main" -- love "$BOOT/love"

# The shell prints no line of its own at its first frame; its start-up trace (QUILLBROOK_BOOT_TRACE, a few
# time stamps on standard error) does.
echo "### start -> first frame shown (window)"
python3 "$BOOT/markers.py" "$RUNS" \
  "bare Raylib-cs (floor)" "BOOT frame" -- "$OUT/bare/BareRaylib" --no-lua --- \
  "quillbrook run (published, start-up trace on)" " frame 1" -- env QUILLBROOK_BOOT_TRACE=1 "$OUT/app/quillbrook" "${RUN[@]}" --frames 600 --- \
  "LÖVE 11.4" "BOOT frame" -- love "$BOOT/love"

echo "### start -> exit after one frame (window)"
python3 "$BOOT/markers.py" "$RUNS" \
  "bare Raylib-cs, no Lua (floor)" "<exit>" -- "$OUT/bare/BareRaylib" --no-lua --- \
  "quillbrook run --frames 1 (published)" "<exit>" -- "$OUT/app/quillbrook" "${RUN[@]}" --frames 1 --- \
  "quillbrook run --frames 1 (JIT only)" "<exit>" -- "$OUT/app-jit/quillbrook" "${RUN[@]}" --frames 1 --- \
  "LÖVE 11.4" "<exit>" -- love "$BOOT/love"

echo "### peak RSS"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
rss() { /usr/bin/time -f %M -o "$OUT/rss" "$@" >/dev/null 2>&1 || true; echo "$(( $(cat "$OUT/rss") / 1024 ))"; }
echo "| program | peak RSS MiB |"
echo "|---|---:|"
echo "| bare Raylib-cs window + bare Lua state, 600 frames | $(rss "$OUT/bare/BareRaylib" --frames 600) |"
echo "| LÖVE 11.4, 600 frames | $(BOOT_FRAMES=600 rss love "$BOOT/love") |"
echo "| quillbrook run, solo, window, 10 s | $(rss "$OUT/app/quillbrook" "${RUN[@]}" --seconds 10) |"
echo "| quillbrook run, solo, headless, 10 s | $(rss "$OUT/app/quillbrook" "${RUN[@]}" --seconds 10 --headless) |"
for mode in window headless; do
  port=$((19380 + RANDOM % 500))
  "$OUT/app/quillbrook" server --port "$port" --record-port $((port + 1)) --bot-after 0.2 --battle-seconds 60 \
    --data-dir "$OUT/server" --db "$OUT/server/$port.sqlite" >/dev/null 2>&1 &
  server=$!
  sleep 2
  launch="{\"gameAssetsPath\":\"$OUT/battle/\",\"ip\":\"127.0.0.1\",\"port\":$port,\"gameType\":0}"
  flags=(); [ "$mode" = headless ] && flags=(--headless)
  mib=$(rss "$OUT/app/quillbrook" run --launch "$launch" --data-dir "$OUT/data" --seconds 15 "${flags[@]}" \
    --result-file "$OUT/battle-$mode.json" --set RecordServiceAddress="http://127.0.0.1:$((port + 1))" \
    --set 'DebugUser={"uid":1001,"userName":"晴川","status":1}' --set 'DebugTokens={"1001":"dev-token-1001"}')
  kill "$server" 2>/dev/null || true
  wait "$server" 2>/dev/null || true
  states=$(python3 -c "import json,sys; print(' → '.join(json.load(open(sys.argv[1]))['gameStatuses']))" "$OUT/battle-$mode.json")
  echo "| quillbrook run, battle against the bot, $mode, 15 s ($states) | $mib |"
done
