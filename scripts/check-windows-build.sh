#!/usr/bin/env bash
# Starts the win-x64 release folder under Wine on the X display in $DISPLAY and fails unless
#   1. it draws its first screen, Chinese text included, from a font placed in the prefix's Windows font folder;
#   2. a refused launch (a ServerHost that is no address) shows its message in a window of its own and logs it.
#   scripts/check-windows-build.sh RELEASE-FOLDER OUTPUT-FOLDER
# OUTPUT-FOLDER receives the first screen (win-x64-first-screen.png), the refusal's window when ImageMagick's
# import is there (win-x64-refused.png) and the game's log. The Wine prefix is made afresh and removed afterwards.
set -euo pipefail

release=$(realpath "$1")
out=$(mkdir -p "$2" && realpath "$2")
[ -n "${DISPLAY:-}" ] || { echo "check-windows-build.sh needs an X display in DISPLAY" >&2; exit 1; }
wine=$(command -v wine || echo /usr/lib/wine/wine64)
wineserver=$(command -v wineserver || echo /usr/lib/wine/wineserver)
[ -x "$wine" ] || { echo "check-windows-build.sh needs Wine (Debian: wine64)" >&2; exit 1; }
command -v xdotool >/dev/null || { echo "check-windows-build.sh needs xdotool (Debian: xdotool)" >&2; exit 1; }
font=$(find /usr/share/fonts -name NotoSansCJK-Regular.ttc -print -quit)
[ -n "$font" ] || { echo "check-windows-build.sh needs Noto Sans CJK (Debian: fonts-noto-cjk)" >&2; exit 1; }

export WINEPREFIX WINEDEBUG=-all WINEARCH=win64
WINEPREFIX=$(mktemp -d /tmp/meritpk-wine.XXXXXX)
# The .NET runtime maps its code pages twice over unless told not to, which Wine's memory mapping does not take.
export DOTNET_EnableWriteXorExecute=0
# A crash ends the process instead of waiting in Wine's debugger window.
export WINEDLLOVERRIDES="winedbg.exe=d"
finish() {
  "$wineserver" -k 2>/dev/null || true
  rm -rf "$WINEPREFIX"
}
trap finish EXIT

echo "== a Wine prefix"
# Without Mono and Gecko: the prefix is made in seconds and asks nothing. Wine's own mscoree still loads .NET.
WINEDLLOVERRIDES="$WINEDLLOVERRIDES;mscoree,mshtml=" timeout 300 "$wine" wineboot --init
timeout 120 "$wineserver" -w
fonts="$WINEPREFIX/drive_c/windows/Fonts"
mkdir -p "$fonts"
cp "$font" "$fonts/"
game="$release/MeritPk.Desktop.exe"
failed=0

echo "== the first screen"
shot="$out/win-x64-first-screen.png"
rm -f "$shot"
timeout 180 "$wine" "$game" --ServerHost 127.0.0.1 --LocalServer off --FontCjk 'C:\windows\Fonts\NotoSansCJK-Regular.ttc' \
  --screenshot "$("$wine" winepath -w "$shot" 2>/dev/null)" --frames 20 || { echo "the Windows build ended with $?" >&2; failed=1; }
logs() { find "$WINEPREFIX/drive_c/users" -name merit-pk.log -print -quit; }
log=$(logs)
if [ -z "$log" ]; then
  echo "the Windows build wrote no log" >&2; failed=1
else
  cp "$log" "$out/win-x64-first-screen.log"
  if grep -E "^(no CJK font found|no Latin font found|no font could be loaded|UI package error)" "$log" >&2; then
    echo "the Windows build drew its first screen without its text or its screens" >&2; failed=1
  fi
fi
# A screen drawn with its pictures and text is some hundred KB; one left black or blank is a few KB.
if [ ! -s "$shot" ] || [ "$(stat -c %s "$shot")" -lt 50000 ]; then
  echo "the Windows build drew no first screen ($shot)" >&2; failed=1
fi

echo "== a refused launch"
"$wine" "$game" --ServerHost not-an-address & refused=$!
box=""
for _ in $(seq 60); do
  box=$(xdotool search --name '^Merit PK$' 2>/dev/null | head -1) && [ -n "$box" ] && break
  sleep 1
done
if [ -z "$box" ]; then
  echo "the refused launch showed no window" >&2; failed=1
  kill "$refused" 2>/dev/null || true
else
  sleep 1
  command -v import >/dev/null && import -window root "$out/win-x64-refused.png" || true
  # Closing the box ends the launch.
  xdotool windowactivate --sync "$box" key Return 2>/dev/null || xdotool key --window "$box" Return
fi
code=0
timeout 30 tail --pid="$refused" -f /dev/null || { echo "the refused launch did not end once its window closed" >&2; failed=1; kill "$refused" 2>/dev/null || true; }
wait "$refused" || code=$?
[ "$code" = 2 ] || { echo "the refused launch ended with $code, not 2" >&2; failed=1; }
log=$(logs)
grep -q 'ServerHost "not-an-address" is not an IPv4 address' "${log:-/dev/null}" || { echo "the refusal is not in the log" >&2; failed=1; }
[ -z "$log" ] || cp "$log" "$out/win-x64.log"

[ "$failed" = 0 ] && echo "the Windows build draws its first screen and shows a refused launch" || exit 1
