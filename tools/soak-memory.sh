#!/usr/bin/env bash
# The memory soak of the sample game (opt-in, not part of ./vondari test): ./vondari play with N
# bots, headless, the hero walking to and fro on clicks from standard input and sending a chat
# line now and then, for MINUTES minutes. Every 30 seconds it notes the player's resident memory
# and the memory the scripts hold (the game's own report); dotnet-counters records the managed
# heap beside it. At the end it prints one table of the three, a line each 30 seconds.
#
#   tools/soak-memory.sh [MINUTES] [BOTS]      (defaults: 10 minutes, 50 bots)
#
# Needs dotnet-counters (dotnet tool install -g dotnet-counters). Output: out/soak/<time>/.
set -eu
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
minutes=${1:-10} bots=${2:-50}
out="$root/out/soak/$(date -u +%Y%m%dT%H%M%S)"
mkdir -p "$out"
counters=$(command -v dotnet-counters || echo "$HOME/.dotnet/tools/dotnet-counters")
[ -x "$counters" ] || { echo "soak: dotnet-counters is not installed" >&2; exit 2; }

# The headless screen is 1920 x 1080 and the camera follows the hero: clicks left and right of the
# middle walk it to and fro along the road.
walker() {
  local i=0
  sleep 40
  while true; do
    if [ $((i % 2)) -eq 0 ]; then echo "click 560 540"; else echo "click 1360 540"; fi
    if [ $((i % 10)) -eq 0 ]; then echo "type soak line $i"; fi
    i=$((i + 1))
    sleep 3
  done
}

walker | VONDARI_PASSWORD=soak-secret "$root/vondari" play --bot "$bots" --headless --stdin-input \
  --login soak --data "$out/data" --timeout $((minutes * 60 + 300)) >"$out/player.log" 2>&1 &
player=$! collector=""
# the walker ends at its next line once the player has gone
trap 'kill $collector "$player" 2>/dev/null || true' EXIT
# ./vondari builds and packs first, then becomes the player; wait for the hero to stand.
until grep -q "town: the hero stands on" "$out/player.log" 2>/dev/null; do
  kill -0 "$player" 2>/dev/null || { echo "soak: the player ended: $(tail -5 "$out/player.log")" >&2; exit 1; }
  sleep 1
done
# It stops by itself a little after the last sample and writes its file out then (an interrupt
# would not reach it: a script's background jobs ignore one).
"$counters" collect -p "$player" --refresh-interval 30 --format csv -o "$out/counters.csv" \
  --counters System.Runtime --duration "$(printf '00:00:%02d:%02d' $(((minutes * 60 + 20) / 60)) $(((minutes * 60 + 20) % 60)))" >/dev/null 2>&1 &
collector=$!

: >"$out/samples.txt"
for ((s = 0; s <= minutes * 60; s += 30)); do
  rss=$(awk '/^VmRSS/ { printf "%.1f", $2 / 1024 }' "/proc/$player/status")
  lua=$( (grep -o "scripts hold [0-9]* KB" "$out/player.log" || true) | tail -1 | awk '{ print $3 }')
  echo "$s $rss ${lua:-?}" >>"$out/samples.txt"
  echo "soak: $(awk -v s="$s" 'BEGIN { printf "%.1f", s / 60 }') min, resident ${rss} MB, scripts ${lua:-?} KB" >&2
  if [ "$s" -lt $((minutes * 60)) ]; then sleep 30; fi
done
wait "$collector" || true
collector=""

# The managed heap after each collection (all generations) and the memory the collector has
# committed, from the counters; the n-th record stands beside the n-th sample.
awk -F, '
  /last_collection.heap.size/ { heap[$1] += $NF; if (!($1 in seen)) { seen[$1] = 1; order[++n] = $1 } }
  /last_collection.memory.committed_size/ { committed[$1] = $NF }
  END { for (i = 1; i <= n; i++) printf "%.1f %.1f\n", heap[order[i]] / 1048576, committed[order[i]] / 1048576 }
' "$out/counters.csv" >"$out/heap.txt"
{
  echo "minute  resident_MB  gc_heap_MB  gc_committed_MB  scripts_KB"
  paste -d' ' "$out/samples.txt" <(cat "$out/heap.txt"; yes "? ?" | head -n "$(wc -l <"$out/samples.txt")") |
    head -n "$(wc -l <"$out/samples.txt")" |
    awk '{ printf "%6.1f  %11s  %10s  %15s  %10s\n", $1 / 60, $2, $4, $5, $3 }'
} | tee "$out/memory.txt"
echo "soak: $out"
