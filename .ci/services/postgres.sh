# Sourced by .ci/run (and usable by hand: `source .ci/services/postgres.sh`).
# Starts a throwaway PostgreSQL cluster on loopback for the A/B server's storage tests and exports
# UPDRIFT_TEST_POSTGRES. On any failure it says why and returns; those tests are then skipped.
# Never exits: it runs inside the caller's shell.

updrift_pg_stop() {
  if [ -n "${UPDRIFT_PG_DIR:-}" ] && [ -d "$UPDRIFT_PG_DIR/data" ]; then
    "${UPDRIFT_PG_AS[@]}" "$UPDRIFT_PG_BIN/pg_ctl" -D "$UPDRIFT_PG_DIR/data" -m fast -w stop >/dev/null 2>&1
    rm -rf "$UPDRIFT_PG_DIR"
  fi
  unset UPDRIFT_PG_DIR
}

_updrift_pg_start() {
  if [ -n "${UPDRIFT_TEST_POSTGRES:-}" ]; then
    echo "postgres: using the database given in UPDRIFT_TEST_POSTGRES"
    return 0
  fi
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  if [ -z "$bin" ] && command -v apt-get >/dev/null && [ "$(id -u)" = 0 ]; then
    echo "postgres: installing Debian's postgresql"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/tmp/updrift-pg-install.log 2>&1 \
      || { echo "postgres: install failed (see /tmp/updrift-pg-install.log); PostgreSQL tests will be skipped"; return 1; }
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  fi
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "postgres: no PostgreSQL server found; PostgreSQL tests will be skipped"
    return 1
  fi

  # The server refuses to run as root: as root, run it as the package's postgres user.
  UPDRIFT_PG_AS=()
  if [ "$(id -u)" = 0 ]; then
    if ! id postgres >/dev/null 2>&1; then
      echo "postgres: no postgres user to run the server as; PostgreSQL tests will be skipped"
      return 1
    fi
    UPDRIFT_PG_AS=(runuser -u postgres --)
  fi
  UPDRIFT_PG_BIN=$bin

  local dir pw port p
  dir=$(mktemp -d /tmp/updrift-pg.XXXXXX) || return 1
  [ "$(id -u)" = 0 ] && chown postgres:postgres "$dir"
  chmod 700 "$dir"
  UPDRIFT_PG_DIR=$dir

  # A fresh password per run; it lives only in this shell's environment.
  pw=$(od -An -N 18 -tx1 /dev/urandom | tr -d ' \n')
  (umask 077; printf '%s\n' "$pw" >"$dir/pw")
  [ "$(id -u)" = 0 ] && chown postgres:postgres "$dir/pw"
  if ! "${UPDRIFT_PG_AS[@]}" "$bin/initdb" -D "$dir/data" -U updrift -E UTF8 --auth=scram-sha-256 \
      --pwfile="$dir/pw" >"$dir/initdb.log" 2>&1; then
    echo "postgres: initdb failed:"; tail -n 5 "$dir/initdb.log"
    echo "postgres: PostgreSQL tests will be skipped"
    rm -rf "$dir"; unset UPDRIFT_PG_DIR
    return 1
  fi
  rm -f "$dir/pw"

  port=
  for p in $(seq 55432 55462); do
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
  done
  if [ -z "$port" ]; then
    echo "postgres: no free loopback port; PostgreSQL tests will be skipped"
    updrift_pg_stop
    return 1
  fi

  if ! "${UPDRIFT_PG_AS[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=200" start >/dev/null 2>&1; then
    echo "postgres: the server did not start:"; tail -n 5 "$dir/server.log" 2>/dev/null
    echo "postgres: PostgreSQL tests will be skipped"
    updrift_pg_stop
    return 1
  fi
  if ! PGPASSWORD=$pw "$bin/psql" -q -h 127.0.0.1 -p "$port" -U updrift -d postgres \
      -c "CREATE DATABASE updrift_test" >/dev/null 2>"$dir/psql.log"; then
    echo "postgres: could not create the test database:"; cat "$dir/psql.log"
    echo "postgres: PostgreSQL tests will be skipped"
    updrift_pg_stop
    return 1
  fi

  export UPDRIFT_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Database=updrift_test;Username=updrift;Password=$pw"
  echo "postgres: test cluster on 127.0.0.1:$port (database updrift_test)"
  trap updrift_pg_stop EXIT
  return 0
}

_updrift_pg_start || true
