#!/usr/bin/env bash
# Heard timing on a real sound device: the window under Xvfb with the host bridge, a private pulseaudio null sink at
# 48 kHz, a lesson of tone bursts, the sink's monitor recorded with time stamps. For each PULSE_LATENCY_MSEC setting
# (20, unset, 100) it runs RUNS lessons of 48 words and prints the distributions of the clock error (a word report's
# progress minus the position truly heard at its arrival) and the offset (arrival minus the heard onset of its word).
# Needs: dotnet, Xvfb, pulseaudio, pulseaudio-utils (parec), flac, and Debian's python3 with python3-websockets
# (/usr/bin/python3: a python3 of its own on the PATH may lack the module).
set -euo pipefail
cd "$(dirname "$0")/../.."
RUNS=${RUNS:-3}
SETTINGS=${SETTINGS:-"20 unset 100"}
work=$(mktemp -d /tmp/heard-timing.XXXXXX)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; [ -n "${KEEP:-}" ] && echo "kept $work" || rm -rf "$work"; }
trap cleanup EXIT

# APP=path/to/AvatarStage.Desktop.dll measures another build (an older one, for a before-and-after).
app=${APP:-}
if [ -z "$app" ]; then
  dotnet build -c Release src/AvatarStage.Desktop -o "$work/app" >"$work/build.log" || { cat "$work/build.log"; exit 1; }
  app="$work/app/AvatarStage.Desktop.dll"
fi

# A display of its own, on a number apart from the usual low ones, started again before a run if it has gone (on a
# shared machine another run's clean-up may take a display's socket).
xvfb_pid=
display_number=$((100 + $$ % 800))
ensure_display() {
  if [ -n "$xvfb_pid" ] && kill -0 "$xvfb_pid" 2>/dev/null && [ -S "/tmp/.X11-unix/X$display_number" ]; then return; fi
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  for _ in $(seq 20); do
    display_number=$((display_number + 1))
    # -noreset: the app checks the display and lets go of it before the window opens; a server that resets when
    # its last client leaves would refuse the window in that moment.
    Xvfb ":$display_number" -screen 0 1280x720x24 -nolisten tcp -noreset 2>/dev/null &
    xvfb_pid=$!
    pids+=("$xvfb_pid")
    for _ in $(seq 50); do [ -S "/tmp/.X11-unix/X$display_number" ] && break; kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.1; done
    if [ -S "/tmp/.X11-unix/X$display_number" ]; then export DISPLAY=":$display_number"; return; fi
  done
  echo "no display would start" >&2
  exit 1
}

mkdir -p "$work/pulse"
HOME="$work/pulse" XDG_RUNTIME_DIR="$work/pulse" pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no \
  --load="module-null-sink sink_name=nul rate=48000" \
  --load="module-native-protocol-unix socket=$work/pulse/pulse.sock auth-anonymous=1" 2>"$work/pulse.log" &
pids+=($!)
for _ in $(seq 100); do [ -S "$work/pulse/pulse.sock" ] && break; sleep 0.1; done
export PULSE_SERVER="unix:$work/pulse/pulse.sock"

for setting in $SETTINGS; do
  : >"$work/words-$setting.jsonl"
  for run in $(seq "$RUNS"); do
    mkdir -p "$work/run"
    ensure_display
    if [ "$setting" = unset ]; then unset PULSE_LATENCY_MSEC; else export PULSE_LATENCY_MSEC=$setting; fi
    /usr/bin/python3 bench/timing/heard_timing.py --app "$app" --work "$work/run" --seed "$run" \
      >>"$work/words-$setting.jsonl" || { echo "run $run at $setting failed; app log:"; tail -20 "$work/run/app.log"; exit 1; }
    grep -h "sound server\|sound device" "$work/run/app.log" | sed 's/^/    /' | head -3 >>"$work/applog-$setting.txt"
    rm -rf "$work/run"
  done
  unset PULSE_LATENCY_MSEC
done

/usr/bin/python3 - "$work" $SETTINGS <<'PY'
import json, sys
work, settings = sys.argv[1], sys.argv[2:]
def pct(v, p):
    v = sorted(v); k = (len(v) - 1) * p / 100; i = int(k)
    return v[i] + (v[min(i + 1, len(v) - 1)] - v[i]) * (k - i)
print("| PULSE_LATENCY_MSEC | words | clock error p50 / p95 of |error| / min…max (ms) | offset p50 (min…max) (ms) | frame start to arrival p50 / p95 / max (ms) | clock error at frame start p50 / p95 of |error| (ms) | repairs |")
print("|---|---:|---|---|---|---|---:|")
for s in settings:
    rows = [json.loads(l) for l in open(f"{work}/words-{s}.jsonl") if l.strip()]
    rows = [r for r in rows if not r["first"]]  # a clip's first word goes out at its first check, before it is heard
    e = [r["clock_error"] * 1000 for r in rows]; o = [r["offset"] * 1000 for r in rows]
    least = {}
    for r in rows: least[r["run"]] = min(least.get(r["run"], 1e9), r["arrival_less_frame"])
    d = [(r["arrival_less_frame"] - least[r["run"]]) * 1000 for r in rows]
    f = [x + y for x, y in zip(e, d)]  # the heard position as the frame read it, against the truth at that moment
    print(f"| {s} | {len(rows)} | {pct(e,50):+.1f} / {pct([abs(x) for x in e],95):.1f} / {min(e):+.1f}…{max(e):+.1f} | "
          f"{pct(o,50):+.1f} ({min(o):+.1f}…{max(o):+.1f}) | {pct(d,50):.1f} / {pct(d,95):.1f} / {max(d):.1f} | "
          f"{pct(f,50):+.1f} / {pct([abs(x) for x in f],95):.1f} | {sum(r['state'] == 4 for r in rows)} |")
for s in settings:
    print(f"app log at {s}:"); print(open(f"{work}/applog-{s}.txt").read(), end="")
PY
