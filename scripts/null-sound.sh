#!/usr/bin/env bash
# Builds the timed null sound device (scripts/null-sound/timed_null.c, an ALSA plugin that discards audio at a real
# card's pace) into artifacts/null-sound when it is missing or older than its source, and prints the
# ALSA_CONFIG_PATH that makes it the default playback device. Installs the compiler and ALSA's headers when run as
# root and they are missing. Several processes may run it at once.
set -euo pipefail
source "$(dirname "$0")/common.sh"

src="$ROOT/scripts/null-sound/timed_null.c"
out="$ROOT/artifacts/null-sound"
lib="$out/libasound_module_pcm_timed_null.so"
conf="$out/alsa.conf"
mkdir -p "$out"

exec 9>"$out/.lock"
flock 9
if [ ! -f "$lib" ] || [ ! -f "$conf" ] || [ "$src" -nt "$lib" ] || [ "${BASH_SOURCE[0]}" -nt "$conf" ]; then
  if ! command -v cc >/dev/null 2>&1 || [ ! -f /usr/include/alsa/pcm_external.h ]; then
    ensure_debs gcc libc6-dev libasound2-dev >&2
  fi
  command -v cc >/dev/null 2>&1 && [ -f /usr/include/alsa/pcm_external.h ] \
    || { log "the null sound device needs a C compiler and ALSA's headers (gcc, libasound2-dev)"; exit 1; }
  cc -O2 -Wall -Wextra -Werror -DPIC -fPIC -shared -o "$lib.tmp" "$src" -lasound
  mv -f "$lib.tmp" "$lib"
  cat >"$conf.tmp" <<CONF
# The default playback device discards audio at a real card's pace (for machines without a sound card).
pcm_type.timed_null { lib "$lib" }
pcm.!default { type timed_null }
ctl.!default { type hw card 0 }
CONF
  mv -f "$conf.tmp" "$conf"
fi
echo "/usr/share/alsa/alsa.conf:$conf"
