#!/usr/bin/env bash
# Plays every level with the autoplay bot, headless, over several seeds and prints the balance table as
# Markdown: per level the human-like bot's and the perfect bot's win rate, median time to win and
# median damage (or one bot's only).
#   tools/balance.sh [SEEDS] [BOT]   SEEDS default 10; BOT human, perfect or both (default both)
# Runs one process per seed in parallel.
set -euo pipefail
seeds=${1:-10}
which=${2:-both}
case "$which" in
  both) bots="human perfect" ;;
  human | perfect) bots=$which ;;
  *) echo "balance.sh: BOT must be human, perfect or both, not '$which'" >&2; exit 2 ;;
esac
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/src/desktop" -v q -nologo >/dev/null
exe="$root/src/desktop/bin/Debug/net10.0/kraken.dll"
levels=$(ls "$root/src/content/LevelFiles/"*.json | wc -l)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for bot in $bots; do
  for ((l = 1; l <= levels; l++)); do
    for ((s = 1; s <= seeds; s++)); do
      dotnet "$exe" --headless --autoplay --bot "$bot" --level "$l" --levels 1 --seed "$s" --data-dir "$work/data-$bot-$l-$s" 2>/dev/null \
        | grep '^level' > "$work/run-$bot-$l-$s.txt" &
    done
    wait
  done
done
# One row's cells for one bot: win rate, median time to win, median damage.
cells() {
  cat "$work"/run-"$1"-"$2"-*.txt | awk -v seeds="$seeds" '
    function median(a, n,   i, j, t) {
      for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
      return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
    }
    # level 3 (brig): won in 41.2 s, damage 2/5
    {
      split($NF, d, "/"); damage[++runs] = d[1]; health = d[2]
      if ($4 == "won") { wins++; times[wins] = $6 }
    }
    END {
      t = wins ? sprintf("%.1f s", median(times, wins)) : "-"
      printf "%d/%d | %s | %g/%s", wins, seeds, t, median(damage, runs), health
    }'
}
header="| Level | Ship |"
rule="|---|---|"
for bot in $bots; do
  name=$([ "$bot" = human ] && echo "Human-like" || echo "Perfect")
  header="$header $name win rate ($seeds seeds) | $name median time to win | $name median damage |"
  rule="$rule---|---|---|"
done
echo "$header"
echo "$rule"
for ((l = 1; l <= levels; l++)); do
  ship=$(head -n 1 "$work/run-${bots%% *}-$l-1.txt" | awk '{ s = $3; gsub(/[():]/, "", s); print s }')
  row="| $l | $ship |"
  for bot in $bots; do
    row="$row $(cells "$bot" "$l") |"
  done
  echo "$row"
done
