#!/usr/bin/env bash
# Bytes the main thread allocates and gen0 collections in the real window: the autopilot driving level play, and the
# main menu, level selection, garage and store standing, each for a number of frames (the game's own --frame-stats
# count; with CITYBUS_ALLOC_PROFILE=1 it also logs what allocated, by type and by behaviour). Goal: 0 and 0.
# The measured window starts once the scene has stood for 60 frames and two seconds (its start-up: the build, the
# first uploads, the ads it asks for), and leaves out every scene change: from the frame a load starts (the
# autopilot's NEXT after a win) until the next level has stood as long, and the loading screen between. The log line
# says how many loads and frames were left out. Needs a display (starts Xvfb when there is none). Prints the
# machine's load with the figures.
#
#   bench/alloc-frames.sh [-n FRAMES] [-S SEED] [-r RUN] -- GAME COMMAND...
#   e.g. bench/alloc-frames.sh -n 10000 -- dotnet artifacts/app/CityBus.dll
# RUN (repeatable) picks runs by name: GamePlay, MainMenu, LevelSelection, Garage, Store; all five by default.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

frames=3000 seed=1 picked=()
while [ $# -gt 0 ]; do
  case "$1" in
    -n) frames="$2"; shift 2 ;;
    -S) seed="$2"; shift 2 ;;
    -r) picked+=("$2"); shift 2 ;;
    --) shift; break ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [-n FRAMES] [-S SEED] [-r RUN] -- GAME COMMAND..." >&2; exit 2; }
[ ${#picked[@]} -gt 0 ] || picked=(GamePlay MainMenu LevelSelection Garage Store)
declare -A runs=(
  [GamePlay]="--scene GamePlay --autopilot"
  [MainMenu]="--scene MainMenu"
  [LevelSelection]="--scene LevelSelection"
  [Garage]="--scene PlayerSelection"
  [Store]="--scene MainMenu --open-store"
)

ensure_display
use_null_sound
echo "== $frames frames each, seed $seed; $(uptime | sed 's/.*load/load/')"
for run in "${picked[@]}"; do
  [ -n "${runs[$run]:-}" ] || { echo "no run named $run (GamePlay, MainMenu, LevelSelection, Garage, Store)" >&2; exit 2; }
  data=$(mktemp -d)
  printf '{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}' >"$data/Preferences.json"
  # shellcheck disable=SC2086
  out=$("$@" --offline --data-dir "$data" --window 1280x720 ${runs[$run]} --seed "$seed" --frame-stats "$frames" --quit-after 900 2>&1 || true)
  rm -rf "$data"
  line=$(grep "Frame allocations" <<<"$out" || true)
  [ -n "$line" ] || { log "$run printed no allocation figures"; exit 1; }
  printf '%-22s %s\n' "$run:" "${line#*] }"
  grep "Allocation profile" <<<"$out" | sed 's/^/    /' || true
done
echo "-- $(uptime | sed 's/.*load/load/')"
