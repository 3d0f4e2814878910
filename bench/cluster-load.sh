#!/usr/bin/env bash
# The backend as a cluster under load: deploy/local-cluster.sh (a throwaway PostgreSQL, backend instances, Debian's
# nginx in front), wrk through nginx with every answer checked against the one expected:
#   1. the project record and the catalogue exchange with 3 instances against 1 instance behind the same nginx (and,
#      to tell what limits them here, nginx answering by itself, nginx proxying to a server of its own that answers
#      at once, and one instance without nginx);
#   2. 3 instances, one killed with SIGKILL a third into the run and another stopped with SIGTERM at 3/5 (the
#      cluster script starts both again): wrong answers, failed requests, and how long throughput takes to come back;
#   3. an ad file through nginx's proxy cache against straight from one instance;
#   4. analytics ingest (batches of 500 events, each of a new install) through nginx, 3 instances against 1.
# Every party has cores of its own, as on a machine of its own (--layout own, the default): each instance N cores
# (--cpus-per-instance, default 1), PostgreSQL P (--postgres-cpus; default 1, a third of the cores for ingest alone,
# a fifth for ingest with record), then nginx 3/5 of the rest (one worker per core) and wrk the others (one thread
# per core); 1 instance runs in the same layout as 3. --layout shared is the older one: instances 3 cores each,
# nginx and wrk after them, PostgreSQL floating (on too few cores for that, every party shares them all). Cores are
# those this script may use (run it under taskset to give it fewer). Each instance is first warmed up straight, all
# at once, until its throughput holds (local-cluster.sh starts them with the runtime's call-counting delay off, so
# that takes seconds, not the 30 s a fresh process on one core needs by default). With every figure: the machine's
# load, and each process's CPU during the run (% of one core).
#
#   bench/cluster-load.sh [-d SECONDS] [-c CONNECTIONS] [-t THREADS] [--layout own|shared] [--cpus-per-instance N]
#                         [--postgres-cpus P] [--only LIST] [--instances "1 3"]
#   LIST: any of record,failover,files,ingest separated by commas (default all). --instances "1" measures one
#   instance only (its layout then needs cores for one), for a machine too small for three.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

secs=30 conns=256 threads="" cpus="" pg_cores="" layout=own only="record,failover,files,ingest" counts="1 3"
while [ $# -gt 0 ]; do
  case "$1" in
    -d) secs="$2"; shift 2 ;;
    -c) conns="$2"; shift 2 ;;
    -t) threads="$2"; shift 2 ;;
    --layout) layout="$2"; shift 2 ;;
    --cpus-per-instance) cpus="$2"; shift 2 ;;
    --postgres-cpus) pg_cores="$2"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    --instances) counts="$2"; shift 2 ;;
    *) sed -n '21,24p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2 ;;
  esac
