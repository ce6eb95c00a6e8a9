#!/usr/bin/env bash
# Regenerates the battle window screenshots in this folder: the window tests draw each window under Xvfb
# (started by the tests when DISPLAY is unset), check its key elements and write the pictures here.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here/../.."
QUILLBROOK_SCREENSHOTS="$here" dotnet test tests/Quillbrook.Shell.Tests --filter "FullyQualifiedName~BattleWindowShotTests"
for f in "$here"/*.png; do
  # Half size keeps the repository small and the pictures sharp enough to read.
  convert "$f" -resize 50% -strip -define png:compression-level=9 "$f"
done
ls -la "$here"
