#!/usr/bin/env bash
# CPU of the sound mixer's thread in play: the game in the window with the autopilot driving level play (its music
# streaming and its sounds playing), once with no sound device (ALSA's default names a card that does not exist)
# and once with the timed null sound device, which takes audio at a real card's pace. Each thread's CPU time is read
# from /proc/PID/task/*/schedstat over SECONDS of play after a warm-up. Prints for each run whether a mixer thread ran,
# its share of a core, its wake-ups a second and the C heap calls it made (bench/native-allocs.c, preloaded, counts
# them), and the whole process's CPU; then the medians over the runs, the device's period and buffer as the game set
# them, and the machine's load. Goal: no thread and 0 without a device, a few per cent of a core with one, and no
# allocation in the mixer's periods. Needs a display (starts Xvfb when there is none) and a C compiler.
#
#   bench/sound-thread.sh [-n RUNS] [-t SECONDS] [-b] -- GAME COMMAND...
#   e.g. bench/sound-thread.sh -- dotnet artifacts/app/CityBus.dll
# -b adds ALSA's own null device, which takes audio as fast as it is written (what the tests used before), to
# compare with.
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

runs=3 seconds=20 warmup=3 compare=false
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs="$2"; shift 2 ;;
    -t) seconds="$2"; shift 2 ;;
    -b) compare=true; shift ;;
    --) shift; break ;;
    *) break ;;
  esac
done
[ $# -gt 0 ] || { echo "usage: $0 [-n RUNS] [-t SECONDS] [-b] -- GAME COMMAND..." >&2; exit 2; }
[[ "$runs" =~ ^[1-9][0-9]*$ && "$seconds" =~ ^[1-9][0-9]*$ ]] || { echo "$0: -n and -t take whole numbers" >&2; exit 2; }

ensure_display
timed=$("$ROOT/scripts/null-sound.sh")
work=$(mktemp -d)
on_exit 'rm -rf "$work"'
cc -O2 -Wall -Wextra -Werror -shared -fPIC -o "$work/native-allocs.so" bench/native-allocs.c -lpthread
# No device at all: the default names a card that is not there.
printf 'pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n' >"$work/no-card.conf"
nodevice="/usr/share/alsa/alsa.conf:$work/no-card.conf"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$work/alsa-null.conf"
modes=("no sound device" "timed null device")
$compare && modes+=("ALSA null device")

# "TID CPU-NS VOLUNTARY-SWITCHES HEAP-CALLS NAME" for every thread of a process (heap calls from the counter's file
# $2); names may hold spaces, so the name goes last.
threads() {
  local t tid name ns sw heap
  for t in /proc/"$1"/task/*; do
    tid=${t##*/}
    name=$(cat "$t/comm" 2>/dev/null) || continue
    ns=$(cut -d' ' -f1 "$t/schedstat" 2>/dev/null) || continue
    sw=$(awk '/^voluntary_ctxt_switches/ { print $2 }' "$t/status" 2>/dev/null) || continue
    heap=$(awk -v t="$tid" '$1 == t { print $2 }' "$2" 2>/dev/null)
    echo "$tid $ns $sw ${heap:-0} $name"
  done
}