done
wants() { [[ ",$only," == *",$1,"* ]]; }
[[ "$counts" == "1 3" || "$counts" == "1" ]] || { echo 'cluster-load: --instances takes "1 3" or "1"' >&2; exit 2; }
most=${counts##* }

ensure_dotnet
ensure_debs wrk curl nginx python3
log "publishing the backend (Release)"
dotnet publish src/Backend/Backend.csproj -c Release -o "$ROOT/artifacts/backend" -nologo -v q -clp:ErrorsOnly >/dev/null
dll="$ROOT/artifacts/backend/CityBus.Backend.dll"

# The cores this script may use, one by one.
mapfile -t cores < <(awk '/^Cpus_allowed_list/ {print $2}' /proc/self/status | tr ',' '\n' |
  awk -F- '{ for (c = $1; c <= ($2 == "" ? $1 : $2); c++) print c }')
n=${#cores[@]}
taken=0
# take VAR COUNT: the next COUNT cores, as a taskset list, into VAR.
take() { local IFS=,; printf -v "$1" '%s' "${cores[*]:$taken:$2}"; taken=$((taken + $2)); }
instance_cpus=() pg_cpus="" nginx_cpus="" wrk_cpus=""
case "$layout" in
  own)
    cpus=${cpus:-1}
    # PostgreSQL only reads a counter for the record and the catalogue, and stores everything for the ingest (about
    # as much CPU as an instance's own): 1 core, a third of them for the ingest alone, a fifth when both run.
    if [ -z "$pg_cores" ]; then
      if ! wants ingest; then pg_cores=1
      elif wants record; then pg_cores=$(( n / 5 > 1 ? n / 5 : 1 ))
      else pg_cores=$(( n / 3 > 1 ? n / 3 : 1 )); fi
    fi
    if [ $((most * cpus + pg_cores + 2)) -gt "$n" ]; then
      echo "cluster-load: --layout own needs $((most * cpus + pg_cores + 2)) cores ($most instances of $cpus, PostgreSQL $pg_cores, nginx and wrk 1 at least); $n here" >&2
      exit 2
    fi
    for i in $(seq 1 "$most"); do take "instance_cpus[$i]" "$cpus"; done
    take pg_cpus "$pg_cores"
    rest=$((n - taken))
    # nginx 3/5 of the rest: a request through it costs it about twice what checking the answer costs wrk.
    nginx_share=$(( (rest * 3 + 4) / 5 ))
    [ "$nginx_share" -lt "$rest" ] || nginx_share=$((rest - 1))
    take nginx_cpus "$nginx_share"
    take wrk_cpus $((n - taken))
    ;;
  shared)
    cpus=${cpus:-3}
    if [ $((most * cpus + 2)) -gt "$n" ]; then
      # Too few cores to pin: every party may use all of them.
      all=$(IFS=,; echo "${cores[*]}")
      for i in $(seq 1 "$most"); do instance_cpus[$i]=$all; done
      nginx_cpus=$all wrk_cpus=$all
    else
      for i in $(seq 1 "$most"); do take "instance_cpus[$i]" "$cpus"; done
      rest=$((n - taken))
      take nginx_cpus $((rest / 2))
      take wrk_cpus $((n - taken))
    fi
    ;;
  *) echo "cluster-load: --layout takes own or shared" >&2; exit 2 ;;
esac
count() { taskset -c "$1" nproc; }
threads=${threads:-$(count "$wrk_cpus")}
wrk_pin=(taskset -c "$wrk_cpus")
echo "== layout $layout ($n cores): instances ${instance_cpus[*]} (one list each), PostgreSQL ${pg_cpus:-floating}, nginx $nginx_cpus ($(count "$nginx_cpus") workers), wrk $wrk_cpus ($threads threads)"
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
  local pin=(--instance-cpus "${instance_cpus[*]}" --nginx-cpus "$nginx_cpus")
  [ -n "$pg_cpus" ] && pin+=(--postgres-cpus "$pg_cpus")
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
  warm_up
}

# Every instance straight, all at once, in rounds of 4 s of the project record until each one's throughput holds
# (within 5 % of its round before; 3 rounds at least, 8 at most), then a round of the catalogue: what is measured
# then runs fully compiled, with its pools filled, whichever count of instances it is.
warm_up() {
  local per_conns=$(( conns / INSTANCES > 8 ? conns / INSTANCES : 8 )) per_threads=$(( threads / INSTANCES > 1 ? threads / INSTANCES : 1 ))
  local round prev=() now=() line held i
  for round in $(seq 1 8); do
    for i in $(seq 1 "$INSTANCES"); do
      local url_var="INSTANCE_${i}_URL"
      BODY="$record_form" "${wrk_pin[@]}" wrk -t"$per_threads" -c"$per_conns" -d4s -s "$ROOT/bench/wrk-check.lua" \
        "${!url_var}/fgl/fetchproject.php" >"$work/warm-$i" &
    done
    wait_children
    held=1 line=""
    for i in $(seq 1 "$INSTANCES"); do
      now[$i]=$(awk '/^Requests\/sec/ {printf "%.0f", $2}' "$work/warm-$i")
      line+=" ${now[$i]}"
      awk -v a="${now[$i]}" -v b="${prev[$i]:-0}" 'BEGIN { exit !(b > 0 && a < 1.05 * b && a > 0.95 * b) }' || held=0
      prev[$i]=${now[$i]}
    done
    echo "   warm-up round $round, req/s of each instance straight:$line"
    [ "$round" -ge 3 ] && [ "$held" = 1 ] && break
  done
  for i in $(seq 1 "$INSTANCES"); do
    local url_var="INSTANCE_${i}_URL"
    BODY="$catalogue_form" "${wrk_pin[@]}" wrk -t"$per_threads" -c"$per_conns" -d4s -s "$ROOT/bench/wrk-check.lua" \
      "${!url_var}/kelvoads/scripts/fetchcpproject.php" >/dev/null &
  done
  wait_children
}

# Waits for this shell's background jobs except the cluster itself.
wait_children() {
  local j
  for j in $(jobs -p); do [ "$j" = "$cluster_pid" ] || wait "$j"; done
}

