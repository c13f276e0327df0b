#!/usr/bin/env bash
# Crowds in the window: for each count (default 50 and 200) the battle with --aliens N (the bot fighting)
# beside the bare program drawing the same load, as compare.sh measures them.
# Usage: bench/window/crowd.sh [rounds] [frames]   (defaults 3 and 600); ALIENS="50 200" picks the counts.
set -euo pipefail
for n in ${ALIENS:-50 200}; do
    echo "== $n aliens"
    GAME_ARGS="--aliens $n ${GAME_ARGS:-}" "$(dirname "$0")/compare.sh" "$@"
done
