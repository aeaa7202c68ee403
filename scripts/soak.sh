#!/usr/bin/env bash
# Long soak runs: every mode with the aiming and the random bot, side by side, in Release; prints a Markdown
# table of the JSON summaries. Usage: scripts/soak.sh [SECONDS] [SEED] (default 1800 simulated seconds, seed 1).
# The summaries stay in $SOAK_OUT (default a fresh temporary folder). Needs jq.
set -euo pipefail
seconds="${1:-1800}"
seed="${2:-1}"
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${SOAK_OUT:-$(mktemp -d)}"
mkdir -p "$out"
dotnet build -c Release "$root/src/Warpline.Desktop" >/dev/null
dll="$root/src/Warpline.Desktop/bin/Release/net10.0/Warpline.dll"
for mode in classic ramen bombscare; do
  for bot in aim random; do
    dotnet "$dll" --headless --soak --seconds "$seconds" --seed "$seed" --mode "$mode" --bot "$bot" \
      >"$out/$mode-$bot.json" 2>"$out/$mode-$bot.log" &
  done
done
wait
echo "| mode | bot | frames | games | returns | exceptions | ERROR lines | heap start → end (KB) | largest frame alloc: all / after start-up / steady (B) | allocating steady frames | pool checks failed | wall (s) |"
echo "|---|---|---|---|---|---|---|---|---|---|---|---|"
for mode in classic ramen bombscare; do
  for bot in aim random; do
    jq -r --arg bot "$bot" '"| \(.mode) | \($bot) | \(.frames) | \(.gamesStarted) | \(.returnsToMenu) | \(.exceptions) | \(.errorLines) | \(.heapStartBytes / 1024 | floor) → \(.heapEndBytes / 1024 | floor) | \(.maxFrameAllocBytes) / \(.maxFrameAllocAfterStartUpBytes) / \(.maxSteadyFrameAllocBytes) | \(.allocByKind.Play.allocatingFrames) of \(.allocByKind.Play.frames) | \(.poolCheckFailures) of \(.poolChecks) \(.firstPoolNotFull // "") | \(.realSeconds) |"' "$out/$mode-$bot.json"
  done
done
echo
echo "Largest allocation by kind of frame (bytes; frames that allocated / frames):"
for mode in classic ramen bombscare; do
  for bot in aim random; do
    jq -r --arg bot "$bot" '"- \(.mode)/\($bot): " + ([.allocByKind | to_entries[] | "\(.key) \(.value.maxBytes) (\(.value.allocatingFrames)/\(.value.frames))"] | join(", "))' "$out/$mode-$bot.json"
  done
done
echo
echo "summaries in $out"
