# Shared by ./run and ./test: install what is missing, find a display.
# shellcheck shell=bash

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

log() { printf '\033[1;34m==>\033[0m %s\n' "$*" >&2; }

# Commands run at exit, in the order added (one EXIT trap for all of them).
EXIT_HOOKS=()
run_exit_hooks() { local h; for h in "${EXIT_HOOKS[@]}"; do eval "$h" || true; done; }
on_exit() { EXIT_HOOKS+=("$1"); trap run_exit_hooks EXIT; }

# Installs the Debian packages that are not installed yet (only as root; otherwise says what is missing).
ensure_debs() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -ne 0 ]; then
    log "missing Debian packages: ${missing[*]} (run as root, or: sudo apt-get install ${missing[*]})"
    return 0
  fi
  log "installing ${missing[*]}"
  if ! DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/tmp/citybus-apt.log 2>&1; then
    apt-get update -qq >/tmp/citybus-apt.log 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >>/tmp/citybus-apt.log 2>&1 \
      || { log "apt-get failed, see /tmp/citybus-apt.log"; tail -20 /tmp/citybus-apt.log >&2; return 1; }
  fi
}

ensure_dotnet() {
  command -v dotnet >/dev/null 2>&1 && return 0
  ensure_debs dotnet-sdk-10.0 || true
  command -v dotnet >/dev/null 2>&1 || { log "the .NET 10 SDK is needed (dotnet on PATH)"; exit 1; }
}

# The console's chart library, from npm into src/Backend/Console/node_modules (never kept in the tree); the backend's
# build copies it beside the backend. Without npm the console still runs, its dashboard showing tables only.
ensure_console_assets() {
  local dir="$ROOT/src/Backend/Console"
  [ -f "$dir/node_modules/chart.js/dist/chart.umd.js" ] && return 0
  command -v npm >/dev/null 2>&1 || ensure_debs npm || true
  if ! command -v npm >/dev/null 2>&1; then log "npm is missing: the console's dashboard will show its tables without charts"; return 0; fi
  log "installing the console's chart library (npm)"
  (cd "$dir" && npm install --no-package-lock --no-audit --no-fund --loglevel=error >/tmp/citybus-npm.log 2>&1) \
    || { log "npm install failed (see /tmp/citybus-npm.log): the dashboard will show its tables without charts"; tail -5 /tmp/citybus-npm.log >&2; }
}

# What the window, fonts, sound fallback and video decoding need at run time.
RUNTIME_DEBS=(libgl1 libgl1-mesa-dri libasound2 fonts-dejavu-core libnotify-bin ffmpeg)
DISPLAY_DEBS=(xvfb xauth)

# Makes the timed null sound device (see scripts/null-sound.sh) the default playback device of the programs this
# shell starts: tests and benchmarks then open real audio on a machine without a sound card, at a real card's pace.
use_null_sound() {
  local path
  path=$("$ROOT/scripts/null-sound.sh") || { log "the null sound device could not be built"; return 1; }
  export ALSA_CONFIG_PATH="$path"
}

# Starts a private Xvfb when there is no display; sets DISPLAY and XVFB_PID.
ensure_display() {
  if [ -n "${DISPLAY:-}" ] && xdpyinfo_ok; then return 0; fi
  ensure_debs "${DISPLAY_DEBS[@]}"
  local n
  for n in $(seq 90 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp -noreset >/tmp/citybus-xvfb-$n.log 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    if kill -0 "$XVFB_PID" 2>/dev/null; then
      export DISPLAY=":$n"
      on_exit 'kill "$XVFB_PID" 2>/dev/null'

      log "started Xvfb on $DISPLAY"
      return 0
    fi
  done
  log "could not start Xvfb"; return 1
}

xdpyinfo_ok() { [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] || [[ "$DISPLAY" == *:* && "$DISPLAY" != :* ]]; }

# A throwaway PostgreSQL cluster for the backend's tests: initdb into a temp folder, a socket in that folder (no TCP
# port to collide with), stopped and deleted at exit. Exports CITYBUS_TEST_POSTGRES; leaves it unset (the tests then
# report skips) when PostgreSQL cannot be had. A connection string already in the environment is used as it is.
start_test_postgres() {
  [ -n "${CITYBUS_TEST_POSTGRES:-}" ] && { log "PostgreSQL tests use the given CITYBUS_TEST_POSTGRES"; return 0; }
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ]; then
    ensure_debs postgresql || true
    bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  fi
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then log "PostgreSQL is not available: its backend tests will be skipped"; return 0; fi

  PG_TMP=$(mktemp -d /tmp/citybus-pg.XXXXXX)
  local as=()
  if [ "$(id -u)" -eq 0 ]; then
    # initdb refuses to run as root.
    local user=postgres
    id "$user" >/dev/null 2>&1 || user=nobody
    chown "$user" "$PG_TMP"
    as=(runuser -u "$user" --)
  fi
  if ! "${as[@]}" "$bin/initdb" -D "$PG_TMP/data" -U citybus -A trust -E UTF8 --no-sync >"$PG_TMP/initdb.log" 2>&1; then
    log "initdb failed, PostgreSQL tests will be skipped:"; tail -5 "$PG_TMP/initdb.log" >&2; rm -rf "$PG_TMP"; return 0
  fi
  if ! "${as[@]}" "$bin/pg_ctl" -D "$PG_TMP/data" -l "$PG_TMP/server.log" -w -t 30 \
        -o "-k $PG_TMP -c listen_addresses= -p 5432 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200" \
        start >/dev/null 2>&1; then
    log "PostgreSQL did not start, its tests will be skipped:"; tail -5 "$PG_TMP/server.log" >&2; rm -rf "$PG_TMP"; return 0
  fi
  PG_CTL_STOP=("${as[@]}" "$bin/pg_ctl" -D "$PG_TMP/data" -m immediate -w stop)
  on_exit '"${PG_CTL_STOP[@]}" >/dev/null 2>&1; rm -rf "$PG_TMP"'
  export CITYBUS_TEST_POSTGRES="Host=$PG_TMP;Port=5432;Username=citybus;Database=postgres"
  log "started a throwaway PostgreSQL in $PG_TMP"
}
