#!/usr/bin/env bash
# The backend as a cluster under load: deploy/local-cluster.sh (a throwaway PostgreSQL, backend instances, Debian's
# nginx in front), wrk through nginx with every answer checked against the one expected:
#   1. the project record and the catalogue exchange with 3 instances against 1 instance behind the same nginx (and,
#      to tell what limits them here, nginx answering by itself and one instance without nginx);
#   2. 3 instances, one killed with SIGKILL in mid-run and another stopped with SIGTERM a few seconds later (the
#      cluster script starts both again): wrong answers, failed requests, and how long throughput takes to come back;
#   3. an ad file through nginx's proxy cache against straight from one instance;
#   4. analytics ingest (batches of 500 events, each of a new install) through nginx, 3 instances against 1.
# Each instance is pinned to cores of its own (as on a machine of its own), nginx and wrk to the cores after them;
# PostgreSQL floats. Note the machine's load with the figures (printed before each).
#
#   bench/cluster-load.sh [-d SECONDS] [-c CONNECTIONS] [-t THREADS] [--cpus-per-instance N] [--only LIST]
#   LIST: any of record,failover,files,ingest separated by commas (default all).
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

secs=30 conns=256 threads=4 cpus=3 only="record,failover,files,ingest"
while [ $# -gt 0 ]; do
  case "$1" in
    -d) secs="$2"; shift 2 ;;
    -c) conns="$2"; shift 2 ;;
    -t) threads="$2"; shift 2 ;;
    --cpus-per-instance) cpus="$2"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    *) sed -n '13,14p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2 ;;
  esac
done
wants() { [[ ",$only," == *",$1,"* ]]; }

ensure_dotnet
ensure_debs wrk curl nginx python3
log "publishing the backend (Release)"
dotnet publish src/Backend/Backend.csproj -c Release -o "$ROOT/artifacts/backend" -nologo -v q -clp:ErrorsOnly >/dev/null
dll="$ROOT/artifacts/backend/CityBus.Backend.dll"

# Cores: 3 instances' worth for the instances (also when one runs), then nginx, then wrk.
n=$(nproc)
if [ "$cpus" -gt 0 ] && [ $((3 * cpus + 2)) -le "$n" ]; then
  rest=$(( (n - 3 * cpus) / 2 ))
  nginx_cpus="$((3 * cpus))-$((3 * cpus + rest - 1))"
  wrk_pin=(taskset -c "$((3 * cpus + rest))-$((n - 1))")
  echo "== cores: instances $cpus each from 0, nginx $nginx_cpus, wrk ${wrk_pin[2]} (of $n)"
else
  cpus=0 nginx_cpus="" wrk_pin=()
  echo "== cores: nothing pinned ($n cores)"
fi

work=$(mktemp -d)
cluster_pid=""
stop_cluster() {
  [ -n "$cluster_pid" ] || return 0
  kill -TERM "$cluster_pid" 2>/dev/null
  wait "$cluster_pid" 2>/dev/null || true
  cluster_pid=""
}
on_exit 'stop_cluster; rm -rf "$work"'

# start_cluster N: a fresh cluster (its own PostgreSQL) with N instances; sets CLUSTER_URL and the rest of its state.
start_cluster() {
  rm -f "$work/state"
  local pin=(--cpus-per-instance "$cpus")
  [ -n "$nginx_cpus" ] && pin+=(--nginx-cpus "$nginx_cpus")
  deploy/local-cluster.sh --instances "$1" --port 0 --backend "$dll" --state "$work/state" "${pin[@]}" >>"$work/cluster.log" 2>&1 &
  cluster_pid=$!
  for _ in $(seq 1 600); do
    grep -qs '^READY=1' "$work/state" && break
    kill -0 "$cluster_pid" 2>/dev/null || { tail -20 "$work/cluster.log" >&2; exit 1; }
    sleep 0.2
  done
  # shellcheck disable=SC1091
  source "$work/state"
  # The demo creatives are in the database once the instance that drew them says so.
  local drawn=0
  for _ in $(seq 1 600); do
    cat "$WORK"/instance-*.log 2>/dev/null | grep -q 'demo ad files in the database' && { drawn=1; break; }
    sleep 0.2
  done
  [ "$drawn" = 1 ] || { log "the demo creatives did not arrive"; exit 1; }
  # Some seconds of each exchange first, so that what is measured runs fully compiled and with its pools filled: a
  # fresh instance needs several seconds at full load to get there (each of three gets a third of this).
  BODY="$record_form" "${wrk_pin[@]}" wrk -t"$threads" -c"$conns" -d10s -s "$ROOT/bench/wrk-check.lua" "$CLUSTER_URL/fgl/fetchproject.php" >/dev/null
  BODY="$catalogue_form" "${wrk_pin[@]}" wrk -t"$threads" -c"$conns" -d5s -s "$ROOT/bench/wrk-check.lua" "$CLUSTER_URL/kelvoads/scripts/fetchcpproject.php" >/dev/null
}

