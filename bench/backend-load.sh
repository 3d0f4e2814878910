#!/usr/bin/env bash
# The backend under load, with wrk on loopback: the project-record endpoint against a bare endpoint that answers
# the same bytes from memory in the same process; the catalogue endpoint on SQLite and on PostgreSQL; and a restart
# of the service in the middle of a run (no request may be answered wrongly, the catalogue must be intact after).
# Every answer is checked against the one expected. Keep the machine otherwise idle; the load is printed with the
# figures. Exits 1 when any part answered wrongly, the catalogue changed across the restart, or a part could not run.
#
#   bench/backend-load.sh [-d SECONDS] [-c CONNECTIONS] [-t THREADS] [--no-postgres] [--no-restart]
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

secs=30 conns=256 threads=4 postgres=1 restart=1
while [ $# -gt 0 ]; do
  case "$1" in
    -d) secs="$2"; shift 2 ;;
    -c) conns="$2"; shift 2 ;;
    -t) threads="$2"; shift 2 ;;
    --no-postgres) postgres=0; shift ;;
    --no-restart) restart=0; shift ;;
    *) echo "usage: $0 [-d SECONDS] [-c CONNECTIONS] [-t THREADS] [--no-postgres] [--no-restart]" >&2; exit 2 ;;
  esac
done

ensure_dotnet
ensure_debs wrk curl
log "publishing the backend (Release)"
dotnet publish src/Backend/Backend.csproj -c Release -o "$ROOT/artifacts/backend" -nologo -v q -clp:ErrorsOnly >/dev/null
backend=(dotnet "$ROOT/artifacts/backend/CityBus.Backend.dll")

work=$(mktemp -d)
server_pid=""
stop_server() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  server_pid=""
}
failed=()
on_exit 'stop_server; rm -rf "$work"'

declare -A p99_of
# ratio NAME RPS BARE_RPS P99_MS: the catalogue against the bare endpoint, and its p99 against the goal.
ratio() {
  awk -v name="$1" -v a="$2" -v b="$3" -v p99="$4" 'BEGIN {
    printf "%s / bare throughput: %.2f (goal: at least 0.5), p99 %.2f ms (goal: under 10 ms)\n", name, a / b, p99 }'
}

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }

# The game's own id and signature, as it sends them.
settings="$ROOT/src/BusGame/Resources/KelvoInteractive/Forgeline/FGLSettings.json"
signature=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["UserSignature"])' "$settings")
project=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["ProjectID"])' "$settings")
enc() { python3 -c 'import sys,urllib.parse; print(urllib.parse.quote(sys.argv[1], safe=""))' "$1"; }
record_form="ProjectId=$project&Signature=$(enc "$signature")&Version=1.0.0&Platform=Google"
catalogue_form="ProjectId=$project&Signature=$(enc "$signature")&Platform=Google&Brand=Tessaro&Category=Simulation"

# start_server DATA [extra options...]: serves on $port, waits until it answers.
start_server() {
  local data="$1"; shift
  "${backend[@]}" serve --urls "http://127.0.0.1:$port" --data-dir "$data" "$@" >>"$work/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    curl -fs "http://127.0.0.1:$port/connectivity" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  log "the backend did not start"; tail -20 "$work/server.log" >&2; exit 1
}

seed() { "${backend[@]}" seed --no-creatives --game-signature "$signature" "$@" >/dev/null; }

# warm PATH FORM: a few seconds of load that are not measured, so that what is measured runs fully compiled.
warm() { BODY="$2" wrk -t"$threads" -c"$conns" -d"${WARM_SECONDS:-5}s" -s "$ROOT/bench/wrk-check.lua" "http://127.0.0.1:$port$1" >/dev/null; }

