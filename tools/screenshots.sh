#!/bin/sh
# Takes the README's pictures of the game against the local dev server, in a private network namespace and
# on a private X display: tools/screenshots.sh [output folder, default docs]
#
# Needs: dotnet, Xvfb, xdotool, ImageMagick (import), util-linux (unshare). The display number can be set
# with SHOTS_DISPLAY (default 71). The display is 540 x 960; taps are given in design units (1080 x 1920).
#
# The game runs on its real clock here, so the taps and the server's match clock stay in step; each picture
# is a grab of the display at a moment chosen by what the server reports.
set -eu

if [ -z "${SHOTS_IN_NAMESPACE:-}" ]; then
    exec env SHOTS_IN_NAMESPACE=1 unshare -rn sh "$0" "$@"
fi
ip link set lo up

ROOT=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "${1:-$ROOT/docs}"
OUT=$(cd "${1:-$ROOT/docs}" && pwd)
DISPLAY_NUMBER=${SHOTS_DISPLAY:-71}
WORK=$(mktemp -d /tmp/meritpk-shots.XXXXXX)
export DISPLAY=":$DISPLAY_NUMBER"
SERVER_PID= CLIENT_PID= XVFB_PID=

stop() {
    for pid in $CLIENT_PID $SERVER_PID; do kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
    CLIENT_PID= SERVER_PID=
}
cleanup() {
    stop
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
    rm -rf "$WORK"
}
trap cleanup EXIT
trap "exit 1" INT TERM

cd "$ROOT"
dotnet build MeritPk.sln -v quiet -nologo >"$WORK/build.log" || { cat "$WORK/build.log"; exit 1; }
SERVER_DLL=src/MeritPk.DevServer/bin/Debug/net10.0/MeritPk.DevServer.dll
CLIENT_DLL=src/MeritPk.Desktop/bin/Debug/net10.0/MeritPk.Desktop.dll

Xvfb "$DISPLAY" -screen 0 540x960x24 -nolisten tcp >"$WORK/xvfb.log" 2>&1 &
XVFB_PID=$!
sleep 1

# server BOTS SPEED: a fresh dev server; its log has a line with the match clock when a match ends or starts.
server() {
    dotnet "$SERVER_DLL" --host 127.0.0.1 --bots "$1" --speed "$2" >"$WORK/server.log" 2>&1 &
    SERVER_PID=$!
    sleep 1
}

# client agreed|fresh: the game with its own settings folder, the consent given or not yet.
client() {
    config="$WORK/config-$1"
    rm -rf "$config" && mkdir -p "$config/merit-pk"
    [ "$1" = agreed ] && printf '{"policy":"angle"}' >"$config/merit-pk/settings.json"
    XDG_CONFIG_HOME="$config" XDG_STATE_HOME="$WORK/state" dotnet "$CLIENT_DLL" --ServerHost 127.0.0.1 >"$WORK/client.log" 2>&1 &
    CLIENT_PID=$!
    sleep 6
}

window() {
    xdotool search --sync --onlyvisible --name "Merit PK" | head -n 1
}

# window_point X Y: a point in design units as the window's pixel "X Y", through the letterbox of the window.
window_point() {
    eval "$(xdotool getwindowgeometry --shell "$(window)")"
    awk -v w="$WIDTH" -v h="$HEIGHT" -v x="$1" -v y="$2" 'BEGIN {
        s = w / 1080 < h / 1920 ? w / 1080 : h / 1920
        printf "%d %d", (w - 1080 * s) / 2 + x * s, (h - 1920 * s) / 2 + y * s }'
}

# tap X Y [PAUSE]: a tap at a point in design units.
tap() {
    xdotool mousemove --sync --window "$(window)" $(window_point "$1" "$2") click 1
    sleep "${3:-0.6}"
}

# until_green X Y: waits, at most 4 seconds, until the window is green at a point in design units.
until_green() {
    set -- $(window_point "$1" "$2")
    for attempt in $(seq 40); do
        import -window "$(window)" -crop "1x1+$1+$2" +repage -depth 8 txt:- |
            awk -F'[(),]' 'NR == 2 && $4 > $3 + 30 && $4 > $5 { found = 1 } END { exit !found }' && return
        sleep 0.1
    done
}

# shot NAME: grabs the window; a grab that comes out all black (the window not drawn into yet) is taken again.
shot() {
    for attempt in 1 2 3 4 5; do
        import -window "$(window)" "$OUT/$1.png"
        [ "$(convert "$OUT/$1.png" -format '%[fx:maxima]' info:)" != 0 ] && break
        sleep 0.3
    done
    echo "wrote $OUT/$1.png"
}

# match_end: waits until the game has the server's word that the match ended (message 20003 in the game's
# log file, which each launch starts afresh).
match_end() {
    until grep -q '^msgID:20003len:' "$WORK/state/merit-pk/merit-pk.log" 2>/dev/null; do
        sleep 0.1
    done
}

# Where things are, in design units (assets/UIPK/Res/Main.ui).
AGREE="740 1335"
LOGIN="540 1320"
JOIN_TEAM1="290 1786"
BUILDER="128 1786"
PROPS="334 1786"
RANKING="746 1786"
SPEEDUP="540 1786"
FIRST_PROP="276 362"
OPEN_GROUND="540 1300"
# The picture of a group-1 banner of team 1 (a build's is red, a prop's green).
TEAM1_BANNER_PICTURE="30 870"

enter_game() {
    tap $LOGIN 3
    tap $JOIN_TEAM1 2
}

# The consent window, as a first start shows it; then the login window.
server 0 1
client fresh
shot consent
tap $AGREE 2
shot login
stop

# The match as the game plays it out of the box, 12 simulated players and the player in team 1: a video
# (it earns the battery the first prop costs), the prop used with the prop shop open and grabbed when its
# banner shows (a build of team 1 comes to the same place), both shops, the ranking.
server 12 2
client agreed
enter_game
tap $SPEEDUP 0.8
shot video
sleep 2.5
tap $PROPS 1
tap $FIRST_PROP 0.1
until_green $TEAM1_BANNER_PICTURE
shot prop-shop
tap $BUILDER 1
shot builder-shop
tap $OPEN_GROUND 8
shot game-12
tap $RANKING 2
shot ranking
stop

# About 75 members a team.
server 149 4
client agreed
enter_game
sleep 16
shot game-75
stop

# The winner panel: a fast match, grabbed as it ends, while the 15 seconds between matches (2.5 here) run.
server 40 6
client agreed
enter_game
match_end
sleep 0.6
shot winner
stop