settings="$ROOT/src/BusGame/Resources/KelvoInteractive/Forgeline/FGLSettings.json"
signature=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["UserSignature"])' "$settings")
enc() { python3 -c 'import sys,urllib.parse; print(urllib.parse.quote(sys.argv[1], safe=""))' "$1"; }
record_form="ProjectId=101&Signature=$(enc "$signature")&Version=1.0.0&Platform=Google"
catalogue_form="ProjectId=101&Signature=$(enc "$signature")&Platform=Google&Brand=Tessaro&Category=Simulation"

# run_wrk NAME URL [SECONDS]: wrk with the check script; the environment says what to send and expect.
# Prints one line of figures and keeps wrk's whole output in $work/last.
run_wrk() {
  local name="$1" url="$2" d="${3:-$secs}"
  "${wrk_pin[@]}" wrk -t"$threads" -c"$conns" -d"${d}s" --timeout "${WRK_TIMEOUT:-2s}" --latency -s "$ROOT/bench/wrk-check.lua" "$url" >"$work/last"
  local rps p50 p99 notright errors failed transfer total
  rps=$(awk '/^Requests\/sec/ {print $2}' "$work/last")
  transfer=$(awk '/^Transfer\/sec/ {print $2}' "$work/last")
  p50=$(awk '$1 == "50%" {print $2}' "$work/last")
  p99=$(awk '$1 == "99%" {print $2}' "$work/last")
  notright=$(awk '/^wrong answers/ {print $3}' "$work/last")
  errors=$(awk '/^of which error statuses/ {print $NF}' "$work/last")
  failed=$(awk '/^failed requests/ {print $3}' "$work/last")
  total=$(awk '/requests in/ {print $1}' "$work/last")
  printf '%-44s %10s req/s %9s/s  p50 %8s  p99 %8s  wrong %s  failed %s of %s\n' "$name" "$rps" "$transfer" "$p50" "$p99" \
    "$((notright - errors))" "$((failed + errors))" "$total"
  eval "${name//[^a-zA-Z0-9]/_}_rps=$rps"
}

post() { curl -fs -X POST -H 'Content-Type: application/x-www-form-urlencoded' --data "$2" "$1"; }

load_record_and_catalogue() {
  local label="$1"
  echo "-- $(uptime | sed 's/.*load/load/')"
  if [ "$label" = "1 instance" ]; then
    # What limits the figures on this one machine: nginx (and wrk) alone, and one instance without nginx.
    METHOD=GET EXPECT=ok run_wrk "nginx answering by itself" "$CLUSTER_URL/nginx-ceiling"
    BODY="$record_form" EXPECT="$(post "$CLUSTER_URL/fgl/fetchproject.php" "$record_form")" \
      run_wrk "fetchproject, 1 instance without nginx" "$INSTANCE_1_URL/fgl/fetchproject.php"
  fi
  BODY="$record_form" EXPECT="$(post "$CLUSTER_URL/fgl/fetchproject.php" "$record_form")" \
    run_wrk "fetchproject, $label" "$CLUSTER_URL/fgl/fetchproject.php"
  BODY="$catalogue_form" EXPECT="$(post "$CLUSTER_URL/kelvoads/scripts/fetchcpproject.php" "$catalogue_form")" \
    run_wrk "catalogue, $label" "$CLUSTER_URL/kelvoads/scripts/fetchcpproject.php"
}

# A batch of 500 events of every kind for one install; @INSTALL@ becomes a new install id at each request.
python3 - "$work/batch.json" "$signature" <<'PY'
import json, sys, datetime
now = datetime.datetime.now(datetime.timezone.utc) - datetime.timedelta(hours=1)
session = "5e55" * 8
kinds = [
    ("session_start", {}),
    ("progression", {"status": "start", "parts": ["3"]}),
    ("ad", {"action": "show", "ad_type": "interstitial", "network": "Adlane", "placement": "LevelComplete"}),
    ("progression", {"status": "complete", "parts": ["3"]}),
    ("purchase", {"place": "store", "item": "coins_500", "price": 50, "currency": "gems"}),
    ("ad", {"action": "clicked", "ad_type": "video", "network": "Adlane", "placement": ""}),
    ("session_end", {"length": 312.5}),
]
events = []
for seq in range(1, 501):
    kind, fields = kinds[(seq - 1) % len(kinds)]
    e = {"seq": seq, "time": (now + datetime.timedelta(seconds=seq)).strftime("%Y-%m-%dT%H:%M:%S.000Z"), "event": kind,
         "install": "@INSTALL@", "session": session, "version": "1.0.0", "platform": "Google", "project": 101}
    e.update(fields)
    events.append(e)