# load NAME PATH FORM [SECONDS]: wrk with every answer checked against the one curl gets first.
load() {
  local name="$1" path="$2" form="$3" d="${4:-$secs}"
  local expect; expect=$(curl -fs -X POST -H 'Content-Type: application/x-www-form-urlencoded' --data "$form" "http://127.0.0.1:$port$path")
  local out; out=$(BODY="$form" EXPECT="$expect" wrk -t"$threads" -c"$conns" -d"${d}s" --latency -s "$ROOT/bench/wrk-check.lua" "http://127.0.0.1:$port$path")
  local rps p50 p99 wrong errors
  p99_of[${name//[^a-zA-Z0-9]/_}]=$(awk '$1 == "99%" {v = $2; if (v ~ /us$/) v = v / 1000; else if (v ~ /ms$/) v = v + 0; else if (v ~ /s$/) v = v * 1000; print v}' <<<"$out")
  rps=$(awk '/^Requests\/sec/ {print $2}' <<<"$out")
  p50=$(awk '$1 == "50%" {print $2}' <<<"$out")
  p99=$(awk '$1 == "99%" {print $2}' <<<"$out")
  wrong=$(awk '/^wrong answers/ {print $3}' <<<"$out")
  errors=$(grep -E "Socket errors|Non-2xx" <<<"$out" | tr -s ' ' | paste -sd';' || true)
  printf '%-34s %10s req/s  p50 %8s  p99 %8s  wrong %s%s\n' "$name" "$rps" "$p50" "$p99" "${wrong:-?}" "${errors:+  ($errors)}"
  [ "${wrong:-?}" = 0 ] || failed+=("$name: ${wrong:-no} wrong answers")
  eval "${name//[^a-zA-Z0-9]/_}_rps=$rps"
}

port=$(free_port)
log "SQLite: seeding and serving on port $port"
seed --data-dir "$work/sqlite"
start_server "$work/sqlite" --bench-bare
echo "== $conns connections, $threads wrk threads, ${secs} s each; $(uptime | sed 's/.*load/load/')"
warm /bench/bare "$record_form"; warm /fgl/fetchproject.php "$record_form"; warm /kelvoads/scripts/fetchcpproject.php "$catalogue_form"
load "bare endpoint (from memory)" /bench/bare "$record_form"
load "fetchproject (SQLite)" /fgl/fetchproject.php "$record_form"
load "catalogue (SQLite)" /kelvoads/scripts/fetchcpproject.php "$catalogue_form"
awk -v a="$fetchproject__SQLite__rps" -v b="$bare_endpoint__from_memory__rps" 'BEGIN { printf "fetchproject / bare throughput: %.2f\n", a / b }'
ratio "catalogue (SQLite)" "$catalogue__SQLite__rps" "$bare_endpoint__from_memory__rps" "${p99_of[catalogue__SQLite_]}"

if [ "$restart" = 1 ]; then
  log "restart under load: the service is stopped and started again in the middle of a run"
  before=$("${backend[@]}" list --data-dir "$work/sqlite")
  # The load runs in the background and the service is stopped and started from this shell, so the server stays
  # this shell's own child (a process started in a subshell could be neither waited for nor stopped from here).
  load "fetchproject across a restart" /fgl/fetchproject.php "$record_form" 15 >"$work/restart.out" &
  loader=$!
  sleep 5; stop_server
  sleep 2; start_server "$work/sqlite"
  if wait "$loader"; then cat "$work/restart.out"; else cat "$work/restart.out"; failed+=("the run across the restart did not finish"); fi
  grep -Eq ' wrong 0( |$)' "$work/restart.out" || failed+=("the run across the restart answered wrongly")
  after=$("${backend[@]}" list --data-dir "$work/sqlite")
  if [ "$before" = "$after" ]; then echo "catalogue after the restart: intact"; else echo "catalogue after the restart: CHANGED"; diff <(echo "$before") <(echo "$after") | head || true; failed+=("the catalogue changed across the restart"); fi
  echo "(refused connections while the service is down are socket errors, not wrong answers)"
fi
stop_server

if [ "$postgres" = 1 ]; then
  start_test_postgres
  if [ -z "${CITYBUS_TEST_POSTGRES:-}" ]; then
    failed+=("no PostgreSQL could be started: its part did not run")
  else
    log "PostgreSQL: seeding and serving"
    seed --postgres "$CITYBUS_TEST_POSTGRES"
    start_server "$work/pgdata" --postgres "$CITYBUS_TEST_POSTGRES" --bench-bare
    echo "-- $(uptime | sed 's/.*load/load/')"
    warm /bench/bare "$record_form"; warm /fgl/fetchproject.php "$record_form"; warm /kelvoads/scripts/fetchcpproject.php "$catalogue_form"
    load "bare endpoint (PostgreSQL server)" /bench/bare "$record_form"
    load "fetchproject (PostgreSQL)" /fgl/fetchproject.php "$record_form"
    load "catalogue (PostgreSQL)" /kelvoads/scripts/fetchcpproject.php "$catalogue_form"
    ratio "catalogue (PostgreSQL)" "$catalogue__PostgreSQL__rps" "$bare_endpoint__PostgreSQL_server__rps" "${p99_of[catalogue__PostgreSQL_]}"
    stop_server
  fi
fi

echo "-- $(uptime | sed 's/.*load/load/')"
if [ ${#failed[@]} -gt 0 ]; then
  printf 'FAILED: %s\n' "${failed[@]}" >&2
  exit 1
fi
echo "every part ran; no wrong answers"
