#!/usr/bin/env bash
# Cost of the frame-time overlay in a window: the game with the overlay hidden (A) and shown (B, --frame-times),
# run alternately A B A B ... on one virtual display. Prints each run's median ms per frame and managed bytes
# allocated per frame (median and worst), the median of each side and the difference.
# Usage: bench/window/overlay.sh [rounds] [frames]   (defaults 3 and 600); GAME_ARGS adds game options.
set -euo pipefail
rounds=${1:-3}
frames=${2:-600}
. "$(dirname "$0")/common.sh"

dotnet build -c Release "$root/src/Desktop/Desktop.csproj" -v q -nologo >/dev/null
game="$root/src/Desktop/bin/Release/net10.0/Corvane.dll"
run() {
    dotnet "$game" --scene Survival --frames "$frames" --bot --stats --seed 7 --settings "$work/s.json" "$@" ${GAME_ARGS:-} 2>/dev/null | tail -1
}

: >"$work/a"
: >"$work/b"
for ((r = 1; r <= rounds; r++)); do
    a=$(run)
    b=$(run --frame-times)
    echo "round $r: hidden $(echo "$a" | field ms_per_frame_median) ms ($(echo "$a" | field alloc_bytes_per_frame) B/frame, max $(echo "$a" | field alloc_bytes_max) B)," \
        "shown $(echo "$b" | field ms_per_frame_median) ms ($(echo "$b" | field alloc_bytes_per_frame) B/frame, max $(echo "$b" | field alloc_bytes_max) B)"
    echo "$a" | field ms_per_frame_median >>"$work/a"
    echo "$b" | field ms_per_frame_median >>"$work/b"
done
ma=$(median <"$work/a")
mb=$(median <"$work/b")
echo "median: hidden $ma ms, shown $mb ms, overlay costs $(awk -v a="$ma" -v b="$mb" 'BEGIN { printf "%.2f", b - a }') ms per frame"
