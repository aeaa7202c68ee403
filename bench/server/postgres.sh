#!/usr/bin/env bash
# A throw-away PostgreSQL cluster on a free loopback port, for tests and the load benchmark.
#   postgres.sh start DIR   initdb into DIR, start it, print its Npgsql connection string
#   postgres.sh stop DIR    stop it (DIR is left for the caller to remove)
# Trust authentication, on 127.0.0.1 and a socket inside DIR only; nothing listens elsewhere. initdb refuses
# root, so as root the cluster belongs to the unprivileged "postgres" user (or "nobody").
set -euo pipefail
cmd=${1:?start or stop}; dir=${2:?folder}
bin=$(dirname "$(readlink -f "$(command -v initdb || echo /usr/lib/postgresql/15/bin/initdb)")")
run=()
if [ "$(id -u)" = 0 ]; then
  owner=postgres; id -u postgres >/dev/null 2>&1 || owner=nobody
  run=(runuser -u "$owner" --)
fi
case "$cmd" in
start)
  mkdir -p "$dir"
  dir=$(cd "$dir" && pwd)
  if [ ${#run[@]} -gt 0 ]; then
    chown "$owner" "$dir"
    # The cluster's owner must be able to reach DIR: temporary folders (mktemp -d) are closed to others.
    p=$(dirname "$dir"); tmp=$(cd "${TMPDIR:-/tmp}" && pwd)
    while [ "$p" != / ] && [ "${p#"$tmp"/}" != "$p" ]; do chmod o+x "$p"; p=$(dirname "$p"); done
  fi
  "${run[@]}" "$bin/initdb" -D "$dir/data" -A trust -U warpline -E UTF8 --locale=C.UTF-8 --no-sync >"$dir/initdb.log" 2>&1 \
    || { cat "$dir/initdb.log" >&2; exit 1; }
  for _ in $(seq 1 20); do
    port=$((20000 + RANDOM % 20000))
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && continue   # taken
    if "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
         -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c shared_buffers=256MB" start >/dev/null 2>&1; then
      echo "$port" >"$dir/port"
      echo "Host=127.0.0.1;Port=$port;Username=warpline;Database=postgres"
      exit 0
    fi
  done
  cat "$dir/server.log" >&2; exit 1 ;;
stop)
  [ -d "$dir/data" ] && "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true ;;
*) echo "usage: $0 start|stop DIR" >&2; exit 2 ;;
esac
