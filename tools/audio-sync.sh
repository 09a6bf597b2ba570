#!/usr/bin/env bash
# Plays level 2 in a real window (under Xvfb) into a private PulseAudio server's null sink, records the sink's
# monitor with the time each piece came, and sets where the music is heard against the game's song clock
# (from the game's clock trace, ROKABI_CLOCK_TRACE): the offset through the song, the music's gaps, the
# heard start and the sink clock's drift.
#
# Usage: tools/audio-sync.sh [--tree DIR] [--out DIR] [--window WxH] [--stop-at S] [--seconds S]
#   --tree DIR     the checkout whose game is measured (default: this one); the measuring tool is this one's
#   --window WxH   the window size (a very large one on the software renderer gives a slow frame rate)
#   --stop-at S    stop the game (SIGSTOP) for a second, S seconds after its song started
# Needs: dotnet, xvfb-run (xvfb), pulseaudio, pactl and parec (pulseaudio, pulseaudio-utils).
# The game plays in Spectator Mode, so the song plays to its end with its vocal. Each run's files (recording,
# arrivals, the game's trace and log, every window's figures) stay in --out (default: a new temporary folder).
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
tree="$here" out="" window=1280x720 stop_at="" seconds=142
while [ $# -gt 0 ]; do
    case "$1" in
        --tree) tree="$(cd "$2" && pwd)"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        --window) window="$2"; shift 2 ;;
        --stop-at) stop_at="$2"; shift 2 ;;
        --seconds) seconds="$2"; shift 2 ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done
for tool in xvfb-run pulseaudio pactl parec dotnet; do
    command -v "$tool" >/dev/null || { echo "audio-sync: needs $tool (apt-get install xvfb pulseaudio pulseaudio-utils)" >&2; exit 2; }
done
[ -n "$out" ] || out="$(mktemp -d)"
mkdir -p "$out" && out="$(cd "$out" && pwd)"
rm -rf "$out/pulse" "$out/data"
mkdir -p "$out/pulse" "$out/data"

dotnet build "$tree/src/Rokabi.Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$here/tools/AudioSync" -c Release -v q -nologo >/dev/null
bin="$(dotnet msbuild "$tree/src/Rokabi.Desktop" -p:Configuration=Release -getProperty:TargetDir)rokabi"
sync="dotnet $here/tools/AudioSync/bin/Release/net10.0/AudioSync.dll"
for clip in PRAV PRAV_Vocal; do [ -f "$out/$clip.wav" ] || "$bin" --render-audio $clip "$out/$clip.wav" >/dev/null; done

# A private sound server: a null sink at 48 kHz, reached through its own socket only.
cat > "$out/pulse/default.pa" <<EOF
load-module module-null-sink sink_name=capture rate=48000
set-default-sink capture
load-module module-native-protocol-unix socket=$out/pulse/native
EOF
export PULSE_RUNTIME_PATH="$out/pulse" PULSE_SERVER="unix:$out/pulse/native" PULSE_COOKIE="$out/pulse/cookie"
pulseaudio -n -F "$out/pulse/default.pa" --exit-idle-time=-1 --daemonize=no --log-target=file:"$out/pulse/log" 2>/dev/null &
pulse=$!
parec_pid=""
cleanup() { [ -z "$parec_pid" ] || kill "$parec_pid" 2>/dev/null || true; kill "$pulse" 2>/dev/null || true; }
trap cleanup EXIT
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done

echo '{"ints":{"Level2":2,"DoKho":6},"floats":{}}' > "$out/data/prefs.json"
rm -f "$out/monitor.fifo"; mkfifo "$out/monitor.fifo"
$sync record "$out/recording.raw" "$out/recording.times" < "$out/monitor.fifo" &
recorder=$!
parec -d capture.monitor --raw --format=s16le --rate=48000 --channels=2 --latency-msec=5 > "$out/monitor.fifo" &
parec_pid=$!
sleep 0.5

w=${window%x*} h=${window#*x}
ROKABI_CLOCK_TRACE="$out/trace.txt" xvfb-run -a -s "-screen 0 $((w + 64))x$((h + 64))x24" \
    sh -c 'echo $$ > "$0/game.pid"; exec "$@"' "$out" "$bin" --scene 2 --window "$window" --data-dir "$out/data" --seconds "$seconds" \
    > "$out/game.out" 2>&1 &
game_job=$!
if [ -n "$stop_at" ]; then
    until grep -q '^play [0-9.]* PRAV ' "$out/trace.txt" 2>/dev/null; do sleep 0.1; done
    sleep "$stop_at"
    kill -STOP "$(cat "$out/game.pid")"; sleep 1; kill -CONT "$(cat "$out/game.pid")"
fi
wait "$game_job"
sleep 0.5
kill "$parec_pid"; parec_pid=""
wait "$recorder" || true

frames=$(grep -c '^frame' "$out/trace.txt")
first=$(awk '/^frame/ { print $2; exit }' "$out/trace.txt"); last=$(awk '/^frame/ { t = $2 } END { print t }' "$out/trace.txt")
awk -v n="$frames" -v a="$first" -v b="$last" 'BEGIN { printf "frames: %d in %.1f s (%.1f per second)\n", n, b - a, n / (b - a) }'
grep -E "sound device|sound output|caught up|clock follows|put back|long frame|no clock|own clock" "$out/data/log.txt" | sed 's/^/log: /' | sort | uniq -c | sort -rn | head -8
$sync analyse "$out/recording.raw" "$out/recording.times" "$out/trace.txt" "$out/PRAV.wav" "$out/PRAV_Vocal.wav" PRAV "$out/windows.txt"
echo "files in $out"
