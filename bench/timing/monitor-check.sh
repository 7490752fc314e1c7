#!/usr/bin/env bash
# What the heard-timing truth rests on: a bare client (monitor_probe.c, no app code) against the null sink's monitor,
# on a sink that can rewind (as loaded by default) and on one that cannot (norewinds=1, as heard-timing.sh loads it).
# Per PULSE_LATENCY_MSEC setting it prints the client's clock error against the monitor's burst starts, and how much
# of each block the monitor held back: the sink's play position at each render (from the read index the server
# reports) less the first sample the monitor passed on then; and, to show the server's side is sound, the library's
# playback time less the server's raw timing run on, and when the monitor's bursts arrive less when the sink renders.
# Needs: gcc, libpulse-dev, pulseaudio, pulseaudio-utils (parec), Debian's python3.
set -euo pipefail
cd "$(dirname "$0")"
SETTINGS=${SETTINGS:-"20 unset 100"}
work=$(mktemp -d /tmp/monitor-check.XXXXXX)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
gcc -O2 -Wall -o "$work/monitor_probe" monitor_probe.c -lpulse -lm

for sink in "rewinds" "norewinds=1"; do
  dir="$work/${sink%%=*}"
  mkdir -p "$dir"
  args="sink_name=nul rate=48000"
  [ "$sink" = rewinds ] || args="$args $sink"
  HOME="$dir" XDG_RUNTIME_DIR="$dir" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
    --load="module-null-sink $args" --load="module-native-protocol-unix socket=$dir/pulse.sock auth-anonymous=1" 2>"$dir/log" &
  pids+=($!)
  for _ in $(seq 100); do [ -S "$dir/pulse.sock" ] && break; sleep 0.1; done
  echo "null sink, $sink:"
  echo "| PULSE_LATENCY_MSEC | clock error p50 (range) (ms) | held back p5 / p50 / p95 (ms) | playback time less raw timing p50 (ms) | burst arrival less render p50 (ms) |"
  echo "|---|---|---|---|---|"
  for setting in $SETTINGS; do
    PULSE_SERVER="unix:$dir/pulse.sock" /usr/bin/python3 monitor_check.py "$setting" "$work/monitor_probe" "$work/log.txt"
  done
done
