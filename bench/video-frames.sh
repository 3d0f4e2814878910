#!/usr/bin/env bash
# A video ad view playing in the real window (starts Xvfb when there is no display): pictures shown and decoded
# per second against the file's own rate, and the game's frame times while it plays, with the machine load.
#
#   bench/video-frames.sh [interstitial|native|video ...] [-- VideoWindow options: --file F --size WxH --capped]
set -euo pipefail
source "$(dirname "$0")/../scripts/common.sh"
cd "$ROOT"

kinds=()
while [ $# -gt 0 ] && [ "$1" != "--" ]; do kinds+=("$1"); shift; done
[ "${1:-}" != "--" ] || shift
[ ${#kinds[@]} -gt 0 ] || kinds=(interstitial native video)

ensure_display
dotnet build bench/VideoWindow -c Release -v q -nologo | grep -E " error " && exit 1
echo "-- $(uptime | sed 's/.*load/load/')"
for k in "${kinds[@]}"; do
  dotnet bench/VideoWindow/bin/Release/net10.0/VideoWindow.dll --kind "$k" "$@" 2>&1 | grep -v '^\['
done
