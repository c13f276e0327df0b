# Shared by the window benchmark scripts: the repository root, a scratch folder removed at exit, one virtual
# display for every run (so that all of them share the same server), and helpers to read the stats line.
# Sourced, not run.
root=$(cd "$(dirname "$0")/../.." && pwd)
work=$(mktemp -d)

display=":$((100 + RANDOM % 800))"
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display

median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
field() { sed -n "s/.*\"$1\":\([0-9.]*\).*/\1/p"; }
