#!/usr/bin/env bash
# Boot time and peak memory of `quillbrook-player run` (compiled ahead of time) and `quillbrook run` beside the
# bare Raylib-cs floor (compiled the same two ways) and the LÖVE peer.
# Needs: the .NET SDK, clang, lld and zlib1g-dev (the ahead-of-time publish), Xvfb, love (Debian: apt-get install
# -y love), python3.
# usage: bench/boot/boot.sh [RUNS]      (prints markdown tables; work files under $OUT, default /tmp/qb-boot;
#        RSS_ONLY=1 prints only the peak memory table; JIT_FRAME=1 only start -> first frame of the JIT builds
#        beside the JIT floor, and builds only those)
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
if [ -z "${JIT_FRAME:-}" ]; then
dotnet publish -c Release -r linux-x64 src/Quillbrook.Player -o "$OUT/player" >/dev/null
dotnet publish -c Release -r linux-x64 -p:PublishAot=true "$BOOT/BareRaylib" -o "$OUT/bare-aot" >/dev/null
echo "player folder: $(du -sh --exclude='*.dbg' "$OUT/player" | cut -f1); AOT floor folder: $(du -sh --exclude='*.dbg' "$OUT/bare-aot" | cut -f1)"
fi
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
if [ -n "${JIT_FRAME:-}" ]; then
echo "### start -> first frame shown (window), JIT builds"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 "$BOOT/markers.py" "$RUNS" \
  "bare Raylib-cs, JIT (floor)" "BOOT frame" -- "$OUT/bare/BareRaylib" --no-lua --- \
  "quillbrook run (published, start-up trace on)" " frame 1" -- env QUILLBROOK_BOOT_TRACE=1 "$OUT/app/quillbrook" "${RUN[@]}" --frames 600 --- \
  "quillbrook run (dotnet build, JIT only, start-up trace on)" " frame 1" -- env QUILLBROOK_BOOT_TRACE=1 "$OUT/app-jit/quillbrook" "${RUN[@]}" --frames 600
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
exit 0
fi
if [ -z "${RSS_ONLY:-}" ]; then
echo "### start -> the package's main script running (window)"
python3 "$BOOT/markers.py" "$RUNS" \
  "bare Raylib-cs + Lua, AOT (floor)" "BOOT main" -- "$OUT/bare-aot/BareRaylib" --- \
  "quillbrook-player run (AOT)" "solo-minimal:" -- "$OUT/player/quillbrook-player" "${RUN[@]}" --frames 600 --- \
  "bare Raylib-cs + Lua, JIT" "BOOT main" -- "$OUT/bare/BareRaylib" --- \
  "quillbrook run (published)" "solo-minimal:" -- "$OUT/app/quillbrook" "${RUN[@]}" --frames 600 --- \
  "quillbrook run (dotnet build, JIT only)" "solo-minimal:" -- "$OUT/app-jit/quillbrook" "${RUN[@]}" --frames 600 --- \
  "LÖVE 11.4" "BOOT main" -- love "$BOOT/love"

# The shell prints no line of its own at its first frame; its start-up trace (QUILLBROOK_BOOT_TRACE, a few
# time stamps on standard error) does.
echo "### start -> first frame shown (window)"
python3 "$BOOT/markers.py" "$RUNS" \
  "bare Raylib-cs, AOT (floor)" "BOOT frame" -- "$OUT/bare-aot/BareRaylib" --no-lua --- \
  "quillbrook-player run (AOT, start-up trace on)" " frame 1" -- env QUILLBROOK_BOOT_TRACE=1 "$OUT/player/quillbrook-player" "${RUN[@]}" --frames 600 --- \
  "bare Raylib-cs, JIT" "BOOT frame" -- "$OUT/bare/BareRaylib" --no-lua --- \
  "quillbrook run (published, start-up trace on)" " frame 1" -- env QUILLBROOK_BOOT_TRACE=1 "$OUT/app/quillbrook" "${RUN[@]}" --frames 600 --- \
  "LÖVE 11.4" "BOOT frame" -- love "$BOOT/love"

echo "### start -> exit after one frame (window)"
python3 "$BOOT/markers.py" "$RUNS" \
  "bare Raylib-cs, no Lua, AOT (floor)" "<exit>" -- "$OUT/bare-aot/BareRaylib" --no-lua --- \
  "quillbrook-player run --frames 1 (AOT)" "<exit>" -- "$OUT/player/quillbrook-player" "${RUN[@]}" --frames 1 --- \
  "bare Raylib-cs, no Lua, JIT" "<exit>" -- "$OUT/bare/BareRaylib" --no-lua --- \
  "quillbrook run --frames 1 (published)" "<exit>" -- "$OUT/app/quillbrook" "${RUN[@]}" --frames 1 --- \
  "quillbrook run --frames 1 (JIT only)" "<exit>" -- "$OUT/app-jit/quillbrook" "${RUN[@]}" --frames 1 --- \
  "LÖVE 11.4" "<exit>" -- love "$BOOT/love"

