#!/usr/bin/env bash
# Renders the screenshot tests' scenes again and makes the renders the new reference pictures
# (tests/Kraken.Desktop.Tests/Screenshots/*.png), then runs the screenshot tests against them.
#   tools/renew-screenshots.sh
# The renders are the tests' own (KRAKEN_RENEW_SCREENSHOTS=1): each scene is rendered twice, the two
# must agree and show what the scene is about. Only scenes whose render no longer matches its
# reference are renewed, so an unchanged scene keeps its file. Always under Xvfb with Mesa's
# software renderer, whatever display this shell has: the references are that renderer's pictures.
# Look at every renewed picture before committing it.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
project=tests/Kraken.Desktop.Tests
renewed="$project/bin/Debug/net10.0/screenshot-results/renewed"
command -v xvfb-run >/dev/null || { echo "renew-screenshots: needs xvfb-run (Debian: xvfb xauth libgl1-mesa-dri libglx-mesa0)" >&2; exit 1; }
in_xvfb() { LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }

dotnet build "$project" -v q -nologo >/dev/null
rm -rf "$renewed"
if ! KRAKEN_RENEW_SCREENSHOTS=1 in_xvfb dotnet test "$project" --no-build -nologo \
    --filter "FullyQualifiedName~ScreenshotTests.SceneMatchesItsReference"; then
  echo "renew-screenshots: a scene could not be rendered as a reference (see above); nothing was changed" >&2
  exit 1
fi

shopt -s nullglob
pictures=("$renewed"/*.png)
if [ ${#pictures[@]} -eq 0 ]; then
  echo "renew-screenshots: every reference still matches its scene; nothing to renew"
  exit 0
fi
cp "${pictures[@]}" "$project/Screenshots/"

# The tests again, against the new references (the build copies them to the test output).
dotnet build "$project" -v q -nologo >/dev/null
in_xvfb dotnet test "$project" --no-build -nologo --filter "FullyQualifiedName~ScreenshotTests"

echo "renew-screenshots: renewed (look at each before committing):"
for p in "${pictures[@]}"; do
  echo "  $project/Screenshots/$(basename "$p")"
done
