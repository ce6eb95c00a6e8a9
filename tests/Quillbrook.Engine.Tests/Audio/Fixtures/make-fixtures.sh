#!/usr/bin/env bash
# Makes the sound fixtures the audio tests read (sox from Debian). Wave and MPEG fixtures are built in code.
set -euo pipefail
cd "$(dirname "$0")"
sox -n -r 22050 -c 1 tone.ogg synth 0.25 sine 440
