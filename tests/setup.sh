# What the tests need on this machine, sourced by test.sh (the one test command, CI's too): `test_setup` installs
# Xvfb when there is no display and no xvfb-run, and the PostgreSQL server binaries when they are missing (both only
# as root with apt-get; otherwise it says what is missing), then starts a throwaway PostgreSQL cluster under /tmp
# and exports MORNAVEL_TEST_POSTGRES for the tests (unless it is set already). Each step that fails says why (the
# cluster's start: initdb's or the server's own error). `test_teardown` stops the cluster again.
test_setup_pg_dir=""

test_setup() {
  local apt_updated=0 err out
  export DEBIAN_FRONTEND=noninteractive
  can_install() { [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; }
  apt_install() {
    if [ "$apt_updated" = 0 ]; then
      apt-get update -qq || return 1
      apt_updated=1
    fi
    apt-get install -y -qq "$@" >/dev/null
  }

  if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
    if can_install; then
      echo "set-up: installing Xvfb"
      apt_install xvfb xauth libgl1-mesa-dri libglx-mesa0 || echo "set-up: could not install Xvfb (apt-get failed): window tests will skip themselves"
    else
      echo "set-up: no display and no xvfb-run, and no way to install it here (needs root and apt-get): window tests will skip themselves"
    fi
  fi

  if [ -n "${MORNAVEL_TEST_POSTGRES:-}" ]; then
    echo "set-up: the PostgreSQL tests use the server MORNAVEL_TEST_POSTGRES names"
    return 0
  fi
  if [ -z "${PG_BIN:-}" ] && ! ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1; then
    if can_install; then
      echo "set-up: installing PostgreSQL"
      apt_install postgresql || echo "set-up: could not install PostgreSQL (apt-get failed)"
    else
      echo "set-up: no PostgreSQL server binaries, and no way to install them here (needs root and apt-get; or set PG_BIN or MORNAVEL_TEST_POSTGRES)"
    fi
  fi
  # Under /tmp, which the cluster's user (as root: "postgres") can enter.
  test_setup_pg_dir=$(mktemp -d -u /tmp/mornavel-test-pg.XXXXXX)
  err=$(mktemp)
  if out=$(bash tests/Mornavel.Server.Tests/pg-cluster.sh start "$test_setup_pg_dir" 2>"$err"); then
    MORNAVEL_TEST_POSTGRES=$(tail -1 <<<"$out")
    export MORNAVEL_TEST_POSTGRES
    echo "set-up: PostgreSQL started in $test_setup_pg_dir"
  else
    echo "set-up: could not start PostgreSQL: $(cat "$err"); the PostgreSQL tests will fail"
    bash tests/Mornavel.Server.Tests/pg-cluster.sh stop "$test_setup_pg_dir" >/dev/null 2>&1
    test_setup_pg_dir=""
  fi
  rm -f "$err"
  return 0
}

test_teardown() {
  if [ -n "$test_setup_pg_dir" ]; then
    bash tests/Mornavel.Server.Tests/pg-cluster.sh stop "$test_setup_pg_dir"
    test_setup_pg_dir=""
  fi
}
