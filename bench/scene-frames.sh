#!/usr/bin/env bash
# Frame time of one scene in the real window: the game drawn uncapped at a given size, 600 frames timed after a
# one-second warm-up, several runs. Prints each run's median and 99th percentile and the median of both over runs.
# Needs a display (starts Xvfb when there is none). Keep the machine otherwise idle: the software renderer uses
# every core.
#
#   bench/scene-frames.sh [-n RUNS] [-s SCENE] [-w WIDTHxHEIGHT] [-a AD] [-S SEED] -- GAME COMMAND...
#   e.g. bench/scene-frames.sh -s MainMenu -- dotnet artifacts/app/CityBus.dll
# Every run draws the same task, spawn and traffic: the game gets --seed SEED (1 unless -S says otherwise, or the
# game command names its own --seed), so two runs or two halves of a comparison draw the same view.
# -a shows a test ad over the scene from the start: banner (or banner:SIZE:top|bottom, SIZE one of banner,
# large, rectangle, smart), interstitial or rewarded; e.g. bench/scene-frames.sh -s GamePlay -a interstitial -- ...
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

runs=3 scene=MainMenu size=1280x720 frames=600 ad="" seed=1
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs="$2"; shift 2 ;;
    -s) scene="$2"; shift 2 ;;
    -w) size="$2"; shift 2 ;;
    -a) ad="$2"; shift 2 ;;
    -S) seed="$2"; shift 2 ;;
    --) shift; break ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [-n RUNS] [-s SCENE] [-w WxH] [-a AD] [-S SEED] -- GAME COMMAND..." >&2; exit 2; }
[[ "$seed" =~ ^[0-9]+$ ]] || { echo "$0: -S takes a whole number" >&2; exit 2; }
seed_args=(--seed "$seed")
for a in "$@"; do if [[ "$a" == --seed || "$a" == --seed=* ]]; then seed_args=(); seed="of the command"; fi; done

ensure_display
use_null_sound

echo "== $scene at $size, seed $seed; $(uptime | sed 's/.*load/load/')"
medians=() p99s=() calls=() triangles=()
for i in $(seq 1 "$runs"); do
  data=$(mktemp -d)
  # A returning player's data folder: the privacy and reminder questions answered, so no dialogue sits over the frames.
  printf '{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}' >"$data/Preferences.json"
  # Offline: the built-in backend starting beside the first frames would be measured with them.
  out=$(CITYBUS_TEST_AD="$ad" "$@" "${seed_args[@]}" --offline --data-dir "$data" --window "$size" --scene "$scene" --frame-stats "$frames" --quit-after 120 2>&1 || true)
  rm -rf "$data"
  line=$(grep "Frame time over" <<<"$out" || true)
  [ -n "$line" ] || { log "run $i printed no frame times"; exit 1; }
  echo "run $i: ${line#*] }"
  stages=$(grep "Frame stages" <<<"$out" || true)
  [ -z "$stages" ] || echo "       ${stages#*] }"
  if [[ "$stages" =~ ([0-9]+)\ scene\ draw\ calls,\ ([0-9.]+)k\ triangles ]]; then
    calls+=("${BASH_REMATCH[1]}"); triangles+=("${BASH_REMATCH[2]}")
  fi
  medians+=("$(sed -E 's/.*median ([0-9.]+) ms.*/\1/' <<<"$line")")
  p99s+=("$(sed -E 's/.*percentile ([0-9.]+) ms.*/\1/' <<<"$line")")
done
mid() { printf '%s\n' "$@" | sort -g | awk '{ a[NR] = $1 } END { m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; printf "%.2f", m }'; }
printf '%s%s at %s over %d runs: median %s ms, 99th percentile %s ms (medians of the runs)\n' "$scene" "${ad:+ with a test $ad}" "$size" "$runs" "$(mid "${medians[@]}")" "$(mid "${p99s[@]}")"
[ ${#calls[@]} -eq 0 ] || printf 'Scene per frame: %.0f draw calls, %.1fk triangles (medians of the runs)\n' "$(mid "${calls[@]}")" "$(mid "${triangles[@]}")"
echo "-- seed $seed; $(uptime | sed 's/.*load/load/') (the software renderer uses every core: a loaded machine stretches every figure)"
