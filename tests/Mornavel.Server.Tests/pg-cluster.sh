#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server tests: `pg-cluster.sh start DIR` creates and starts one in DIR,
# listening only on a Unix socket in DIR, and prints its connection string; `pg-cluster.sh stop DIR` stops it
# and removes DIR. As root, the cluster runs as the user "postgres" (else "nobody"), as PostgreSQL requires.
set -eu
cmd=${1:?start or stop}
dir=${2:?a folder}
bin=${PG_BIN:-$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)}
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "no PostgreSQL server binaries found (install the postgresql package or set PG_BIN)" >&2
  exit 3
fi
user=postgres
id -u "$user" >/dev/null 2>&1 || user=nobody
run() {
  if [ "$(id -u)" = 0 ]; then runuser -u "$user" -- "$@"; else "$@"; fi
}
case "$cmd" in
  start)
    mkdir -p "$dir"
    if [ "$(id -u)" = 0 ]; then
      chown "$user" "$dir"
      # The cluster's user must reach the folder: every folder above it open to it (a private temporary folder is not).
      if ! runuser -u "$user" -- test -w "$dir"; then
        echo "the user \"$user\" that runs PostgreSQL cannot enter $dir (a folder above it is closed to it): give a folder it can reach, e.g. under /tmp" >&2
        exit 4
      fi
    fi
    # why LOG: the lines of a PostgreSQL log that say what went wrong (else its last lines).
    why() { grep -m5 -iE 'error|fatal|could not|permission|denied' "$1" 2>/dev/null || tail -5 "$1" 2>/dev/null; }
    if ! run "$bin/initdb" -D "$dir/data" -A trust -U mornavel -E UTF8 --no-sync >"$dir/initdb.log" 2>&1; then
      echo "initdb failed as user \"$(if [ "$(id -u)" = 0 ]; then echo "$user"; else id -un; fi)\" in $dir: $(why "$dir/initdb.log")" >&2
      exit 4
    fi
    if ! run "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses='' -k $dir -p 5432 -c fsync=off -c max_connections=200" start >/dev/null 2>"$dir/pg_ctl.err"; then
      echo "PostgreSQL did not start in $dir: $(why "$dir/server.log") $(cat "$dir/pg_ctl.err")" >&2
      exit 4
    fi
    echo "Host=$dir;Port=5432;Username=mornavel;Database=postgres;Pooling=true;Maximum Pool Size=50"
    ;;
  stop)
    run "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1 || true
    rm -rf "$dir"
    ;;
  *)
    echo "usage: pg-cluster.sh start|stop DIR" >&2
    exit 2
    ;;
esac
