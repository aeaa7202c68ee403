#!/usr/bin/env bash
# Plays headless bot games and prints, per mode, bot and seed, the score at each sampled time:
#   mode bot seed seconds state score kills bitz multiplier
# The game is deterministic per seed, so a run cut at N seconds shows the game as it stood N seconds in.
# Usage: bench/server/bot-scores.sh [max-seconds] [seeds] [step]   (needs jq; builds the game in Release)
set -euo pipefail
cd "$(dirname "$0")/../.."
max=${1:-600}; seeds=${2:-4}; step=${3:-30}
dotnet build -c Release src/Warpline.Desktop -v q -nologo >/dev/null
dll=src/Warpline.Desktop/bin/Release/net10.0/Warpline.dll
jobs=()
for mode in classic ramen bombscare; do
  for bot in aim random; do
    for seed in $(seq 1 "$seeds"); do
      for t in $(seq "$step" "$step" "$max"); do jobs+=("$mode $bot $seed $t"); done
    done
  done
done
printf '%s\n' "${jobs[@]}" | xargs -P "${JOBS:-6}" -L 1 bash -c '
  out=$(dotnet '"$dll"' --headless --mode "$0" --bot "$1" --seed "$2" --seconds "$3" 2>/dev/null)
  echo "$0 $1 $2 $3 $(jq -r "[.state,.score,.kills,.bitzPicked,.multiplier]|@tsv" <<<"$out" | tr "\t" " ")"' \
  | sort -k1,1 -k2,2 -k3,3n -k4,4n