# One run: prints "MIXER_PERCENT WAKEUPS_PER_S HEAP_CALLS PROCESS_PERCENT THREADS MIXERS" ("-" for no mixer thread).
measure() {
  local alsa="$1" data out pid before after
  shift
  data=$(mktemp -d "$work/data.XXXXXX")
  printf '{"ConsentGiven":{"int":1},"NotificationPermissionStatus":{"int":1}}' >"$data/Preferences.json"
  out="$data/game.log"
  # Only ALSA's default: no sound server of the machine's is asked.
  ALSA_CONFIG_PATH="$alsa" CITYBUS_NULL_SOUND_LOG="$work/device.log" PULSE_SERVER="unix:$work/no-server" JACK_NO_START_SERVER=1 \
    LD_PRELOAD="$work/native-allocs.so" CITYBUS_NATIVE_ALLOCS="$data/heap" \
    "$@" --offline --data-dir "$data" --window 1280x720 --scene GamePlay --autopilot --seed 1 --quit-after 600 >"$out" 2>&1 &
  pid=$!
  for _ in $(seq 1 600); do grep -q "Start-up:" "$out" 2>/dev/null && break; kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  grep -q "Start-up:" "$out" || { log "the game did not start:"; tail -5 "$out" >&2; kill "$pid" 2>/dev/null; return 1; }
  sleep "$warmup"
  before=$(threads "$pid" "$data/heap"); local t0; t0=$(date +%s%N)
  sleep "$seconds"
  after=$(threads "$pid" "$data/heap"); local t1; t1=$(date +%s%N)
  kill "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  awk -v wall="$((t1 - t0))" '
    NR == FNR { ns[$1] = $2; sw[$1] = $3; heap[$1] = $4; next }
    {
      name = $5; for (i = 6; i <= NF; i++) name = name " " $i
      d = $2 - ($1 in ns ? ns[$1] : 0); total += d; n++
      if (name == "sound mixer") {
        mixers++; mixer += d; wakes += $3 - ($1 in sw ? sw[$1] : 0); heaps += $4 - ($1 in heap ? heap[$1] : 0)
      }
    }
    END {
      if (mixers) printf "%.2f %.0f %d", 100 * mixer / wall, wakes / (wall / 1e9), heaps; else printf "- - -"
      printf " %.0f %d %d\n", 100 * total / wall, n, mixers
    }' <(echo "$before") <(echo "$after")
}

# Median of the arguments, printed with the printf format $1.
mid() { local f="$1"; shift; printf '%s\n' "$@" | sort -g | awk -v f="$f" '{ a[NR] = $1 } END { m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; printf f, m }'; }

echo "== sound mixer thread over ${seconds} s of level play (autopilot, 1280x720, seed 1), $runs runs; $(uptime | sed 's/.*load/load/')"
for mode in "${modes[@]}"; do
  case "$mode" in
    "no sound device") alsa=$nodevice ;;
    "timed null device") alsa=$timed ;;
    *) alsa="/usr/share/alsa/alsa.conf:$work/alsa-null.conf" ;;
  esac
  cpu=() wakes=() heaps=() procs=() found=0
  for i in $(seq 1 "$runs"); do
    read -r m w h p n k < <(measure "$alsa" "$@") || exit 1
    if [ "$m" = "-" ]; then
      printf '%-18s run %d: no mixer thread; process %s%% of a core, %s threads\n' "$mode" "$i" "$p" "$n"
      cpu+=(0) wakes+=(0) heaps+=(0)
    else
      printf '%-18s run %d: mixer thread %s%% of a core, %s wake-ups/s, %s heap calls; process %s%% of a core, %s threads\n' \
        "$mode" "$i" "$m" "$w" "$h" "$p" "$n"
      cpu+=("$m") wakes+=("$w") heaps+=("$h") found=$((found + k))
    fi
    procs+=("$p")
  done
  printf '%-18s median: mixer thread %s%% of a core (%s), %s wake-ups/s, %s heap calls; process %s%% of a core\n' "$mode" \
    "$(mid %.2f "${cpu[@]}")" "$([ "$found" -gt 0 ] && echo "ran in $found of $runs runs" || echo "no thread in any run")" \
    "$(mid %.0f "${wakes[@]}")" "$(mid %.0f "${heaps[@]}")" "$(mid %.0f "${procs[@]}")"
done
[ -f "$work/device.log" ] && echo "device as the game set it: $(sort -u "$work/device.log" | paste -sd';')"
echo "-- $(uptime | sed 's/.*load/load/') (the process's own CPU is mostly the software renderer)"
