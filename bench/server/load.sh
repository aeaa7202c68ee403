#!/usr/bin/env bash
# Load benchmark of the score service on loopback: seeds a fresh database with N scores per board, starts the
# server (Release, rate limits off), runs wrk against it and prints a table.
#   bench/server/load.sh [sqlite|postgres|both] [scores-per-board] [seconds-per-run]
# Defaults: both, 1000000, 15. Needs wrk (apt-get install wrk); PostgreSQL runs in a throw-away cluster.
set -euo pipefail
cd "$(dirname "$0")/../.."
stores=${1:-both}; n=${2:-1000000}; secs=${3:-15}
threads=${WRK_THREADS:-4}; conns=${WRK_CONNECTIONS:-64}
[ "$stores" = both ] && stores="sqlite postgres"
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)" >&2; exit 2; }

dotnet build -c Release -v q -nologo src/Warpline.Server >/dev/null
dotnet build -c Release -v q -nologo bench/server/Warpline.Server.Seed >/dev/null
server_dll=src/Warpline.Server/bin/Release/net10.0/Warpline.Server.dll
seed_dll=bench/server/Warpline.Server.Seed/bin/Release/net10.0/Warpline.Server.Seed.dll
work=$(mktemp -d)
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  [ -d "$work/pg" ] && bash bench/server/postgres.sh stop "$work/pg"
  rm -rf "$work"
}
trap cleanup EXIT

port() { local p; while :; do p=$((30000 + RANDOM % 20000)); (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }; done; }

# wrk's summary → "requests/s p50 p99 non-2xx"
measure() {
  local out; out=$(wrk --latency "$@" 2>&1)
  echo "$out" >>"$work/wrk.log"
  local rps p50 p99 bad
  rps=$(awk '/^Requests\/sec/ {print $2}' <<<"$out")
  p50=$(awk '$1 == "50%" {print $2}' <<<"$out")
  p99=$(awk '$1 == "99%" {print $2}' <<<"$out")
  bad=$(awk '/Non-2xx/ {print $5}' <<<"$out"); bad=${bad:-0}
  echo "$rps $p50 $p99 $bad"
}

rows=(); loads=()
for store in $stores; do
  rm -f "$work"/tickets.txt "$work"/players*.txt
  if [ "$store" = postgres ]; then
    cs=$(bash bench/server/postgres.sh start "$work/pg")
    psql "host=127.0.0.1 port=$(cat "$work/pg/port") user=warpline dbname=postgres" -qc "CREATE DATABASE bench" >/dev/null
    db="postgres:${cs/Database=postgres/Database=bench};Maximum Pool Size=200"
  else
    db="sqlite:$work/scores.db"
  fi
  echo "== $store: seeding $n scores per board" >&2
  dotnet "$seed_dll" "$db" "$n" "$work" >&2
  p=$(port)
  # Replays off: this measures the boards' writes and reads; verification has its own benchmark (verify-bench.sh).
  dotnet "$server_dll" --db "$db" --urls "http://127.0.0.1:$p" --rate-limits off --replays off --workers 0 >"$work/server-$store.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 120); do curl -fs "http://127.0.0.1:$p/v1/health" >/dev/null 2>&1 && break; sleep 0.5; done
  url="http://127.0.0.1:$p"
  # Warm-up: the first requests compile the code paths.
  wrk -t2 -c16 -d3s "$url/v1/boards/classic?count=10" >/dev/null
  wrk -t2 -c16 -d3s -s "$PWD"/bench/server/rank.lua "$url" -- "$work/players.txt" classic >/dev/null
  echo "== $store: load" >&2
  loads+=("$store: $(cut -d' ' -f1 /proc/loadavg)")
  read -r s_rps s_p50 s_p99 s_bad < <(measure -t"$threads" -c"$conns" -d"${secs}s" -s "$PWD"/bench/server/submit.lua "$url" -- "$work/tickets.txt" "$threads")
  read -r t_rps t_p50 t_p99 t_bad < <(measure -t"$threads" -c"$conns" -d"${secs}s" "$url/v1/boards/classic?count=10")
  read -r r_rps r_p50 r_p99 r_bad < <(measure -t"$threads" -c"$conns" -d"${secs}s" -s "$PWD"/bench/server/rank.lua "$url" -- "$work/players.txt" classic)
  # A rank wherever the player stands, at a lighter load (8 connections): the top, middle and bottom hundredth.
  band=()
  for b in top middle bottom; do
    read -r _ b50 b99 b_bad < <(measure -t2 -c8 -d"${secs}s" -s "$PWD"/bench/server/rank.lua "$url" -- "$work/players-$b.txt" classic)
    band+=("$b50 / $b99"); r_bad=$((r_bad + b_bad))
  done
  rows+=("| $store | $s_rps | $s_p50 / $s_p99 | $t_rps | $t_p50 / $t_p99 | $r_rps | $r_p50 / $r_p99 | ${band[0]} | ${band[1]} | ${band[2]} | $((s_bad + t_bad + r_bad)) |")
  grep -h "^submissions:" "$work/wrk.log" | tail -1 >&2
  kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
  [ "$store" = postgres ] && { bash bench/server/postgres.sh stop "$work/pg"; rm -rf "$work/pg"; }
done

echo
echo "$n scores per board; wrk -t$threads -c$conns, ${secs} s a run; $(nproc) cores ($(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2 | xargs)); 1-minute load average as each store's load began: ${loads[*]}"
echo
echo "| store | submissions/s | submission p50 / p99 | top-10 reads/s | top-10 p50 / p99 | rank reads/s | rank p50 / p99 | rank, 8 conn., top 1 % p50 / p99 | middle 1 % | bottom 1 % | non-2xx |"
echo "|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|"
printf '%s\n' "${rows[@]}"
