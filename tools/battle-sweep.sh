#!/usr/bin/env bash
# Runs seeded headless battles across the player levels and prints the win rate by level band, then any warning
# the battles logged (a missing table row, a lost summon, a missing sound).
# Usage: bash tools/battle-sweep.sh [BATTLES (200)] [PARALLEL (8)] [BUILT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
battles="${1:-200}"
parallel="${2:-8}"
built="${3:-}"
if [[ -z "$built" ]]; then
  dotnet build src/Warhost -c Release -v quiet -nologo >/dev/null
  built="src/Warhost/bin/Release/net10.0"
fi

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
# Battle i has seed i and a level spread evenly over 1 to 100.
seq 0 $((battles - 1)) | xargs -P "$parallel" -I{} sh -c '
  i={}; level=$(( i * 100 / '"$battles"' + 1 ))
  data="'"$out"'/data-$i"; mkdir -p "$data"
  dotnet "'"$built"'/Warhost.dll" --headless battle --seed $((i + 1)) --level $level --data-dir "$data" \
    >"'"$out"'/$i.out" 2>"'"$out"'/$i.err" || echo "battle $i failed" >>"'"$out"'/$i.err"
  echo "$level $(tail -n 1 "'"$out"'/$i.out" | cut -d" " -f1)" >"'"$out"'/$i.result"'

cat "$out"/*.result | awk '
  { band = $1 <= 10 ? "1-10" : $1 <= 30 ? "11-30" : $1 <= 60 ? "31-60" : "61-100"; n[band]++; if ($2 == "win") w[band]++ }
  END { for (b in n) printf "levels %-7s %3d battles  %3d won\n", b, n[b], w[b] }' | sort -t- -k1,1n
warnings=$(cat "$out"/*.err | grep -i -E "warn|error|no sound|missing|not in the table|failed" | sort | uniq -c | sort -rn || true)
if [[ -n "$warnings" ]]; then
  echo "warnings and errors (count, line):"
  echo "$warnings" | head -40
else
  echo "no warnings"
fi
