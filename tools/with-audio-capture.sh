#!/usr/bin/env bash
# usage: tools/with-audio-capture.sh OUT.wav COMMAND [ARGS...]
# Runs COMMAND against a private PulseAudio server whose only sink is a null sink,
# records everything played to OUT.wav (48 kHz, 16-bit, stereo), then stops both.
set -euo pipefail
out=$(realpath -m "$1"); shift
dir=$(mktemp -d)
export PULSE_RUNTIME_PATH="$dir/run" PULSE_STATE_PATH="$dir/state" PULSE_COOKIE="$dir/cookie" PULSE_SERVER="unix:$dir/pulse.sock"
mkdir -p "$PULSE_RUNTIME_PATH" "$PULSE_STATE_PATH"
pulseaudio --daemonize=no -n --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
  --log-target=file:"$dir/pulseaudio.log" \
  --load="module-native-protocol-unix socket=$dir/pulse.sock auth-anonymous=1 auth-cookie-enabled=0" \
  --load="module-null-sink sink_name=capture format=s16le rate=48000 channels=2" &
pa=$!
for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null
parecord --latency-msec=20 --device=capture.monitor --file-format=wav --format=s16le --rate=48000 --channels=2 "$out" &
rec=$!
# the command starts once the recorder's stream is connected to the sink's monitor
for _ in $(seq 1 100); do [ -n "$(pactl list short source-outputs 2>/dev/null)" ] && break; sleep 0.05; done
[ -n "$(pactl list short source-outputs)" ] || { echo "with-audio-capture: the recorder did not connect" >&2; exit 1; }
rc=0; "$@" || rc=$?
kill -INT "$rec"; for _ in $(seq 1 50); do kill -0 "$rec" 2>/dev/null || break; sleep 0.1; done
kill -TERM "$pa"; for _ in $(seq 1 50); do kill -0 "$pa" 2>/dev/null || break; sleep 0.1; done
wait "$rec" "$pa" 2>/dev/null || true
rm -rf "$dir"
exit "$rc"
