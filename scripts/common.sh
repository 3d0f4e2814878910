# Shared by ./run and ./test: install what is missing, find a display.
# shellcheck shell=bash

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

log() { printf '\033[1;34m==>\033[0m %s\n' "$*" >&2; }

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

# What the window, fonts, sound fallback and video decoding need at run time.
RUNTIME_DEBS=(libgl1 libgl1-mesa-dri libasound2 fonts-dejavu-core libnotify-bin ffmpeg)
DISPLAY_DEBS=(xvfb xauth)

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
      trap 'kill "$XVFB_PID" 2>/dev/null || true' EXIT
      log "started Xvfb on $DISPLAY"
      return 0
    fi
  done
  log "could not start Xvfb"; return 1
}

xdpyinfo_ok() { [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] || [[ "$DISPLAY" == *:* && "$DISPLAY" != :* ]]; }

# Without a sound card the game runs silent; a null ALSA device keeps the audio path working and quiet.
use_null_sound_without_card() {
  [ -n "${ALSA_CONFIG_PATH:-}" ] && return 0
  grep -qE '^ *[0-9]+ ' /proc/asound/cards 2>/dev/null && return 0
  [ -f /usr/share/alsa/alsa.conf ] && export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$ROOT/scripts/alsa-null.conf"
  return 0
}
