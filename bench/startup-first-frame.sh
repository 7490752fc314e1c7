#!/usr/bin/env bash
# Start-up of the window, from launching the app to its first frame on screen: the time stamp of the log line
# "Desktop: first frame shown" (and, for builds without it, of the sound-output line just before the first frame)
# against the clock read just before the launch. Each run is a fresh `dotnet AvatarStage.Desktop.dll --frames 1`
# (or the native executable's) of the default demo run; RSS=1 adds the peak resident set of a 300-frame demo run.
# Needs an X display (DISPLAY, or it starts an Xvfb of its own) and a Release build. CPU=8-11 pins each run to those
# cores.
# Usage: [RUNS=15] [RSS=1] [CPU=list] [APP=path/AvatarStage.Desktop.dll or the native AvatarStage.Desktop] bench/startup-first-frame.sh
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
app=${APP:-$repo/src/AvatarStage.Desktop/bin/Release/net10.0/AvatarStage.Desktop.dll}
[ -f "$app" ] || dotnet build -c Release "$repo/src/AvatarStage.Desktop" -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ]; then
  # A server that picks a free display number itself, so two runs at once cannot take the same one.
  xdir=$(mktemp -d)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$xdir/display" 2>"$xdir/log" &
  xvfb=$!
  trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$xdir"' EXIT
  for _ in $(seq 100); do grep -q . "$xdir/display" && break; sleep 0.1; done
  grep -q . "$xdir/display" || { echo "Xvfb reported no display:" >&2; cat "$xdir/log" >&2; exit 1; }
  export DISPLAY=":$(head -n 1 "$xdir/display")"
fi
pin=(); [ -z "${CPU:-}" ] || pin=(taskset -c "$CPU")
case "$app" in *.dll) run=("${pin[@]}" dotnet "$app") ;; *) run=("${pin[@]}" "$app") ;; esac
ms_of() { date -d "$(date +%F) $1" +%s%3N; }
shown=(); audio=()
for i in $(seq "${RUNS:-15}"); do
  t0=$(date +%s%3N)
  out=$("${run[@]}" --frames 1 2>&1) || { echo "run $i failed: $out" >&2; continue; }
  if line=$(grep -m1 "Desktop: first frame shown" <<<"$out"); then shown+=($(( $(ms_of "${line:1:12}") - t0 ))); fi
  line=$(grep -m1 "\] Warning: Audio:\|\] Log: Audio:" <<<"$out") || { echo "run $i: no sound-output line" >&2; continue; }
  audio+=($(( $(ms_of "${line:1:12}") - t0 )))
done
stats() { sort -n | awk -v unit="${1:-ms}" '{a[NR]=$1} END {printf "median %d %s, min %d, max %d (%d runs)\n", a[int((NR+1)/2)], unit, a[1], a[NR], NR}'; }
echo -n "launch to sound output ready (just before the first frame): "; printf '%s\n' "${audio[@]}" | stats
if [ ${#shown[@]} -gt 0 ]; then echo -n "launch to first frame shown: "; printf '%s\n' "${shown[@]}" | stats; fi
if [ "${RSS:-}" = 1 ]; then
  rss=()
  for i in $(seq "${RUNS:-15}"); do
    kb=$(/usr/bin/time -f '%M' "${run[@]}" --frames 300 2>&1 >/dev/null | tail -n 1) # KiB
    rss+=($(( kb / 1024 )))
  done
  echo -n "peak RSS of a 300-frame demo run: "; printf '%s\n' "${rss[@]}" | stats MB
fi
