#!/usr/bin/env bash
# The one test command: installs what the tests need where it is missing, starts a throwaway
# PostgreSQL cluster and a virtual display, runs every test project and prints
#   tests: N passed, N failed
# as its last line. Exits non-zero when any test fails or a project does not build.
set -uo pipefail
cd "$(dirname "$0")"
root=$(pwd)
work=$(mktemp -d /tmp/spireward-tests.XXXXXX)
chmod 755 "$work"
pg_data="$work/pg"
xvfb_pid=""

say() { printf '%s\n' "$*" >&2; }

cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
  if [ -f "$pg_data/postmaster.pid" ]; then
    run_as_postgres "$(pg_bin)/pg_ctl" -D "$pg_data" -m immediate stop >/dev/null 2>&1 || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT

# --- system packages --------------------------------------------------------------------------
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1 libglx-mesa0)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    say "installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 \
      || say "warning: could not install ${need[*]}; the tests that need them will fail"
  else
    say "missing packages: ${need[*]} (install them, for example: sudo apt-get install ${need[*]})"
  fi
fi

# --- PostgreSQL: a throwaway cluster on a free port -------------------------------------------
pg_bin() { dirname "$(ls /usr/lib/postgresql/*/bin/initdb 2>/dev/null | sort -V | tail -n 1)"; }
run_as_postgres() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null || echo 55432; }

if [ -z "${SPIREWARD_TEST_POSTGRES:-}" ] && [ -x "$(pg_bin)/initdb" ]; then
  port=$(free_port)
  mkdir -p "$pg_data"
  if [ "$(id -u)" = 0 ]; then chown postgres "$pg_data"; fi
  if run_as_postgres "$(pg_bin)/initdb" -D "$pg_data" -U spireward --auth=trust >"$work/initdb.log" 2>&1 \
     && run_as_postgres "$(pg_bin)/pg_ctl" -D "$pg_data" -w -l "$pg_data/server.log" \
          -o "-p $port -k $pg_data -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300" start >/dev/null 2>&1; then
    export SPIREWARD_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=spireward;Database=postgres"
    say "PostgreSQL for the tests on port $port"
  else
    say "warning: could not start PostgreSQL; its tests are skipped"
    cat "$work/initdb.log" >&2 || true
  fi
fi

# --- a virtual display for the drawing tests --------------------------------------------------
# Xvfb picks a free display itself and reports it (-displayfd): other test runs on the machine start theirs at
# the same time, and a display chosen by looking at lock files could be taken, then closed, by one of them.
# -noreset: the drawing tests open and close windows in parallel, and a display that resets whenever its last
# window closes refuses the next one that connects during the reset.
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$work/xvfb.display" >"$work/xvfb.log" 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do
    [ -s "$work/xvfb.display" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  if [ -s "$work/xvfb.display" ]; then
    export DISPLAY=":$(tr -d '[:space:]' <"$work/xvfb.display")"
  else
    say "warning: could not start Xvfb; the drawing tests will fail"
    cat "$work/xvfb.log" >&2 || true
    xvfb_pid=""
  fi
fi
[ -n "${DISPLAY:-}" ] && say "display $DISPLAY for the drawing tests"

# --- build and run ----------------------------------------------------------------------------
# SPIREWARD_TEST_PROJECTS (space-separated .csproj paths) runs only those projects, built on their own.
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
passed=0; failed=0; status=0
if [ -n "${SPIREWARD_TEST_PROJECTS:-}" ]; then
  read -r -a projects <<<"$SPIREWARD_TEST_PROJECTS"
  build=("${projects[@]}")
else
  projects=(tests/*/*.csproj)
  build=(Spireward.slnx)
fi
for target in "${build[@]}"; do
  if ! dotnet build "$target" -c Debug -nologo -v quiet; then
    say "build failed"
    echo "tests: 0 passed, 1 failed"
    exit 1
  fi
done

# A project counts its failed tests; a run that was aborted or whose host crashed counts as one failure
# more when its failures alone do not already say so, because its result file may show nothing failed.
count() { local v; v=$(sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p" <<<"$counters"); echo "${v:-0}"; }

# The projects run side by side, each into its own log, printed whole when it is done: the end-to-end project is the
# long one, and the others finish in its shadow.
runs=()
for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  ( dotnet test "$project" --no-build -nologo --results-directory "$work" --logger "trx;LogFileName=$name.trx" \
      --logger "console;verbosity=minimal" >"$work/$name.log" 2>&1
    echo $? >"$work/$name.code" ) &
  runs+=($!)
done
# Only the test runs: the virtual display started above is a child of this shell too.
wait "${runs[@]}"

for project in "${projects[@]}"; do
  name=$(basename "$project" .csproj)
  trx="$work/$name.trx"
  say "== $name"
  cat "$work/$name.log"
  code=$(cat "$work/$name.code" 2>/dev/null || echo 1)
  p=0; f=0; outcome=""
  if [ -f "$trx" ]; then
    counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
    p=$(count passed)
    f=$(( $(count failed) + $(count error) + $(count timeout) + $(count aborted) ))
    outcome=$(grep -o '<ResultSummary outcome="[A-Za-z]*"' "$trx" | head -n 1 | sed 's/.*outcome="\(.*\)"/\1/')
  else
    say "$name produced no results"
  fi
  if [ "$f" -eq 0 ] && { [ "$code" -ne 0 ] || [ "$outcome" != "Completed" ]; }; then
    say "$name: the run was aborted or its test host crashed (exit code $code, outcome ${outcome:-none})"
    f=1
  fi
  passed=$((passed + p)); failed=$((failed + f))
done

[ "$failed" -gt 0 ] && status=1
echo "tests: $passed passed, $failed failed"
exit $status
