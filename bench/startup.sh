#!/usr/bin/env bash
# Start-up time: a bare raylib window (one frame, one cube) against a given game command that exits after its
# first drawn frame. Prints both medians and their ratio. Needs a display (starts Xvfb when there is none).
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
export ALSA_CONFIG_PATH="/usr/share/alsa/alsa.conf:$ROOT/scripts/alsa-null.conf"

log "building the bare window (Release)"
build_log=$(mktemp)
dotnet build bench/BareWindow/BareWindow.csproj -c Release -nologo -v q -clp:ErrorsOnly >"$build_log" 2>&1 || { cat "$build_log" >&2; exit 1; }
rm -f "$build_log"
bare=(dotnet "$ROOT/bench/BareWindow/bin/Release/net10.0/BareWindow.dll")

# Median of one command's wall-clock seconds over $runs runs (after one warm-up run for the file cache).
median() {
  local times=() t0 t1
  "$@" >/dev/null 2>&1 || { log "command failed: $*"; return 1; }
  for _ in $(seq 1 "$runs"); do
    t0=$(date +%s.%N)
    "$@" >/dev/null 2>&1 || { log "command failed: $*"; return 1; }
    t1=$(date +%s.%N)
    times+=("$(echo "$t1 - $t0" | bc -l)")
  done
  printf '%s\n' "${times[@]}" | sort -g | awk '{ a[NR] = $1 } END { m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; printf "%.3f\n", m }'
}

if command -v hyperfine >/dev/null 2>&1; then
  json=$(mktemp)
  hyperfine --warmup 1 --runs "$runs" --style none --export-json "$json" \
    -n bare "$(printf '%q ' "${bare[@]}")" -n game "$(printf '%q ' "$@")" >/dev/null
  read -r bare_s game_s < <(python3 -c 'import json,sys; r=json.load(open(sys.argv[1]))["results"]; print(r[0]["median"], r[1]["median"])' "$json")
  rm -f "$json"
else
  bare_s=$(median "${bare[@]}")
  game_s=$(median "$@")
fi

echo "-- $(uptime | sed 's/.*load/load/')"
printf 'bare window median: %.3f s\n' "$bare_s"
printf 'game median:        %.3f s\n' "$game_s"
printf 'ratio game/bare:    %.2f\n' "$(echo "$game_s / $bare_s" | bc -l)"
