#!/usr/bin/env bash
# Time to the first frame: the game started in its intro (A) and in Survival, which shows the loading screen
# first (B), beside a bare Raylib program that opens a window and draws one frame (C), run A B C A B C ... on one
# virtual display. Prints each run's milliseconds from process start to the first frame shown, the median of
# each and the ratios to the bare program (target: at most 1.5).
# Usage: bench/window/start.sh [rounds]   (default 3); GAME_ARGS adds game options.
set -euo pipefail
rounds=${1:-3}
. "$(dirname "$0")/common.sh"

dotnet build -c Release "$root/src/Desktop/Desktop.csproj" -v q -nologo >/dev/null
dotnet build -c Release "$root/bench/window/BareFrame.csproj" -v q -nologo >/dev/null
game="$root/src/Desktop/bin/Release/net10.0/Corvane.dll"
bare="$root/bench/window/bin/Release/net10.0/BareFrame.dll"
first() {
    rm -f "$work/log"
    dotnet "$game" --frames 1 --settings "$work/s.json" --log "$work/log" "$@" ${GAME_ARGS:-} >/dev/null 2>&1
    sed -n 's/.*First frame shown \([0-9]*\) ms after start.*/\1/p' "$work/log" | tail -1
}

: >"$work/a"
: >"$work/b"
: >"$work/c"
for ((r = 1; r <= rounds; r++)); do
    a=$(first)
    b=$(first --scene Survival)
    c=$(dotnet "$bare" --frames 1 | field first_frame_ms)
    echo "round $r: intro $a ms, Survival (loading screen) $b ms, bare one-frame program $c ms"
    echo "$a" >>"$work/a"
    echo "$b" >>"$work/b"
    echo "$c" >>"$work/c"
done
ma=$(median <"$work/a")
mb=$(median <"$work/b")
mc=$(median <"$work/c")
echo "median: intro $ma ms ($(awk -v a="$ma" -v c="$mc" 'BEGIN { printf "%.2f", a / c }') x bare)," \
    "Survival $mb ms ($(awk -v b="$mb" -v c="$mc" 'BEGIN { printf "%.2f", b / c }') x bare), bare $mc ms"
