#!/usr/bin/env bash
# Records a minute of a fight as a player hears it and measures it:
#   tools/sound-check/record-fight.sh [LEVEL] [SECONDS] [OUT_DIR]
# The game runs in a virtual window with the development keys (H turns onto the nearest
# soldier's head, a left click fires, every 1.5 s). Its sound goes to a private PulseAudio
# server whose only sink is a null sink that keeps real time; that sink's monitor is recorded
# (OUT_DIR/device.wav: what the sound device was given). The game also mixes its own voices into
# OUT_DIR/engine*.wav (--record-audio), with the spoken lines, the music and the battle apart, so
# the level of the radio over the battle can be told. measure.py prints the figures.
# Needs: xvfb-run, xdotool, ImageMagick, sox, pulseaudio and pulseaudio-utils.
set -euo pipefail
HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
LEVEL=${1:-3}
SECS=${2:-60}
OUT=$(mkdir -p "${3:-$(mktemp -d /tmp/fight-sound-XXXX)}" && cd "${3:-.}" && pwd)
for tool in xvfb-run xdotool import sox pulseaudio parec; do
  command -v "$tool" >/dev/null || { echo "record-fight: $tool is missing" >&2; exit 1; }
done
dotnet build -c Release "$ROOT/src/App" -v q >/dev/null

PULSE_DIR=$(mktemp -d /tmp/fight-pulse-XXXX)
PIDS=()
cleanup() {
  for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$PULSE_DIR"
}
trap cleanup EXIT
# A server of our own on its own socket: nothing else on the machine talks to it.
PULSE_RUNTIME_PATH=$PULSE_DIR HOME=$PULSE_DIR XDG_CONFIG_HOME=$PULSE_DIR \
  pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes \
  -L "module-null-sink sink_name=rec rate=48000 channels=2" \
  -L "module-native-protocol-unix socket=$PULSE_DIR/native auth-anonymous=1" >"$OUT/pulse.log" 2>&1 &
PIDS+=($!)
export PULSE_SERVER=unix:$PULSE_DIR/native
for i in $(seq 1 50); do [ -S "$PULSE_DIR/native" ] && break; sleep 0.1; done
unset ALSA_CONFIG_PATH

DATA=$OUT/data
rm -rf "$DATA" && mkdir -p "$DATA"
FRAMES=$(( (9 + SECS) * 60 ))
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "echo \$XAUTHORITY > '$OUT/xauth'; echo \$DISPLAY > '$OUT/display'; echo \$\$ > '$OUT/game.pid'; \
  exec dotnet '$ROOT/src/App/bin/Release/net10.0/Scopefall.dll' --data-dir '$DATA' --dev --level $LEVEL --seed 7 --frames $FRAMES --record-audio '$OUT/engine.wav'" \
  >"$OUT/game.log" 2>&1 &
APP=$!
PIDS+=($APP)
for i in $(seq 1 100); do [ -s "$OUT/display" ] && [ -s "$OUT/game.pid" ] && break; sleep 0.2; done
PIDS+=("$(cat "$OUT/game.pid")")
export DISPLAY=$(cat "$OUT/display") XAUTHORITY=$(cat "$OUT/xauth")
sleep 6
parec -d rec.monitor --file-format=wav --format=s16le --rate=48000 --channels=2 "$OUT/device.wav" &
REC=$!
PIDS+=($REC)
sleep 0.5
xdotool mousemove 640 477 mousedown 1 sleep 0.05 mouseup 1   # START
T0=$(date +%s)
n=0
while [ $(( $(date +%s) - T0 )) -lt "$SECS" ] && kill -0 $APP 2>/dev/null; do
  xdotool key h
  sleep 0.15
  xdotool mousedown 1 sleep 0.05 mouseup 1
  n=$((n + 1))
  [ $n -eq 12 ] && import -window root "$OUT/fight.png"
  sleep 1.3
done
# The game writes its own recording when it reaches its last frame.
for i in $(seq 1 60); do kill -0 $APP 2>/dev/null || break; sleep 0.5; done
kill $REC 2>/dev/null || true
sleep 0.3
echo "level $LEVEL, $SECS s of fight, in $OUT"
echo "device (sox): $(sox "$OUT/device.wav" -n stats 2>&1 | awk '/^Pk lev dB|^RMS lev dB|^Pk count/ { printf "%s %s %s %s; ", $1, $2, $3, $4 }')"
python3 "$HERE/measure.py" "$OUT"