# CPU time used so far (clock ticks) by each party: "NAME TICKS" lines. A process's figure covers all its threads.
ticks_of() {
  local p t=0 line f
  for p in "$@"; do
    read -r line 2>/dev/null <"/proc/$p/stat" || continue
    # After the name in brackets: state, then utime and stime are the 12th and 13th fields.
    read -r -a f <<<"${line##*) }"
    t=$((t + f[11] + f[12]))
  done
  echo "$t"
}
cpu_ticks() {
  # shellcheck disable=SC1091
  source "$work/state"
  local i pid_var
  for i in $(seq 1 "$INSTANCES"); do pid_var="INSTANCE_${i}_PID"; echo "instance_$i $(ticks_of "${!pid_var}")"; done
  # shellcheck disable=SC2046
  echo "nginx $(ticks_of "$NGINX_PID" $(pgrep -P "$NGINX_PID"))"
  # shellcheck disable=SC2046
  [ -n "${POSTGRES_PID:-}" ] && echo "postgres $(ticks_of "$POSTGRES_PID" $(pgrep -P "$POSTGRES_PID"))"
  echo "wrk $(ticks_of "$1")"
}
clk_tck=$(getconf CLK_TCK)
# cpu_line BEFORE AFTER SECONDS: each party's share of one core over the run, with the cores it has.
cpu_line() {
  awk -v secs="$3" -v tck="$clk_tck" -v ncores="$(count "$nginx_cpus")" -v wcores="$(count "$wrk_cpus")" \
      -v pcores="${pg_cpus:+$(count "${pg_cpus:-0}")}" -v icores="$(count "${instance_cpus[1]}")" '
    NR == FNR { before[$1] = $2; next }
    { use[$1] = ($2 - before[$1]) / tck / secs * 100; order[++k] = $1 }
    END {
      line = "   cpu (% of one core):"
      for (j = 1; j <= k; j++) {
        name = order[j]; cores = name == "nginx" ? ncores : name == "wrk" ? wcores : name == "postgres" ? pcores : icores
        label = name; sub(/_/, " ", label)
        # A process that ended during the run (a killed instance) has no figure.
        figure = use[name] < 0 || !(name in before) ? "?" : sprintf("%.0f", use[name])
        line = line sprintf(" %s %s%s,", label, figure, cores == "" ? " (floating)" : " of " cores * 100)
      }
      sub(/,$/, "", line); print line
    }' "$1" "$2"
}

settings="$ROOT/src/BusGame/Resources/KelvoInteractive/Forgeline/FGLSettings.json"
signature=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["UserSignature"])' "$settings")
enc() { python3 -c 'import sys,urllib.parse; print(urllib.parse.quote(sys.argv[1], safe=""))' "$1"; }
record_form="ProjectId=101&Signature=$(enc "$signature")&Version=1.0.0&Platform=Google"
catalogue_form="ProjectId=101&Signature=$(enc "$signature")&Platform=Google&Brand=Tessaro&Category=Simulation"

# run_wrk NAME URL [SECONDS]: wrk with the check script; the environment says what to send and expect.
# Prints one line of figures and keeps wrk's whole output in $work/last.
run_wrk() {
  local name="$1" url="$2" d="${3:-$secs}" wrk_pid started
  "${wrk_pin[@]}" wrk -t"$threads" -c"$conns" -d"${d}s" --timeout "${WRK_TIMEOUT:-2s}" --latency -s "$ROOT/bench/wrk-check.lua" "$url" >"$work/last" &
  wrk_pid=$!
  # Sampled over the run's steady middle, from its first second to 1.5 s before its end (wrk must still be there).
  sleep 1
  cpu_ticks "$wrk_pid" >"$work/cpu-before"
  started=$(date +%s.%N)
  sleep "$(awk -v d="$d" 'BEGIN { print (d > 3 ? d - 2.5 : 0.5) }')"
  cpu_ticks "$wrk_pid" >"$work/cpu-after"
  local took; took=$(awk -v a="$started" -v b="$(date +%s.%N)" 'BEGIN { print b - a }')
  wait "$wrk_pid"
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
  cpu_line "$work/cpu-before" "$work/cpu-after" "$took"
  eval "${name//[^a-zA-Z0-9]/_}_rps=$rps"
}

post() { curl -fs -X POST -H 'Content-Type: application/x-www-form-urlencoded' --data "$2" "$1"; }

