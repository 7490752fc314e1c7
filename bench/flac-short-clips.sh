#!/usr/bin/env bash
# Whole-process check of short clips, the product's real load (2 s voice segments): the reference
# decoder's test mode (`flac -t -s`) against ours (`AvatarStage.Flac.Cli test`), on one 2 s clip
# and on 100 clips in one process each (`test clips/*.flac`).
#   clip.flac     - the first 2 s of subset file 21 (22,050 Hz stereo 16-bit), `flac --until=0:02.0`
#   clips/NNN.flac - 100 clips of 2 s cut from subset files 01-10 (44.1 kHz stereo 16-bit), `flac` default
# Both sides are pinned to one core (taskset), so a busy machine moves them alike; run it twice and
# compare. Needs: flac, sox, hyperfine, and for the AOT build a
# C linker (clang or gcc). Usage: [RUNS=40] [CPU=2] [CLI=path] bench/flac-short-clips.sh [WORK_DIR]
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
subset="$repo/../shared/flac-test-files/subset"
work=${1:-$(mktemp -d)}
mkdir -p "$work"; cd "$work"
if [ ! -f clips/100.flac ]; then
  flac -s -f --until=0:02.0 "$subset/21 - "*.flac -o clip.flac 2>/dev/null
  for i in 01 02 03 04 05 06 07 08 09 10; do flac -s -d -f "$subset/$i - "*.flac -o "cd_$i.wav"; done
  sox cd_*.wav cd.wav
  mkdir -p clips
  for n in $(seq 1 100); do
    sox cd.wav clip.wav trim "$(( (n * 13) % 67 )).$(( n % 10 ))" 2
    flac -s -f clip.wav -o "clips/$(printf %03d "$n").flac"
  done
  rm -f cd_*.wav cd.wav clip.wav
fi
cli=${CLI:-}
if [ -z "$cli" ]; then
  isa=""
  if grep -qw avx2 /proc/cpuinfo && grep -qw bmi2 /proc/cpuinfo && grep -qw abm /proc/cpuinfo && grep -qw movbe /proc/cpuinfo; then
    isa="-p:IlcInstructionSet=x86-64-v3"
  fi
  dotnet publish "$repo/src/AvatarStage.Flac.Cli" -c Release -r linux-x64 -p:PublishAot=true $isa \
    -o "$work/cli-aot" -v q -nologo >"$work/publish.log" 2>&1
  cli="$work/cli-aot/AvatarStage.Flac.Cli"
fi
echo "ours: $cli ($(stat -c %s "$cli") bytes)"
cpu=${CPU:-2}
hyperfine -N -w 5 -r ${RUNS:-40} --export-markdown clip.md \
  -n "flac -t clip" "taskset -c $cpu flac -t -s clip.flac" \
  -n "ours clip" "taskset -c $cpu $cli test clip.flac" >/dev/null
cat clip.md; echo
hyperfine -w 3 -r ${RUNS:-40} --export-markdown clips.md \
  -n "flac -t 100 clips" "taskset -c $cpu flac -t -s clips/*.flac" \
  -n "ours 100 clips" "taskset -c $cpu $cli test clips/*.flac > /dev/null" >/dev/null
cat clips.md