json.dump({"project": 101, "signature": sys.argv[2], "install": "@INSTALL@", "events": events}, open(sys.argv[1], "w"), separators=(",", ":"))
PY
ingest_answer='{"stored":500,"duplicates":0,"highest":500}'
load_ingest() {
  echo "-- $(uptime | sed 's/.*load/load/')"
  # A batch takes a while under 256 connections: wrk waits up to 10 s for each before it counts it failed.
  BODY_FILE="$work/batch.json" UNIQUE="@INSTALL@" CONTENT_TYPE=application/json EXPECT="$ingest_answer" WRK_TIMEOUT=10s \
    run_wrk "analytics ingest, $1" "$CLUSTER_URL/analytics/events"
  local var="analytics_ingest__${1//[^a-zA-Z0-9]/_}_rps"
  awk -v r="${!var}" 'BEGIN { printf "%-44s %10.0f events/s\n", "  = events", r * 500 }'
}

echo "== $conns connections, $threads wrk threads, ${secs} s each; the machine is shared with other work"
if wants record || wants ingest; then
  log "one instance behind nginx"
  start_cluster 1
  if wants record; then load_record_and_catalogue "1 instance"; fi
  if wants ingest; then load_ingest "1 instance"; fi
  stop_cluster
fi

log "three instances behind nginx"
start_cluster 3
if wants record; then
  load_record_and_catalogue "3 instances"
  awk -v a="$fetchproject__3_instances_rps" -v b="$fetchproject__1_instance_rps" -v c="$catalogue__3_instances_rps" -v d="$catalogue__1_instance_rps" \
    'BEGIN { printf "3 / 1 instances: fetchproject %.2fx, catalogue %.2fx (goal: at least 2.5x)\n", a / b, c / d }'
fi
if wants ingest; then
  load_ingest "3 instances"
  awk -v a="$analytics_ingest__3_instances_rps" -v b="$analytics_ingest__1_instance_rps" \
    'BEGIN { printf "3 / 1 instances: analytics ingest %.2fx (goal: at least 2.5x)\n", a / b }'
fi

if wants files; then
  echo "-- $(uptime | sed 's/.*load/load/')"
  file=201/still-960x540.png
  curl -fs -o "$work/expected-file" "$CLUSTER_URL/kelvoads/ads/$file"
  echo "ad file $file: $(stat -c %s "$work/expected-file") bytes"
  METHOD=GET EXPECT_FILE="$work/expected-file" run_wrk "ad file through nginx's cache" "$CLUSTER_URL/kelvoads/ads/$file"
  METHOD=GET EXPECT_FILE="$work/expected-file" run_wrk "ad file straight from one instance" "$INSTANCE_1_URL/kelvoads/ads/$file"
fi

if wants failover; then
  echo "-- $(uptime | sed 's/.*load/load/')"
  log "failover: SIGKILL to instance 1 at 10 s, SIGTERM to instance 2 at 18 s (both are started again)"
  kill1="$INSTANCE_1_PID" term2="$INSTANCE_2_PID"
  ( sleep 10; date +%s >"$work/kill-at"; kill -KILL "$kill1"; sleep 8; date +%s >"$work/term-at"; kill -TERM "$term2" ) &
  events=$!
  BODY="$record_form" EXPECT="$(post "$CLUSTER_URL/fgl/fetchproject.php" "$record_form")" TIMELINE=1 \
    run_wrk "fetchproject, 3 instances, kill and stop" "$CLUSTER_URL/fgl/fetchproject.php"
  wait "$events" || true
  python3 - "$work/last" "$(cat "$work/kill-at")" "$(cat "$work/term-at")" <<'PY'
import re, sys, statistics
out, kill_at, term_at = open(sys.argv[1]).read(), int(sys.argv[2]), int(sys.argv[3])
seconds = [(int(s), int(g), int(b)) for s, g, b in re.findall(r"second (\d+): (\d+) right, (\d+) not", out)]
# The first and last seconds are partial.
seconds = seconds[1:-1]
base = statistics.median([g for s, g, _ in seconds if s < kill_at])
print(f"throughput before: {base:.0f} right answers/s (median)")
for name, at in (("SIGKILL", kill_at), ("SIGTERM", term_at)):
    after = [(s, g) for s, g, _ in seconds if s >= at]
    dip = min(g for s, g in after[:5]) if after else 0
    back = next((s - at for s, g in after if g >= 0.9 * base and s > at), None)
    line = " ".join(str(g) for s, g in after[:8])
    print(f"{name}: lowest second {dip} ({100 * dip / base:.0f}%), back to 90% after {back if back is not None else 'never'} s; seconds from it: {line}")
PY
  echo "restarts: $(grep -c 'starting it again' "$work/cluster.log" || true)"
fi
stop_cluster
