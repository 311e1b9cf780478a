#!/usr/bin/env bash
# Plays the game as a player starts it (./play.sh) under a private Xvfb and fails unless it draws
# its login screen; then starts it again with nothing changed, which must not publish again, and
# reports how long that relaunch took to its first frame beside the game started on its own.
# Usage: scripts/play-check.sh [FRAMES]   (ports HALL_CHECK_HTTP_PORT / HALL_CHECK_TCP_PORT, default 21040 / 21041)
set -euo pipefail
cd "$(dirname "$0")/.."

frames=${1:-120}
http=${HALL_CHECK_HTTP_PORT:-21040}
tcp=${HALL_CHECK_TCP_PORT:-21041}
scripts/system-packages.sh xvfb xauth

work=$(mktemp -d)
xvfb=
cleanup() {
    [ -z "$xvfb" ] || kill "$xvfb" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

# A display of its own: Xvfb picks a free number and writes it once it accepts clients.
Xvfb -displayfd 3 -screen 0 1600x900x24 -nolisten tcp 3>"$work/display" 2>"$work/xvfb.log" &
xvfb=$!
for _ in $(seq 100); do
    [ -s "$work/display" ] && break
    sleep 0.1
done
if [ ! -s "$work/display" ]; then
    echo "play check: Xvfb did not start" >&2
    cat "$work/xvfb.log" >&2
    exit 1
fi
export DISPLAY=":$(tr -d '[:space:]' <"$work/display")"
unset WAYLAND_DISPLAY
# Its own saves and server state, and the lines that say what was drawn.
export HALL_SAVE_FILE="$work/saves/saves.json" XDG_DATA_HOME="$work/data" HALL_TOOL_LINES=1

run() {
    local out=$1
    shift
    local status=0
    timeout 900 ./play.sh "$@" --http-port "$http" --tcp-port "$tcp" >"$out" 2>&1 || status=$?
    return "$status"
}

echo "== play: ./play.sh --frames $frames"
status=0
run "$work/first.txt" --frames "$frames" --screenshot "$work/first.png" || status=$?
cat "$work/first.txt"
fail() {
    echo "play check failed: $*" >&2
    exit 1
}
[ "$status" -eq 0 ] || fail "./play.sh exited with $status"
grep -qx "frames: $frames" "$work/first.txt" || fail "the game did not draw its $frames frames"
grep -q '^login frame: ' "$work/first.txt" || fail "the login screen was never drawn"
! grep -q '^startup failed' "$work/first.txt" || fail "the start-up failed"
# A blank or black window compresses to a few kilobytes; the drawn login screen does not.
shot=$(stat -c %s "$work/first.png" 2>/dev/null || echo 0)
[ "$shot" -gt 50000 ] || fail "the screenshot of the last frame holds nothing drawn ($shot bytes)"

# Nothing changed: the relaunch skips the publish. Its first frame is measured from the script's
# start (the game is exec'd in its place), paired with the game started without the script.
stamp=$(stat -c %Y.%i artifacts/app.inputs 2>/dev/null || echo none)
relaunch=() alone=() ratios=()
for _ in 1 2 3 4 5 6 7 8 9; do
    run "$work/again.txt" --frames 5 || fail "the relaunch failed: $(cat "$work/again.txt")"
    relaunch+=("$(sed -n 's/^first frame ms: //p' "$work/again.txt")")
    timeout 120 artifacts/app/Hall --frames 5 --http-port "$http" --tcp-port "$tcp" >"$work/alone.txt" 2>&1 || fail "the game alone failed: $(cat "$work/alone.txt")"
    alone+=("$(sed -n 's/^first frame ms: //p' "$work/alone.txt")")
    ratios+=("$(awk -v r="${relaunch[-1]}" -v a="${alone[-1]}" 'BEGIN { printf "%.3f", (a > 0 ? r / a : 0) }')")
done
[ "$(stat -c %Y.%i artifacts/app.inputs 2>/dev/null || echo none)" = "$stamp" ] || fail "nothing changed, yet ./play.sh published again"
median() { printf '%s\n' "$@" | sort -g | sed -n "$(( ($# + 1) / 2 ))p"; }
r=$(median "${relaunch[@]}")
a=$(median "${alone[@]}")
q=$(median "${ratios[@]}")
awk -v r="$r" -v a="$a" -v q="$q" 'BEGIN { printf "relaunch to first frame (ratio: median of 9 paired runs): project ./play.sh %d ms, reference the game alone %d ms, ratio %.2f  goal <= 1.50  %s\n", r, a, q, (q <= 1.5 ? "met" : "MISSED") }'
echo "play check passed"
