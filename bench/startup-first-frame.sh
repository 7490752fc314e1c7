#!/usr/bin/env bash
# Start-up of the window, from launching the app to its first frame on screen: the time stamp of the log line
# "Desktop: first frame shown" (and, for builds without it, of the sound-output line just before the first frame)
# against the clock read just before the launch. Each run is a fresh `dotnet AvatarStage.Desktop.dll --frames 1`
# (or the native executable's) of the default demo run; RSS=1 adds the peak resident set of a 300-frame demo run.
# Needs an X display (DISPLAY, or it starts Xvfb) and a Release build.
# Usage: [RUNS=15] [RSS=1] [APP=path/AvatarStage.Desktop.dll or the native AvatarStage.Desktop] bench/startup-first-frame.sh
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
app=${APP:-$repo/src/AvatarStage.Desktop/bin/Release/net10.0/AvatarStage.Desktop.dll}
[ -f "$app" ] || dotnet build -c Release "$repo/src/AvatarStage.Desktop" -v q -nologo >/dev/null
[ -n "${DISPLAY:-}" ] || exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
case "$app" in *.dll) run=(dotnet "$app") ;; *) run=("$app") ;; esac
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
    kb=$(/usr/bin/time -f '%M' "${run[@]}" --frames 300 2>&1 >/dev/null | tail -n 1)
    rss+=($(( kb / 1024 )))
  done
  echo -n "peak RSS of a 300-frame demo run: "; printf '%s\n' "${rss[@]}" | stats MB
fi