fi

echo "### peak RSS"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
# The floor opens the audio device as the shell does (it falls back to silence where there is no sound card, as the
# shell does): the first ratio column is against that row. The floor draws into the library's render texture, which
# carries a depth buffer (8 MiB at 1080x1920); the shell's canvas has none: the second column is against the floor
# drawing into a colour-only target like the shell's.
rss() { /usr/bin/time -f %M -o "$OUT/rss" "$@" >/dev/null 2>&1 || true; awk '{ printf "%.1f", $1 / 1024 }' "$OUT/rss"; }
row() { echo "| $1 | $2 | $(awk -v a="$2" -v b="$FLOOR" -v c="$COLOUR_FLOOR" 'BEGIN { printf "%.2f | %.2f", a / b, a / c }') |"; }
FLOOR=$(rss "$OUT/bare-aot/BareRaylib" --frames 600 --audio)
COLOUR_FLOOR=$(rss "$OUT/bare-aot/BareRaylib" --frames 600 --audio --colour-only)
echo "| program | peak RSS MiB | × AOT floor | × colour-only AOT floor |"
echo "|---|---:|---:|---:|"
row "bare Raylib-cs window + audio device + bare Lua state, AOT, 600 frames (floor)" "$FLOOR"
row "the same, its canvas a colour-only target (no depth buffer)" "$COLOUR_FLOOR"
row "bare Raylib-cs window + bare Lua state, AOT, 600 frames (no audio device)" "$(rss "$OUT/bare-aot/BareRaylib" --frames 600)"
row "bare Raylib-cs window + audio device + bare Lua state, JIT, 600 frames" "$(rss "$OUT/bare/BareRaylib" --frames 600 --audio)"
row "LÖVE 11.4, 600 frames" "$(BOOT_FRAMES=600 rss love "$BOOT/love")"
row "quillbrook-player run (AOT), solo, window, 10 s" "$(rss "$OUT/player/quillbrook-player" "${RUN[@]}" --seconds 10)"
row "quillbrook run, solo, window, 10 s" "$(rss "$OUT/app/quillbrook" "${RUN[@]}" --seconds 10)"
row "quillbrook run, solo, headless, 10 s" "$(rss "$OUT/app/quillbrook" "${RUN[@]}" --seconds 10 --headless)"
# A platform host sends the launch record signed; the bench's own record is not, so the player signs it itself
# (HMAC-SHA256, which loads OpenSSL): the "signed" row gives the record a signature as a host would.
sign=$(python3 -c "import hmac, hashlib, sys; print(hmac.new(b'quillbrook-dev-sign-secret', ('1001:%s:0' % open(sys.argv[1]).readline().strip()).encode(), hashlib.sha256).hexdigest())" "$OUT/battle/config.txt")
for row in "player window" "player window signed" "app window" "app headless"; do
  read -r prog mode signed <<< "$row"
  if [ "$prog" = player ]; then exe="$OUT/player/quillbrook-player"; name="quillbrook-player run (AOT)"; else exe="$OUT/app/quillbrook"; name="quillbrook run"; fi
  port=$((19380 + RANDOM % 500))
  "$OUT/app/quillbrook" server --port "$port" --record-port $((port + 1)) --bot-after 0.2 --battle-seconds 60 \
    --data-dir "$OUT/server" --db "$OUT/server/$port.sqlite" >/dev/null 2>&1 &
  server=$!
  sleep 2
  launch="{\"gameAssetsPath\":\"$OUT/battle/\",\"ip\":\"127.0.0.1\",\"port\":$port,\"gameType\":0${signed:+,\"sign\":\"$sign\"}}"
  flags=(); [ "$mode" = headless ] && flags=(--headless)
  mib=$(rss "$exe" run --launch "$launch" --data-dir "$OUT/data" --seconds 15 "${flags[@]}" \
    --result-file "$OUT/battle-$prog-$mode$signed.json" --set RecordServiceAddress="http://127.0.0.1:$((port + 1))" \
    --set 'DebugUser={"uid":1001,"userName":"晴川","status":1}' --set 'DebugTokens={"1001":"dev-token-1001"}')
  kill "$server" 2>/dev/null || true
  wait "$server" 2>/dev/null || true
  states=$(python3 -c "import json,sys; print(' → '.join(json.load(open(sys.argv[1]))['gameStatuses']))" "$OUT/battle-$prog-$mode$signed.json")
  row "$name, battle against the bot, $mode, 15 s${signed:+, launch record signed by the host} ($states)" "$mib"
done
