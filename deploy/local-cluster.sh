#!/usr/bin/env bash
# A backend cluster on this machine, on loopback, built as it runs on real machines: a throwaway PostgreSQL, N backend
# instances on their own ports (each with its own data folder, as on its own machine; started at the same moment, the
# first seeds the demo catalogue into the empty database) and Debian's nginx in front with deploy/nginx/citybus-proxy.conf.
# An instance that exits is started again on its port (as systemd's Restart=always does). Everything stops on exit:
# Ctrl+C, SIGTERM, the end of --run, or the end of the process given to --parent-pid.
#
#   deploy/local-cluster.sh [--instances N] [--port PORT] [--postgres CONNECTION] [--backend DLL] [--state FILE]
#                           [--no-seed] [--cpus-per-instance N] [--instance-cpus "LIST ..."] [--nginx-cpus LIST]
#                           [--postgres-cpus LIST] [--parent-pid PID] [--run COMMAND]
#
# --port 0 picks a free port. --postgres uses that database instead of a throwaway server. --backend runs that
# CityBus.Backend.dll (default: published from src/Backend). --state writes KEY=VALUE lines (CLUSTER_URL,
# INSTANCE_<i>_URL, _PID, _LOG and _DATA, NGINX_PID, POSTGRES_PID, WORK, READY) for scripts and tests, rewritten
# whenever an instance restarts. Cores, the way separate machines would have them: --cpus-per-instance N pins each
# instance to N cores of its own counted from core 0, --instance-cpus gives each instance's taskset list in turn
# (e.g. "0 1 2" or "0-2 3-5 6-8"), --nginx-cpus pins nginx (one worker per core) and --postgres-cpus the throwaway
# PostgreSQL. --run runs COMMAND (with CLUSTER_STATE set) once the cluster is ready, then stops it all.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

instances=3 port=8080 postgres="" backend_dll="" state="" seed=1 cpus=0 nginx_cpus="" postgres_cpus="" parent="" run=""
instance_cpus=()
while [ $# -gt 0 ]; do
  case "$1" in
    --instances) instances="$2"; shift 2 ;;
    --port) port="$2"; shift 2 ;;
    --postgres) postgres="$2"; shift 2 ;;
    --backend) backend_dll="$2"; shift 2 ;;
    --state) state="$2"; shift 2 ;;
    --no-seed) seed=0; shift ;;
    --cpus-per-instance) cpus="$2"; shift 2 ;;
    --instance-cpus) read -r -a instance_cpus <<<"$2"; shift 2 ;;
    --nginx-cpus) nginx_cpus="$2"; shift 2 ;;
    --postgres-cpus) postgres_cpus="$2"; shift 2 ;;
    --parent-pid) parent="$2"; shift 2 ;;
    --run) run="$2"; shift 2 ;;
    -h|--help) sed -n '2,19p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "local-cluster: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
[[ "$instances" =~ ^[1-9][0-9]?$ ]] || { echo "local-cluster: --instances takes 1 to 99" >&2; exit 2; }
[[ "$port" =~ ^[0-9]+$ ]] || { echo "local-cluster: --port takes a number" >&2; exit 2; }

ensure_dotnet
ensure_debs nginx curl
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx_bin" ] || { echo "local-cluster: nginx is needed (Debian package nginx)" >&2; exit 1; }
command -v curl >/dev/null 2>&1 || { echo "local-cluster: curl is needed (Debian package curl)" >&2; exit 1; }
if [ -z "$backend_dll" ]; then
  log "publishing the backend (Release)"
  dotnet publish src/Backend/Backend.csproj -c Release -o "$ROOT/artifacts/backend" -nologo -v q -clp:ErrorsOnly >/dev/null
  backend_dll="$ROOT/artifacts/backend/CityBus.Backend.dll"
fi
[ -f "$backend_dll" ] || { echo "local-cluster: no backend at $backend_dll" >&2; exit 1; }

work=$(mktemp -d /tmp/citybus-cluster.XXXXXX)
declare -a ports pids retried
nginx_pid="" postgres_pid="" stopping=0

write_state() {
  [ -n "$state" ] || return 0
  {
    echo "CLUSTER_URL=http://127.0.0.1:$port"
    echo "INSTANCES=$instances"
    for i in $(seq 1 "$instances"); do
      echo "INSTANCE_${i}_URL=http://127.0.0.1:${ports[$i]}"
      echo "INSTANCE_${i}_PID=${pids[$i]:-}"
      echo "INSTANCE_${i}_LOG=$work/instance-$i.log"
      echo "INSTANCE_${i}_DATA=$work/instance-$i"
    done
    echo "NGINX_PID=$nginx_pid"
    echo "POSTGRES_PID=$postgres_pid"
    echo "WORK=$work"
    echo "READY=${1:-0}"
  } >"$state.tmp"
  mv -f "$state.tmp" "$state"
}

