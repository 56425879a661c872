#!/usr/bin/env bash
# Starts a throwaway PostgreSQL server on 127.0.0.1 for the backend's PostgreSQL tests and prints the
# connection string to export as SPINVAULT_TEST_PG. Needs Debian's postgresql package (the script
# installs it when apt-get is there and it is missing). "stop" ends the server again.
#
#   export SPINVAULT_TEST_PG="$(tests/SpinVault.Backend.Tests/postgres.sh start)"
#   dotnet test tests/SpinVault.Backend.Tests -c Release
#   tests/SpinVault.Backend.Tests/postgres.sh stop
set -euo pipefail
port="${SPINVAULT_PG_PORT:-55432}"
dir="${SPINVAULT_PG_DIR:-${TMPDIR:-/tmp}/spinvault-test-pg}"

bin=""
for candidate in /usr/lib/postgresql/*/bin; do [ -x "$candidate/pg_ctl" ] && bin="$candidate"; done
if [ -z "$bin" ] && [ "${1:-start}" = start ] && command -v apt-get >/dev/null 2>&1; then
  SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get install -y -q --no-install-recommends postgresql >&2 || { $SUDO apt-get update -q >&2; $SUDO apt-get install -y -q --no-install-recommends postgresql >&2; }
  for candidate in /usr/lib/postgresql/*/bin; do [ -x "$candidate/pg_ctl" ] && bin="$candidate"; done
fi
[ -n "$bin" ] || { echo "postgres.sh: PostgreSQL is not installed" >&2; exit 1; }

# The server refuses to run as root: run it as the postgres user then.
as_owner() { if [ "$(id -u)" -eq 0 ]; then su postgres -s /bin/sh -c "$*"; else sh -c "$*"; fi; }

case "${1:-start}" in
  start)
    mkdir -p "$dir"
    [ "$(id -u)" -ne 0 ] || chown postgres "$dir"
    if [ ! -f "$dir/data/PG_VERSION" ]; then
      as_owner "'$bin/initdb' -D '$dir/data' -U postgres --auth=trust -E UTF8" >"$dir/initdb.log" 2>&1
    fi
    if ! as_owner "'$bin/pg_ctl' -D '$dir/data' status" >/dev/null 2>&1; then
      as_owner "'$bin/pg_ctl' -D '$dir/data' -l '$dir/server.log' -w -o \"-p $port -k '$dir' -c listen_addresses=127.0.0.1\" start" >&2
    fi
    echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
    ;;
  stop)
    as_owner "'$bin/pg_ctl' -D '$dir/data' -m fast stop" >&2 || true
    ;;
  *)
    echo "usage: postgres.sh start|stop" >&2; exit 2
    ;;
esac
