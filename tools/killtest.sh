#!/usr/bin/env bash
# Kills headless autoplay runs with SIGKILL at random moments and checks that no printed win is lost
# and that the preferences file is never left broken. All runs share one data folder, so each run
# goes on from the level the previous one stored.
#   tools/killtest.sh [KILLS] [MAX_SECONDS]    (defaults 240 and 8: each run is killed 0.2..MAX s in)
# KRAKEN_DLL picks the build to test (default: a Release build of src/desktop, made first).
# Prints one line per problem and a summary; exits 1 if a win was lost or a file was broken.
set -euo pipefail
kills=${1:-240}
max_seconds=${2:-8}
root=$(cd "$(dirname "$0")/.." && pwd)
if [ -z "${KRAKEN_DLL:-}" ]; then
  dotnet build "$root/src/desktop" -c Release -v q -nologo >/dev/null
  KRAKEN_DLL="$root/src/desktop/bin/Release/net10.0/kraken.dll"
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
data="$work/data"
prefs="$data/preferences.txt"
header='# KrakenStrike preferences 1'

# Prints the stored "Level_No" (0 when the file or the key is absent); returns 1 if the file is broken.
stored_level() {
  [ -f "$prefs" ] || { echo 0; return 0; }
  awk -v header="$header" '
    NR == 1 { if ($0 != header) bad = 1; next }
    /^$/ || /^#/ { next }
    # <type> TAB <key> TAB <value>, exactly three fields.
    { if (split($0, f, "\t") != 3 || f[1] !~ /^[ifs]$/ || f[2] == "") bad = 1 }
    f[1] == "i" && f[3] !~ /^-?[0-9]+$/ { bad = 1 }
    f[1] == "i" && f[2] == "Level_No" { level = f[3] }
    END { if (NR == 0 || bad) exit 1; print level + 0 }
  ' "$prefs"
}

printed=0 kept=0 lost=0 ahead=0 corrupt=0 finished=0
for ((i = 1; i <= kills; i++)); do
  before=$(stored_level) || { echo "kill $i: preferences broken before the run"; exit 1; }
  out="$work/out-$i.txt"
  dotnet "$KRAKEN_DLL" --headless --autoplay --levels 100 --seed "$i" --data-dir "$data" >"$out" 2>"$work/err.txt" &
  pid=$!
  sleep "$(awk -v seed="$RANDOM$i" -v max="$max_seconds" 'BEGIN { srand(seed); printf "%.3f", 0.2 + rand() * (max - 0.2) }')"
  if kill -0 "$pid" 2>/dev/null; then
    kill -9 "$pid"
  else
    finished=$((finished + 1))
  fi
  wait "$pid" 2>/dev/null || true

  wins=$(grep -c ': won in ' "$out" || true)
  printed=$((printed + wins))
  if after=$(stored_level); then
    gained=$((after - before))
    if ((gained < wins)); then
      lost=$((lost + wins - gained))
      kept=$((kept + gained))
      echo "kill $i: $wins wins printed, stored level went $before -> $after"
    else
      kept=$((kept + wins))
      # Stored and then killed before the line came out.
      ahead=$((ahead + gained - wins))
    fi
  else
    corrupt=$((corrupt + 1))
    echo "kill $i: preferences.txt is broken:"
    sed 's/^/    /' "$prefs"
    cp "$prefs" "$root/killtest-broken-$i.txt"
    rm -f "$prefs"
  fi
  if ls "$data"/preferences.txt.corrupt* >/dev/null 2>&1; then
    corrupt=$((corrupt + 1))
    echo "kill $i: the game found the preferences file unreadable at start"
    rm -f "$data"/preferences.txt.corrupt*
  fi
  rm -f "$out"
done

echo "kills: $((kills - finished)) (runs that ended before their kill: $finished)"
echo "wins printed before the kill: $printed"
echo "wins kept: $kept (stored but killed before printed: $ahead)"
echo "wins lost: $lost"
echo "broken preferences files: $corrupt"
echo "stored level at the end: $(stored_level)"
((lost == 0 && corrupt == 0))
