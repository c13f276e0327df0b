#!/usr/bin/env bash
# Frame cost of the game in a window beside a bare Raylib program that draws the same load.
# Runs game (A) and bare program (B) alternately, A B A B ..., on one virtual display and prints each
# run's median ms per frame, the median of each side and their ratio (target: at most 1.25).
# Usage: bench/window/compare.sh [rounds] [frames]   (defaults 3 and 600)
# Environment: GAME_ARGS extra game options, BARE_ARGS extra bare options (--msaa, --post),
# GAME_DLL another build of the game to compare (its passes are read from this build when it has none).
set -euo pipefail
rounds=${1:-3}
frames=${2:-600}
. "$(dirname "$0")/common.sh"

dotnet build -c Release "$root/src/Desktop/Desktop.csproj" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/window/BareFrame.csproj" -v q -nologo >/dev/null
game=${GAME_DLL:-"$root/src/Desktop/bin/Release/net10.0/Corvane.dll"}
bare="$root/bench/window/bin/Release/net10.0/BareFrame.dll"

# The game's load: the median draw calls and triangles of each pass over the frames of a whole run.
CORVANE_TIME_PASSES=1 dotnet "$root/src/Desktop/bin/Release/net10.0/Corvane.dll" --scene Survival --frames "$frames" --bot --settings "$work/s.json" \
    --log "$work/passes.log" ${GAME_ARGS:-} >/dev/null 2>&1
passes=$(grep -o 'Render passes.*' "$work/passes.log" | tail -1)
echo "$passes"
num() { echo "$passes" | sed -n "s/.*$1 [0-9.]* ms ([0-9]*%, \([0-9]*\) calls, \([0-9]*\) triangles).*/\\$2/p"; }
bare_args=(--frames "$frames" --shadow-calls "$(num shadow 1)" --shadow-triangles "$(num shadow 2)"
    --scene-calls "$(num scene 1)" --scene-triangles "$(num scene 2)" --ui-calls "$(num ui 1)" ${BARE_ARGS:-})
echo "bare program: ${bare_args[*]}"

: >"$work/a"
: >"$work/b"
for ((r = 1; r <= rounds; r++)); do
    a=$(dotnet "$game" --scene Survival --frames "$frames" --bot --stats --settings "$work/s.json" ${GAME_ARGS:-} 2>/dev/null | tail -1 | field ms_per_frame_median)
    b=$(dotnet "$bare" "${bare_args[@]}" | tail -1 | field ms_per_frame_median)
    echo "round $r: game $a ms, bare $b ms"
    echo "$a" >>"$work/a"
    echo "$b" >>"$work/b"
done
ma=$(median <"$work/a")
mb=$(median <"$work/b")
echo "median: game $ma ms ($(awk -v a="$ma" 'BEGIN { printf "%.1f", 1000 / a }') frames a second), bare $mb ms, ratio $(awk -v a="$ma" -v b="$mb" 'BEGIN { printf "%.2f", a / b }')"
