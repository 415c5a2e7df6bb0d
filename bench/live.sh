#!/bin/sh
# The real client against the dev server under Xvfb, in a private network namespace: the client
# process's CPU (cores, from its CPU time) and resident memory, beside the client's own report of steps,
# drawn frames and draw calls a second.
#
#   bench/live.sh SCREEN BOTS SPEED WARMUP SECONDS SAMPLE DISPLAY [--peer]
#
# SCREEN is login, game or busy (see Desktop/LiveClient.cs), or plain: the peer, a plain MonoGame
# window of the same size that only clears (Desktop/PlainWindow.cs); WARMUP seconds pass before measuring,
# then CPU and RSS are sampled every SAMPLE seconds for SECONDS. --peer turns the renderer's recorded
# drawing off. Build first: dotnet build -c Release MeritPk.sln. LP_NUM_THREADS passes through to Mesa;
# LIVE_WRAP prefixes the client's command (LIVE_WRAP="apitrace trace -o /tmp/busy.trace"). LIVE_DLL runs
# another build of the benchmarks, such as one compiled ahead of time as the releases are:
#   dotnet publish bench/MeritPk.Benchmarks -c Release -r linux-x64 --self-contained false \
#     -p:PublishReadyToRun=true -o /tmp/live-r2r   and then   LIVE_DLL=/tmp/live-r2r/MeritPk.Benchmarks.dll
set -eu
[ $# -ge 7 ] || { sed -n 2,14p "$0"; exit 2; }
if [ -z "${LIVE_INSIDE:-}" ]; then
    exec env LIVE_INSIDE=1 unshare -rn sh "$0" "$@"
fi
screen=$1 bots=$2 speed=$3 warmup=$4 seconds=$5 sample=$6 display=$7
shift 7
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/meritpk-live.XXXXXX)
ip link set lo up
mkdir -p "$work/config/merit-pk" "$work/state"
# Agreed to the policy, with a stored age check: the login window shows at once.
printf '{"policy":"angle","antiid":"1234567890"}' > "$work/config/merit-pk/settings.json"

Xvfb ":$display" -screen 0 1280x1024x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb=$!
dotnet "$root/src/MeritPk.DevServer/bin/Release/net10.0/MeritPk.DevServer.dll" --host 127.0.0.1 --bots "$bots" --speed "$speed" >"$work/server.log" 2>&1 &
server=$!
sleep 2
DISPLAY=":$display" XDG_CONFIG_HOME="$work/config" XDG_STATE_HOME="$work/state" \
    ${LIVE_WRAP:-} dotnet "${LIVE_DLL:-$root/bench/MeritPk.Benchmarks/bin/Release/net10.0/MeritPk.Benchmarks.dll}" live "$screen" "$@" --ServerHost 127.0.0.1 >"$work/client.log" 2>&1 &
client=$!
trap 'kill $client $server $xvfb 2>/dev/null || true' EXIT

tick=$(getconf CLK_TCK)
cpu() { awk '{ print $14 + $15 }' "/proc/$client/stat"; }
rss() { awk '/^VmRSS/ { print $2 }' "/proc/$client/status"; }
sleep "$warmup"
start_cpu=$(cpu) start=$(date +%s.%N) first_rss=$(rss)
echo "screen $screen, $bots players, speed $speed, ${LP_NUM_THREADS:+LP_NUM_THREADS=$LP_NUM_THREADS, }$*"
echo "start: rss $((first_rss / 1024)) MB; $(grep '^live first frame' "$work/client.log")"
elapsed=0
while [ "$elapsed" -lt "$seconds" ]; do
    sleep "$sample"
    elapsed=$((elapsed + sample))
    now_cpu=$(cpu) now=$(date +%s.%N) now_rss=$(rss)
    echo "$elapsed s: cores $(echo "($now_cpu - $start_cpu) / $tick / ($now - $start)" | bc -l | cut -c1-5), rss $((now_rss / 1024)) MB ($(( (now_rss - first_rss) )) KB since start); $(grep '^live' "$work/client.log" | tail -1)"
done
echo "client log: $work/client.log"