stop_cluster() {
  stopping=1
  [ -n "$nginx_pid" ] && kill -QUIT "$nginx_pid" 2>/dev/null
  for i in $(seq 1 "$instances"); do [ -n "${pids[$i]:-}" ] && kill -TERM "${pids[$i]}" 2>/dev/null; done
  # Each instance lets its requests in flight finish, then exits.
  for i in $(seq 1 "$instances"); do [ -n "${pids[$i]:-}" ] && wait "${pids[$i]}" 2>/dev/null; done
  [ -n "$nginx_pid" ] && wait "$nginx_pid" 2>/dev/null
  [ -n "$state" ] && rm -f "$state"
  rm -rf "$work"
  log "cluster stopped"
}
# Registered before PostgreSQL's own stop, so the instances go first.
on_exit 'stop_cluster'
trap 'exit 130' INT
trap 'exit 143' TERM

# A port nothing listens on, below the range the system hands out to outgoing connections (a port held by one of
# those cannot be bound either). Checked by connecting; an instance that still finds it taken gets another.
read -r ephemeral_low _ </proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || ephemeral_low=32768
free_port() {
  local p span=$((ephemeral_low - 10000))
  [ "$span" -gt 1000 ] || span=20000
  while :; do
    p=$((10000 + (RANDOM * 32768 + RANDOM) % span))
    (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null || { echo "$p"; return; }
  done
}

if [ -z "$postgres" ]; then
  unset CITYBUS_TEST_POSTGRES
  start_test_postgres
  [ -n "${CITYBUS_TEST_POSTGRES:-}" ] || { echo "local-cluster: PostgreSQL could not be started" >&2; exit 1; }
  postgres="$CITYBUS_TEST_POSTGRES"
  postgres_pid=$(head -1 "$PG_TMP/data/postmaster.pid" 2>/dev/null || true)
  # The server and the processes it has forked so far; those it forks later (one per connection) inherit it.
  if [ -n "$postgres_cpus" ] && [ -n "$postgres_pid" ]; then
    for p in "$postgres_pid" $(pgrep -P "$postgres_pid" || true); do taskset -a -p -c "$postgres_cpus" "$p" >/dev/null; done
  fi
fi
# Every instance has a pool of its own: together they must stay under the server's max_connections.
case "$postgres" in *"Maximum Pool Size"*|*"Max Pool Size"*) ;; *) postgres="$postgres;Maximum Pool Size=40" ;; esac

[ "$port" = 0 ] && port=$(free_port)
for i in $(seq 1 "$instances"); do ports[$i]=$(free_port); done
ceiling_port=$(free_port)

