#!/usr/bin/env bash
# Plays every level with the autoplay bot, headless, over several seeds and prints the balance table
# (level, ship, win rate, median time to win, median damage) as Markdown.
#   tools/balance.sh [SEEDS]     (default 5; runs one process per seed in parallel)
set -euo pipefail
seeds=${1:-5}
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/desktop" -v q -nologo >/dev/null
exe="$root/src/desktop/bin/Debug/net10.0/kraken.dll"
levels=$(ls "$root/src/content/LevelFiles/"*.json | wc -l)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for ((l = 1; l <= levels; l++)); do
  for ((s = 1; s <= seeds; s++)); do
    dotnet "$exe" --headless --autoplay --level "$l" --levels 1 --seed "$s" --data-dir "$work/data-$l-$s" 2>/dev/null \
      | grep '^level' > "$work/run-$l-$s.txt" &
  done
  wait
done
echo "| Level | Ship | Bot win rate ($seeds seeds) | Median time to win | Median damage |"
echo "|---|---|---|---|---|"
for ((l = 1; l <= levels; l++)); do
  cat "$work"/run-$l-*.txt | awk -v seeds="$seeds" '
    function median(a, n,   i, j, t) {
      for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
      return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
    }
    # level 3 (brig): won in 41.2 s, damage 2/5
    {
      level = $2; ship = $3; gsub(/[():]/, "", ship)
      split($NF, d, "/"); damage[++runs] = d[1]; health = d[2]
      if ($4 == "won") { wins++; times[wins] = $6 }
    }
    END {
      t = wins ? sprintf("%.1f s", median(times, wins)) : "-"
      printf "| %s | %s | %d/%d | %s | %g/%s |\n", level, ship, wins, seeds, t, median(damage, runs), health
    }'
done
