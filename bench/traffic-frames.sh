#!/usr/bin/env bash
# Rendered gameplay frame with its traffic, drawn normally (instanced shapes, merged static scenery) and one shape
# per draw call (CITYBUS_DRAW_ONE_BY_ONE=1), at one graphics quality. Runs bench/scene-frames.sh for both and prints
# the two medians and their ratio. Needs a display (starts Xvfb when there is none); keep the machine idle.
#
#   bench/traffic-frames.sh [-n RUNS] [-w WIDTHxHEIGHT] [-S SEED] QUALITY -- GAME COMMAND...
#   e.g. bench/traffic-frames.sh 2 -- dotnet artifacts/app/CityBus.dll     (QUALITY: 0 low, 1 medium, 2 high)
# Both halves draw the same view: the game gets --seed SEED (1 by default; see bench/scene-frames.sh). Each half also
# prints the scene's draw calls and triangles a frame; CITYBUS_NO_OCCLUSION=1 draws the hidden city blocks too.
set -euo pipefail
here="$(dirname "$0")"

runs=3 size=1280x720 seed=1
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs="$2"; shift 2 ;;
    -w) size="$2"; shift 2 ;;
    -S) seed="$2"; shift 2 ;;
    *) break ;;
  esac
done
quality="${1:-}"
[[ "$quality" =~ ^[012]$ ]] && [ "${2:-}" = "--" ] && [ $# -gt 2 ] || {
  echo "usage: $0 [-n RUNS] [-w WxH] [-S SEED] QUALITY(0|1|2) -- GAME COMMAND..." >&2; exit 2; }
shift 2

median_of() { sed -nE 's/.* median ([0-9.]+) ms, 99th.*\(medians of the runs\)/\1/p' | tail -1; }
scene_of() { sed -nE 's/^Scene per frame: ([0-9.]+) draw calls, ([0-9.]+k) triangles.*/\1 draw calls, \2 triangles/p' | tail -1; }

echo "== instanced (quality $quality)"
normal_out=$(env -u CITYBUS_DRAW_ONE_BY_ONE "$here/scene-frames.sh" -n "$runs" -s GamePlay -w "$size" -S "$seed" -- "$@" --quality "$quality" | tee /dev/stderr)
normal=$(median_of <<<"$normal_out") normal_scene=$(scene_of <<<"$normal_out")
echo "== one shape per draw call (quality $quality)"
single_out=$(CITYBUS_DRAW_ONE_BY_ONE=1 "$here/scene-frames.sh" -n "$runs" -s GamePlay -w "$size" -S "$seed" -- "$@" --quality "$quality" | tee /dev/stderr)
single=$(median_of <<<"$single_out") single_scene=$(scene_of <<<"$single_out")
[ -n "$normal" ] && [ -n "$single" ] || { echo "no frame times" >&2; exit 1; }
awk -v a="$normal" -v b="$single" -v q="$quality" -v s="$size" 'BEGIN {
  printf "GamePlay at %s, quality %s: instanced %.2f ms, one by one %.2f ms a frame (median): one by one takes %.1f× as long\n", s, q, a, b, b / a }'
echo "   scene per frame: instanced ${normal_scene:-?}; one by one ${single_scene:-?}"
echo "-- $(uptime | sed 's/.*load/load/')"
