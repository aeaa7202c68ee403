#!/usr/bin/env bash
# Verification benchmark of the score service on this machine: how fast one verifier replays (simulated seconds per
# CPU second), how large replays are per mode, and how many games 1, 4 and 8 worker processes verify a second.
#   bench/server/verify-bench.sh [sqlite|postgres|both] [jobs] [fake-ms]      defaults: sqlite 240 0
# With no GAME_BUILDS and REPLAYS it runs the fake verifier (tests/Warpline.FakeVerifier) on made-up three-minute
# replays, each costing it fake-ms of CPU: what it measures is the service's own cost around a verifier.
#   GAME_BUILDS=DIR REPLAYS=DIR bench/server/verify-bench.sh ...
# runs the real game builds in DIR (bench/server/install-game-build.sh) on the replays the game wrote in REPLAYS.
# WORKERS=1,4,8 picks the worker counts.
set -euo pipefail
cd "$(dirname "$0")/../.."
stores=${1:-sqlite}; jobs=${2:-240}; fake_ms=${3:-0}; workers=${WORKERS:-1,4,8}
[ "$stores" = both ] && stores="sqlite postgres"

dotnet build -c Release -v q -nologo src/Warpline.Server >/dev/null
dotnet build -c Release -v q -nologo bench/server/Warpline.Server.VerifyBench >/dev/null
server_dll=$PWD/src/Warpline.Server/bin/Release/net10.0/Warpline.Server.dll
bench_dll=$PWD/bench/server/Warpline.Server.VerifyBench/bin/Release/net10.0/Warpline.Server.VerifyBench.dll
work=$(mktemp -d)
cleanup() {
  [ -d "$work/pg" ] && bash bench/server/postgres.sh stop "$work/pg"
  rm -rf "$work"
}
trap cleanup EXIT

if [ -n "${REPLAYS:-}" ]; then
  source_args=(--replays "$REPLAYS")
  builds=${GAME_BUILDS:?GAME_BUILDS must name the game builds folder when REPLAYS is given}
  what="the game's verifier ($builds) on the replays in $REPLAYS"
else
  dotnet build -c Release -v q -nologo tests/Warpline.FakeVerifier >/dev/null
  builds=$work/game-builds
  mkdir -p "$builds/1.0.0+bench"
  cp -a tests/Warpline.FakeVerifier/bin/Release/net10.0/. "$builds/1.0.0+bench/"
  source_args=(--fake "$jobs" --fake-ms "$fake_ms")
  what="the fake verifier, $fake_ms ms of CPU a replay"
fi

echo "== $what; $(nproc) cores ($(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs))"
echo
echo "== replay sizes"
dotnet "$bench_dll" sizes "${source_args[@]}"
echo
echo "== verification speed, one replay at a time"
dotnet "$bench_dll" speed "${source_args[@]}" --game-builds "$builds" 2>"$work/speed.log" || { cat "$work/speed.log" >&2; exit 1; }
for store in $stores; do
  if [ "$store" = postgres ]; then
    db="postgres:$(bash bench/server/postgres.sh start "$work/pg")"
  else
    db="sqlite:$work/scores.db"
  fi
  echo
  echo "== throughput on $store"
  dotnet "$bench_dll" throughput "${source_args[@]}" --game-builds "$builds" --db "$db" --server-dll "$server_dll" --workers "$workers"
  if [ "$store" = postgres ]; then
    bash bench/server/postgres.sh stop "$work/pg"
    rm -rf "$work/pg"
  fi
done
