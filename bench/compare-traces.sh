#!/usr/bin/env bash
# Plays every shipped level headless with the same moving input on two builds of the game and compares the
# traces frame by frame. Usage: bench/compare-traces.sh BEFORE.dll AFTER.dll [FRAMES]
# (the DLLs are the hopscape.dll of two builds, e.g. one from a checkout of the base commit).
set -euo pipefail
before=$1 after=$2 frames=${3:-3000} replays=${4:-}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# run right, jump often, step back now and then: enough to meet enemies, pickups, bricks and the flag
for ((f = 0; f < frames; f += 240)); do
  printf '%d-%d Right\n%d-%d Right Space\n%d-%d Right\n%d-%d Right Space\n%d-%d Right\n%d-%d Left\n%d-%d Right Space\n' \
    $f $((f + 19)) $((f + 20)) $((f + 34)) $((f + 35)) $((f + 89)) $((f + 90)) $((f + 110)) $((f + 111)) $((f + 179)) \
    $((f + 180)) $((f + 209)) $((f + 210)) $((f + 239))
done > "$work/input.txt"
levels=$(cd "$(dirname "$0")/../assets/levels" && ls [0-9]*.tmx | sed 's/\.tmx$//' | sort -n)
differ=0
for level in $levels; do
  input=$work/input.txt
  [[ -n $replays && -f $replays/$level.replay ]] && input=$replays/$level.replay
  for side in before after; do
    dll=$before; [[ $side == after ]] && dll=$after
    dotnet "$dll" --headless --scene "$level" --frames "$frames" --input "$input" \
      --trace "$work/$side-$level.jsonl" --data-dir "$(mktemp -d -p "$work")" 2>/dev/null
  done
  if cmp -s "$work/before-$level.jsonl" "$work/after-$level.jsonl"; then
    cleared=$(grep -c '"levelCleared":true' "$work/after-$level.jsonl" || true)
    echo "level $level ($(basename "$input")): $(wc -l < "$work/after-$level.jsonl") frames identical, cleared in $cleared of them"
  else
    echo "level $level: traces differ"; differ=1
  fi
done
exit $differ
