#!/usr/bin/env bash
# The window's real-time soak: a private X display and a pulseaudio null sink (a real-time paced sound device),
# then the soak test for SECONDS (default 3600). The managed heap, RSS, threads and descriptors go to
# window-soak.tsv every 30 s; the figures to window-soak-figures.tsv. Usage: window-soak.sh [SECONDS] [OUT_DIR]
# With SOUND_OUTAGE_EVERY=S the sound server is killed (SIGKILL) every S seconds and started again 2-5 s later on
# the same socket: the lessons must go on through each outage, every word once and in order.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-3600}
out=$(realpath -m "${2:-reliability-out}")
mkdir -p "$out"
run=$(mktemp -d)
cleanup() {
  kill "${outages_pid:-}" 2>/dev/null || true
  kill "${pulse_pid:-}" "$(cat "$run/pulse.pid" 2>/dev/null)" "${xvfb_pid:-}" 2>/dev/null || true
  rm -rf "$run"
}
trap cleanup EXIT

Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$run/display" 2>"$run/xvfb.log" &
xvfb_pid=$!
for _ in $(seq 100); do grep -q . "$run/display" && break; sleep 0.1; done
export DISPLAY=":$(head -n 1 "$run/display")"

start_pulse() {
  rm -f "$run/pulse.sock"
  pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disallow-exit \
    --load="module-null-sink sink_name=nul rate=48000" \
    --load="module-native-protocol-unix socket=$run/pulse.sock auth-anonymous=1" >>"$run/pulse.log" 2>&1 &
  pulse_pid=$!
  for _ in $(seq 100); do [ -S "$run/pulse.sock" ] && break; sleep 0.1; done
}
start_pulse
export PULSE_SERVER="unix:$run/pulse.sock"
outage_every=${SOUND_OUTAGE_EVERY:-0}
if [ "$outage_every" -gt 0 ]; then
  (
    while sleep "$outage_every"; do
      kill -9 "$pulse_pid" 2>/dev/null || true
      wait "$pulse_pid" 2>/dev/null || true
      sleep $((2 + RANDOM % 4))
      start_pulse
      echo "$pulse_pid" >"$run/pulse.pid"
    done
  ) &
  outages_pid=$!
fi

export AVATARSTAGE_WINDOW_SOAK_SECONDS=$seconds
export AVATARSTAGE_WINDOW_SOAK_LOG="$out/window-soak.tsv"
export AVATARSTAGE_RELIABILITY_FIGURES="$out/window-soak-figures.tsv"
rm -f "$AVATARSTAGE_RELIABILITY_FIGURES"
dotnet build tests/AvatarStage.Reliability.Tests -v q -nologo >/dev/null
# Twice the soak's length, then a kill: a soak that hangs must still end.
timeout --kill-after=30 $((seconds * 2 + 300)) \
  dotnet test tests/AvatarStage.Reliability.Tests --no-build --filter "FullyQualifiedName~WindowSoak" --logger "console;verbosity=normal"
echo "--- samples (first, last):"; head -n 2 "$out/window-soak.tsv"; tail -n 1 "$out/window-soak.tsv"
echo "--- figures:"; cat "$out/window-soak-figures.tsv"
