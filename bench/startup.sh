#!/usr/bin/env bash
# Start-up time: a bare raylib window (one frame, one cube) against a given game command that exits after its
# first drawn frame, run in alternating pairs. Prints both medians, their ratio and the median ratio of the pairs.
# Needs a display (starts Xvfb when there is none).
#
#   bench/startup.sh [-n RUNS] -- GAME COMMAND...
#   e.g. bench/startup.sh -- dotnet src/BusGame.App/bin/Release/net10.0/CityBus.dll --exit-after-first-frame
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

runs=5
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs="$2"; shift 2 ;;
    --) shift; break ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [-n RUNS] -- GAME COMMAND..." >&2; exit 2; }

ensure_dotnet
ensure_display
use_null_sound

log "building the bare window (Release)"
build_log=$(mktemp)
dotnet build bench/BareWindow/BareWindow.csproj -c Release -nologo -v q -clp:ErrorsOnly >"$build_log" 2>&1 || { cat "$build_log" >&2; exit 1; }
rm -f "$build_log"
bare=(dotnet "$ROOT/bench/BareWindow/bin/Release/net10.0/BareWindow.dll")

# Wall-clock seconds of one run of a command.
seconds() {
  local t0 t1
  t0=$(date +%s.%N)
  "$@" >/dev/null 2>&1 || { log "command failed: $*"; return 1; }
  t1=$(date +%s.%N)
  echo "$t1 - $t0" | bc -l
}

median() { sort -g | awk '{ a[NR] = $1 } END { m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; printf "%.3f\n", m }'; }

# Alternating pairs (bare, then game), after one warm-up run of each for the file cache: on a shared machine the
# load moves during a run, and a pair sees about the same load on both sides, where two blocks of runs need not.
seconds "${bare[@]}" >/dev/null
seconds "$@" >/dev/null
bare_times=() game_times=() ratios=()
for _ in $(seq 1 "$runs"); do
  b=$(seconds "${bare[@]}")
  g=$(seconds "$@")
  bare_times+=("$b")
  game_times+=("$g")
  ratios+=("$(echo "$g / $b" | bc -l)")
done
bare_s=$(printf '%s\n' "${bare_times[@]}" | median)
game_s=$(printf '%s\n' "${game_times[@]}" | median)
pair_ratio=$(printf '%s\n' "${ratios[@]}" | median)

echo "-- $(uptime | sed 's/.*load/load/')"
printf 'bare window median: %.3f s\n' "$bare_s"
printf 'game median:        %.3f s\n' "$game_s"
printf 'ratio game/bare:    %.2f (of the medians); %.2f (median of %d alternating pairs)\n' "$(echo "$game_s / $bare_s" | bc -l)" "$pair_ratio" "$runs"