# The game's own project id and signature, for the demo seed (through the environment, not the process list).
settings="$ROOT/src/BusGame/Resources/KelvoInteractive/Forgeline/FGLSettings.json"
signature=$(sed -n 's/.*"UserSignature"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$settings" | head -1)

# One key-encryption key for the console's cookie keys, the same for every instance (as one environment file gives
# them on real machines): with a key of its own each, an instance could not read the keys another stored.
console_kek=$(head -c 32 /dev/urandom | base64)

start_instance() {
  local i="$1" pin=()
  if [ ${#instance_cpus[@]} -gt 0 ]; then
    pin=(taskset -c "${instance_cpus[$(( (i - 1) % ${#instance_cpus[@]} ))]}")
  elif [ "$cpus" -gt 0 ]; then
    local first=$(( (i - 1) * cpus )) n
    n=$(nproc)
    pin=(taskset -c "$((first % n))-$(((first + cpus - 1) % n))")
  fi
  local seed_args=()
  [ "$seed" = 1 ] && seed_args=(--seed-if-empty)
  # DOTNET_TC_CallCountingDelayMs=0: a fresh instance under full load compiles its hot paths fully within seconds
  # (by default each method newly compiled puts that off again, and one on a core or two takes some 30 s).
  CITYBUS_BACKEND_Seed__GameSignature="$signature" CITYBUS_BACKEND_Console__KeyEncryptionKey="$console_kek" \
    DOTNET_TC_CallCountingDelayMs="${DOTNET_TC_CallCountingDelayMs:-0}" "${pin[@]}" dotnet "$backend_dll" serve --urls "http://127.0.0.1:${ports[$i]}" --data-dir "$work/instance-$i" \
    --postgres "$postgres" "${seed_args[@]}" >>"$work/instance-$i.log" 2>&1 &
  pids[$i]=$!
}

ready() { curl -fs -m 2 "$1/readyz" >/dev/null 2>&1; }

log "starting $instances backend instances"
for i in $(seq 1 "$instances"); do start_instance "$i"; done
for i in $(seq 1 "$instances"); do
  for _ in $(seq 1 300); do
    ready "http://127.0.0.1:${ports[$i]}" && break
    if ! kill -0 "${pids[$i]}" 2>/dev/null; then
      if grep -q "address already in use" "$work/instance-$i.log" && [ "${retried[$i]:-0}" -lt 3 ]; then
        retried[$i]=$(( ${retried[$i]:-0} + 1 ))
        ports[$i]=$(free_port)
        start_instance "$i"
        continue
      fi
      log "instance $i exited:"; tail -20 "$work/instance-$i.log" >&2; exit 1
    fi
    sleep 0.1
  done
  ready "http://127.0.0.1:${ports[$i]}" || { log "instance $i is not ready:"; tail -20 "$work/instance-$i.log" >&2; exit 1; }
done

# nginx, everything under the work folder; as root its workers run as nobody, so what they write is theirs.
mkdir -p "$work/nginx/cache" "$work/nginx/temp"
user_line=""
if [ "$(id -u)" -eq 0 ]; then
  group=$(id -gn nobody 2>/dev/null || echo nogroup)
  user_line="user nobody $group;"
  chmod 711 "$work"
  chown -R "nobody:$group" "$work/nginx/cache" "$work/nginx/temp"
fi
{
  echo "$user_line"
  echo "daemon off;"
  # One worker per core nginx may use (auto counts every core of the machine, pinned or not).
  if [ -n "$nginx_cpus" ]; then echo "worker_processes $(taskset -c "$nginx_cpus" nproc);"; else echo "worker_processes auto;"; fi
  echo "pid $work/nginx/nginx.pid;"
  echo "error_log $work/nginx/error.log warn;"
  echo "events { worker_connections 4096; }"
  echo "http {"
  echo "  access_log off;"
  for t in client_body proxy fastcgi uwsgi scgi; do echo "  ${t}_temp_path $work/nginx/temp/$t;"; done
  echo "  upstream citybus_backend {"
  for i in $(seq 1 "$instances"); do echo "    server 127.0.0.1:${ports[$i]} max_fails=2 fail_timeout=2s;"; done
  echo "    zone citybus_backend 64k;"
  # Idle connections each worker keeps to the instances: above what one worker has in flight under load (with fewer,
  # connections are closed and opened again all the time), and reused for many requests each.
  echo "    keepalive 256;"
  echo "    keepalive_requests 100000;"
  echo "    keepalive_timeout 60s;"
  echo "  }"
  # nginx proxying to itself (a server below that answers at once): what one hop through nginx costs here.
  echo "  upstream nginx_ceiling { server 127.0.0.1:$ceiling_port; keepalive 256; keepalive_requests 100000; }"
  echo "  server { listen 127.0.0.1:$ceiling_port; location / { return 200 'ok'; } }"
  echo "  proxy_cache_path $work/nginx/cache levels=1:2 keys_zone=citybus_ads:10m max_size=256m inactive=1h use_temp_path=off;"
  echo "  server {"
  # A listening socket per worker: the kernel spreads the clients' connections over the workers evenly.
  echo "    listen 127.0.0.1:$port reuseport;"
  echo "    # What nginx manages answering by itself: the ceiling of any figure measured through it here."
  echo "    location = /nginx-ceiling { return 200 'ok'; }"
  echo "    location = /nginx-ceiling-proxied { proxy_http_version 1.1; proxy_set_header Connection \"\"; proxy_pass http://nginx_ceiling; }"
  echo "    include $ROOT/deploy/nginx/citybus-proxy.conf;"
  echo "  }"
  echo "}"
} >"$work/nginx/nginx.conf"
"$nginx_bin" -t -q -e "$work/nginx/error.log" -p "$work/nginx" -c "$work/nginx/nginx.conf" 2>"$work/nginx/check.log" || { cat "$work/nginx/check.log" >&2; exit 1; }
nginx_pin=()
[ -n "$nginx_cpus" ] && nginx_pin=(taskset -c "$nginx_cpus")
"${nginx_pin[@]}" "$nginx_bin" -e "$work/nginx/error.log" -p "$work/nginx" -c "$work/nginx/nginx.conf" 2>>"$work/nginx/error.log" &
nginx_pid=$!
for _ in $(seq 1 100); do curl -fs -m 2 "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
curl -fs -m 2 "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 || { log "nginx did not start:"; tail -20 "$work/nginx/error.log" >&2; exit 1; }

write_state 1
log "cluster ready: http://127.0.0.1:$port -> instances on ports ${ports[*]:1} (logs in $work)"

# Keeps the instances running: one that exits is started again on its port.
supervise() {
  while [ "$stopping" = 0 ]; do
    for i in $(seq 1 "$instances"); do
      if ! kill -0 "${pids[$i]}" 2>/dev/null; then
        local code=0
        wait "${pids[$i]}" 2>/dev/null || code=$?
        log "instance $i exited (code $code); starting it again"
        echo "--- restarted after exit code $code" >>"$work/instance-$i.log"
        start_instance "$i"
        write_state 1
      fi
    done
    if [ -n "$run_pid" ] && ! kill -0 "$run_pid" 2>/dev/null; then
      local code=0
      wait "$run_pid" || code=$?
      exit "$code"
    fi
    if [ -n "$parent" ] && ! kill -0 "$parent" 2>/dev/null; then log "process $parent is gone"; exit 0; fi
    kill -0 "$nginx_pid" 2>/dev/null || { log "nginx exited:"; tail -5 "$work/nginx/error.log" >&2; exit 1; }
    sleep 0.2
  done
}

run_pid=""
if [ -n "$run" ]; then
  CLUSTER_STATE="$state" CLUSTER_URL="http://127.0.0.1:$port" bash -c "$run" &
  run_pid=$!
fi
supervise
