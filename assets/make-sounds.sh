#!/usr/bin/env bash
# Builds the shell's built-in sound effects under assets/Music/ with sox.
# Each clip is a short sequence of soft plucked tones: 44.1 kHz, 16-bit, mono WAV.
# Run from anywhere: bash assets/make-sounds.sh
set -euo pipefail
cd "$(dirname "$0")"
out=Music
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"

# tone NAME FREQ SECONDS GAIN: one plucked note with a quick attack and an exponential-ish tail.
tone() {
  sox -n -r 44100 -b 16 -c 1 "$tmp/$1.wav" \
    synth "$3" pluck "$2" synth "$3" sine mix "$2" \
    fade q 0.005 "$3" "$(awk -v d="$3" 'BEGIN{print d*0.8}')" gain "$4"
}

# seq OUT STEP NOTE... : notes placed STEP seconds apart, each ringing over the next.
seq_notes() {
  local outfile=$1 step=$2; shift 2
  local i=0 parts=()
  for n in "$@"; do
    local f=${n%%:*} d=${n##*:}
    tone "n$i" "$f" "$d" -9
    local pad; pad=$(awk -v s="$step" -v i="$i" 'BEGIN{print s*i}')
    sox "$tmp/n$i.wav" "$tmp/p$i.wav" pad "$pad"
    parts+=("$tmp/p$i.wav")
    i=$((i + 1))
  done
  if [ ${#parts[@]} -eq 1 ]; then cp "${parts[0]}" "$tmp/mix.wav"; else sox -m "${parts[@]}" "$tmp/mix.wav"; fi
  # Pad so the reverb tail rings out, then fade the very end (a fade-in on the reversed clip).
  sox "$tmp/mix.wav" "$outfile" pad 0 0.3 reverb 25 50 60 norm -3 reverse fade t 0.12 reverse
}

# Win: a rising major arpeggio ending on a held octave.
seq_notes "$out/Win.wav" 0.12 523.25:0.5 659.25:0.5 783.99:0.5 1046.5:0.9
# Lose: a slow falling minor line.
seq_notes "$out/Lose.wav" 0.22 392.0:0.6 311.13:0.6 261.63:1.0
# Crown: a bright quick sparkle.
seq_notes "$out/Crown.wav" 0.05 1567.98:0.35 2093.0:0.35 2637.02:0.5
# Number: a run of short ticks climbing in pitch, as long as a counter runs (1 s).
seq_notes "$out/Number.wav" 0.1 880:0.08 932:0.08 988:0.08 1047:0.08 1109:0.08 1175:0.08 1245:0.08 1319:0.08 1397:0.08 1480:0.15
# MatchSuccess: a two-note chime up a fifth, then the octave.
seq_notes "$out/MatchSuccess.wav" 0.16 659.25:0.45 987.77:0.45 1318.51:0.7

for f in "$out"/*.wav; do printf '%s %ss\n' "$f" "$(soxi -D "$f")"; done
