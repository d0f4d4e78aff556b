#!/usr/bin/env bash
# A throwaway PostgreSQL server with PostGIS for the store's tests, on 127.0.0.1 only.
#   scripts/test-postgres.sh start FOLDER   initdb into FOLDER, start on a free port, print the
#                                           connection string (the password is in FOLDER/password)
#   scripts/test-postgres.sh stop FOLDER    stop it and remove FOLDER
# Exits non-zero with the reason on standard error when no server can be started; never waits
# longer than half a minute.
set -uo pipefail
umask 077
action=${1:?start or stop}
dir=${2:?a folder}
bin=/usr/lib/postgresql/15/bin
[ -x "$bin/initdb" ] || bin=$(dirname "$(command -v initdb 2>/dev/null || echo /nonexistent/initdb)")

# The server refuses to run as root; as root it runs as the postgres account.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "$action" in
  start)
    [ -x "$bin/initdb" ] || { echo "PostgreSQL 15 is not installed (scripts/setup.sh installs it)" >&2; exit 1; }
    [ -e /usr/share/postgresql/15/extension/postgis.control ] || { echo "PostGIS for PostgreSQL 15 is not installed (scripts/setup.sh installs it)" >&2; exit 1; }
    if [ "$(id -u)" -eq 0 ] && ! id postgres >/dev/null 2>&1; then echo "running as root and there is no postgres account to run the server as" >&2; exit 1; fi
    mkdir -p "$dir" && chmod 700 "$dir"
    head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$dir/password"
    [ "$(id -u)" -eq 0 ] && chown -R postgres "$dir"
    if ! as_owner "$bin/initdb" -D "$dir/data" -U vantle --auth=scram-sha-256 --pwfile="$dir/password" -E UTF8 --no-sync >"$dir/initdb.log" 2>&1; then
      echo "initdb failed: $(tail -n 1 "$dir/initdb.log")" >&2; exit 1
    fi
    for _ in 1 2 3 4 5; do
      port=$((20000 + RANDOM % 40000))
      if as_owner timeout 30 "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 25 \
           -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c max_connections=200" start >/dev/null 2>&1; then
        echo "Host=127.0.0.1;Port=$port;Username=vantle;Database=postgres"
        exit 0
      fi
    done
    echo "the server did not start: $(tail -n 1 "$dir/server.log" 2>/dev/null)" >&2
    exit 1
    ;;
  stop)
    [ -d "$dir/data" ] && as_owner timeout 30 "$bin/pg_ctl" -D "$dir/data" -m immediate -w -t 25 stop >/dev/null 2>&1
    rm -rf "$dir"
    ;;
esac
