#!/usr/bin/env bash
# Whole-process check of short clips, the product's real load (2 s voice segments): the reference
# decoder's test mode (`flac -t -s`) against ours (`AvatarStage.Flac.Cli test`), on one 2 s clip
# and on 100 clips in one process each (`test clips/*.flac`), and the bare start of each program
# (`flac --version` against our `--help`, which decodes nothing).
#   speech.flac       - 2 s of 16 kHz mono 16-bit speech (festival's kal_diphone voice), `flac` default
#   speech/NNN.flac   - 100 such clips cut from 150 s of that voice reading a lesson text
#   clip.flac         - the first 2 s of subset file 21 (22,050 Hz stereo 16-bit), `flac --until=0:02.0`
#   clips/NNN.flac    - 100 clips of 2 s cut from subset files 01-10 (44.1 kHz stereo 16-bit), `flac` default
# Both sides are pinned to one core (taskset), so a busy machine moves them alike; run it twice and
# compare. Needs: flac, sox, festival with festvox-kallpc16k, hyperfine, perf (optional), and for the
# AOT build a C linker (gcc or clang) with the C library's static archives (libc6-dev).
# Usage: [RUNS=40] [CPU=2] [ROUNDS=3] [PAIRS_RUNS=300] [CLI=path] bench/flac-short-clips.sh [WORK_DIR]
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
subset="$repo/../shared/flac-test-files/subset"
work=${1:-$(mktemp -d)}
mkdir -p "$work"; cd "$work"
if [ ! -f speech/100.flac ]; then
  for i in $(seq 1 12); do
    echo "The little fox ran over the green hill to find its friends. Today we count to ten and learn the names of colours. Number $i is the one we read together, slowly and clearly."
  done | text2wave -eval '(voice_kal_diphone)' -o speech.wav
  sox speech.wav one.wav trim 10.3 2
  flac -s -f one.wav -o speech.flac
  mkdir -p speech
  for n in $(seq 1 100); do
    sox speech.wav one.wav trim "$(( (n * 137) % 1450 / 10 )).$(( n % 10 ))" 2
    flac -s -f one.wav -o "speech/$(printf %03d "$n").flac"
  done
  rm -f speech.wav one.wav
fi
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
runs=${RUNS:-40}
# One clip: each pair runs in turn (-N: no shell), so load that comes and goes falls on both alike.
hyperfine -N -w 10 -r "$runs" --export-markdown one.md \
  -n "flac -t speech" "taskset -c $cpu flac -t -s speech.flac" \
  -n "ours speech" "taskset -c $cpu $cli test speech.flac" \
  -n "flac -t clip" "taskset -c $cpu flac -t -s clip.flac" \
  -n "ours clip" "taskset -c $cpu $cli test clip.flac" \
  -n "flac --version" "taskset -c $cpu flac --version" \
  -n "ours --help" "taskset -c $cpu $cli --help" >/dev/null
cat one.md; echo
# The single clip again to a microsecond, where the two sides differ by less than hyperfine's table shows:
# perf stat's mean of `PAIRS_RUNS` runs, each side in turn, `ROUNDS` times, with the page faults.
if command -v perf >/dev/null; then
  for _ in $(seq "${ROUNDS:-3}"); do
    for side in flac ours; do
      if [ "$side" = flac ]; then run=(flac -t -s speech.flac); else run=("$cli" test speech.flac); fi
      taskset -c "$cpu" perf stat -r "${PAIRS_RUNS:-300}" -e task-clock,page-faults "${run[@]}" 2>&1 >/dev/null \
        | awk -v s="$side" '/page-faults/{f=$1} /elapsed/{printf "%s speech: %.3f ms, %s faults\n", s, $1*1000, f}'
    done
  done
  echo
fi
hyperfine -w 3 -r "$runs" --export-markdown many.md \
  -n "flac -t 100 speech" "taskset -c $cpu flac -t -s speech/*.flac" \
  -n "ours 100 speech" "taskset -c $cpu $cli test speech/*.flac > /dev/null" \
  -n "flac -t 100 clips" "taskset -c $cpu flac -t -s clips/*.flac" \
  -n "ours 100 clips" "taskset -c $cpu $cli test clips/*.flac > /dev/null" >/dev/null
cat many.md