load_record_and_catalogue() {
  local label="$1"
  echo "-- $(uptime | sed 's/.*load/load/')"
  if [ "$label" = "1 instance" ]; then
    # What limits the figures on this one machine: nginx (and wrk) alone, and one instance without nginx.
    METHOD=GET EXPECT=ok run_wrk "nginx answering by itself" "$CLUSTER_URL/nginx-ceiling"
    METHOD=GET EXPECT=ok run_wrk "nginx proxying to itself" "$CLUSTER_URL/nginx-ceiling-proxied"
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
  # A batch takes a while under 256 connections: wrk waits up to 10 s for each before it counts it failed. A few
  # seconds first that are not measured, so that the ingest's own paths are compiled too.
  BODY_FILE="$work/batch.json" UNIQUE="@INSTALL@" CONTENT_TYPE=application/json "${wrk_pin[@]}" wrk -t"$threads" -c"$conns" -d4s \
    --timeout 10s -s "$ROOT/bench/wrk-check.lua" "$CLUSTER_URL/analytics/events" >/dev/null
  BODY_FILE="$work/batch.json" UNIQUE="@INSTALL@" CONTENT_TYPE=application/json EXPECT="$ingest_answer" WRK_TIMEOUT=10s \
    run_wrk "analytics ingest, $1" "$CLUSTER_URL/analytics/events"
  local var="analytics_ingest__${1//[^a-zA-Z0-9]/_}_rps"
  awk -v r="${!var}" 'BEGIN { printf "%-44s %10.0f events/s\n", "  = events", r * 500 }'
}

echo "== $conns connections, $threads wrk threads, ${secs} s each"
if wants record || wants ingest || [ "$most" = 1 ]; then
  log "one instance behind nginx"
  start_cluster 1
  if wants record; then load_record_and_catalogue "1 instance"; fi
  if wants ingest; then load_ingest "1 instance"; fi
  [ "$most" = 1 ] || stop_cluster
fi

if [ "$most" = 3 ]; then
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
fi

if wants files; then
  echo "-- $(uptime | sed 's/.*load/load/')"
  file=201/still-960x540.png
  curl -fs -o "$work/expected-file" "$CLUSTER_URL/kelvoads/ads/$file"
  echo "ad file $file: $(stat -c %s "$work/expected-file") bytes"
  METHOD=GET EXPECT_FILE="$work/expected-file" run_wrk "ad file through nginx's cache" "$CLUSTER_URL/kelvoads/ads/$file"
  METHOD=GET EXPECT_FILE="$work/expected-file" run_wrk "ad file straight from one instance" "$INSTANCE_1_URL/kelvoads/ads/$file"
fi

if wants failover && [ "$most" = 1 ]; then echo "(failover needs 3 instances: not run)"; fi
if wants failover && [ "$most" = 3 ]; then
  echo "-- $(uptime | sed 's/.*load/load/')"
  kill_after=$((secs / 3)) term_after=$((secs * 3 / 5))
  log "failover: SIGKILL to instance 1 at $kill_after s, SIGTERM to instance 2 at $term_after s (both are started again)"
  kill1="$INSTANCE_1_PID" term2="$INSTANCE_2_PID"
  ( sleep "$kill_after"; date +%s >"$work/kill-at"; kill -KILL "$kill1"; sleep $((term_after - kill_after))
    date +%s >"$work/term-at"; kill -TERM "$term2" ) &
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
for name, at, until in (("SIGKILL", kill_at, term_at), ("SIGTERM", term_at, 1 << 62)):
    after = [(s, g) for s, g, _ in seconds if s >= at]
    dip = min(g for s, g in after[:5]) if after else 0
    back = next((s - at for s, g in after if g >= 0.9 * base and s > at), None)
    # From which second on it stays at 90 % or more, up to the next event (or the end of the run).
    window = [(s, g) for s, g in after if s < until]
    stays = next((s - at for i, (s, g) in enumerate(window) if s > at and all(h >= 0.9 * base for _, h in window[i:])), None)
    line = " ".join(str(g) for s, g in after[:8])
    print(f"{name}: lowest second {dip} ({100 * dip / base:.0f}%), first back to 90% after {back if back is not None else 'never'} s, "
          f"stays there from {stays if stays is not None else 'never'} s; seconds from it: {line}")
PY
  echo "restarts: $(grep -c 'starting it again' "$work/cluster.log" || true)"
fi
stop_cluster
