#!/usr/bin/env bash
# Takes the showcase's pictures into docs/showcase/: the real window, under Xvfb with Mesa's software
# renderer, plays the showcase through touches (ShowcaseScreenshots in the desktop tests) and writes
# main-menu, settings, gallery, the shop's three tabs, a level with its HUD and flying coins, a level
# with a bought skin, level completed, level failed (both variants) and the bonus reward.
#   tools/showcase-screenshots.sh [FOLDER]     (default: docs/showcase)
# Look at every picture before committing it.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
folder=$(realpath -m "${1:-docs/showcase}")
project=tests/Kraken.Desktop.Tests
command -v xvfb-run >/dev/null || { echo "showcase-screenshots: needs xvfb-run (Debian: xvfb xauth libgl1-mesa-dri libglx-mesa0)" >&2; exit 1; }

mkdir -p "$folder"
dotnet build "$project" -v q -nologo >/dev/null
KRAKEN_SHOWCASE_PICTURES="$folder" LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test "$project" --no-build -nologo --filter "FullyQualifiedName~ShowcaseScreenshots"

echo "showcase-screenshots: written (look at each before committing):"
for p in "$folder"/*.png; do
  echo "  ${p#"$root"/}"
done
