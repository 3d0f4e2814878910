#!/usr/bin/env bash
# Bytes the main thread allocates and gen0 collections in the real window: the autopilot driving level play and the
# menus standing, each for a number of frames after a one-second warm-up (the game's own --frame-stats count; with
# CITYBUS_ALLOC_PROFILE=1 it also logs what allocated, by type and by behaviour). Goal: 0 and 0. Needs a display
# (starts Xvfb when there is none). Prints the machine's load with the figures.
#
#   bench/alloc-frames.sh [-n FRAMES] [-S SEED] -- GAME COMMAND...
#   e.g. bench/alloc-frames.sh -n 10000 -- dotnet artifacts/app/CityBus.dll
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

frames=3000 seed=1
while [ $# -gt 0 ]; do
  case "$1" in
    -n) frames="$2"; shift 2 ;;
    -S) seed="$2"; shift 2 ;;
    --) shift; break ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [-n FRAMES] [-S SEED] -- GAME COMMAND..." >&2; exit 2; }

ensure_display
use_null_sound
echo "== $frames frames each, seed $seed; $(uptime | sed 's/.*load/load/')"
for run in "GamePlay --autopilot" "MainMenu" "LevelSelection"; do
  data=$(mktemp -d)
  printf '{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}' >"$data/Preferences.json"
  # shellcheck disable=SC2086
  out=$("$@" --offline --data-dir "$data" --window 1280x720 --scene $run --seed "$seed" --frame-stats "$frames" --quit-after 900 2>&1 || true)
  rm -rf "$data"
  line=$(grep "Frame allocations" <<<"$out" || true)
  [ -n "$line" ] || { log "$run printed no allocation figures"; exit 1; }
  printf '%-22s %s\n' "$run:" "${line#*] }"
  grep "Allocation profile" <<<"$out" | sed 's/^.*] /    /' || true
done
echo "-- $(uptime | sed 's/.*load/load/')"
