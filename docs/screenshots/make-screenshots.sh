#!/usr/bin/env bash
# Regenerates the battle window screenshots in this folder: the window tests draw each window under Xvfb
# (started by the tests when DISPLAY is unset), check its key elements and write the pictures, which land here
# at half size. The demo pictures (demo-*.png, make-demo-screenshots.sh) are left alone.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here/../.."
shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT
QUILLBROOK_SCREENSHOTS="$shots" dotnet test tests/Quillbrook.Shell.Tests --filter "FullyQualifiedName~BattleWindowShotTests"
for f in "$shots"/*.png; do
  # Half size keeps the repository small and the pictures sharp enough to read.
  convert "$f" -resize 50% -strip -define png:compression-level=9 "$here/$(basename "$f")"
done
ls -la "$here"
