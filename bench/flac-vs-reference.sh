#!/usr/bin/env bash
# Whole-process check and decode of long files, ours (`AvatarStage.Flac.Cli test FILE`, `decode FILE OUT.wav`)
# against the reference (`flac -t -s FILE`, `flac -d -s FILE -o OUT.wav`), with each side's peak RSS, on
# inputs built from the conformance set's real recordings:
#   cd16   - files 01-10 joined, x2, 16-bit stereo 44.1 kHz (210 s), `flac` default level
#   hr24   - files 28-30 joined, 24-bit stereo 96 kHz (25 s), `flac -8`
#   lpc32  - cd16's audio with `--lax -l 32 -b 4096` (order-32 LPC)
#   long10 - files 01-10 joined to 10 min, 16-bit stereo 44.1 kHz, `flac` default
#   hr5    - files 28-30 joined to 5 min, 24-bit stereo 96 kHz, `flac` default
# Times: hyperfine, each pair pinned to one core and run in turn. Peak RSS: GNU time's %M, the largest of
# three runs. Needs: flac, sox, hyperfine (apt-get install -y flac sox hyperfine) and, for the AOT build,
# a C linker (clang or gcc). Usage: [RUNS=20] [CPU=2] [CLI=path] bench/flac-vs-reference.sh [WORK_DIR]
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
subset="$repo/../shared/flac-test-files/subset"
work=${1:-$(mktemp -d)}
mkdir -p "$work"; cd "$work"
if [ ! -f hr5.flac ]; then
  for i in 01 02 03 04 05 06 07 08 09 10; do flac -s -d -f "$subset/$i - "*.flac -o "cd_$i.wav"; done
  sox cd_*.wav cd1.wav && sox cd1.wav cd.wav repeat 2
  for i in 28 29 30; do flac -s -d -f "$subset/$i - "*.flac -o "hr_$i.wav"; done
  sox hr_*.wav hr.wav 2>/dev/null
  flac -s -f cd.wav -o cd16.flac
  flac -s -f -8 hr.wav -o hr24.flac
  flac -s -f --lax -l 32 -b 4096 cd.wav -o lpc32.flac
  sox cd1.wav cd10.wav repeat 8 trim 0 600 && flac -s -f cd10.wav -o long10.flac
  sox hr.wav hr5.wav repeat 12 trim 0 300 2>/dev/null && flac -s -f hr5.wav -o hr5.flac 2>/dev/null
  rm -f ./*.wav
fi
# Our CLI, fastest honest build first: Native AOT (no runtime start-up or JIT; needs clang or
# gcc as the linker), compiled for x86-64-v3 when this CPU has it (AVX2, BMI2, LZCNT: the same
# instructions the JIT would pick here at run time). Falls back to the plain JIT build.
cli=${CLI:-}
if [ -z "$cli" ]; then
  aot="$work/cli-aot"
  isa=""
  if grep -qw avx2 /proc/cpuinfo && grep -qw bmi2 /proc/cpuinfo && grep -qw abm /proc/cpuinfo && grep -qw movbe /proc/cpuinfo; then
    isa="-p:IlcInstructionSet=x86-64-v3"
  fi
  if dotnet publish "$repo/src/AvatarStage.Flac.Cli" -c Release -r linux-x64 -p:PublishAot=true $isa \
       -o "$aot" -v q -nologo >"$work/publish.log" 2>&1; then
    cli="$aot/AvatarStage.Flac.Cli"
    echo "ours: Native AOT build${isa:+ ($isa)}"
  else
    echo "Native AOT publish failed (see $work/publish.log); using the JIT build" >&2
    dotnet build -c Release "$repo/src/AvatarStage.Flac.Cli" -v q -nologo >/dev/null
    cli="$repo/src/AvatarStage.Flac.Cli/bin/Release/net10.0/AvatarStage.Flac.Cli"
    echo "ours: JIT build (Release, framework-dependent)"
  fi
fi
cpu=${CPU:-2}
for f in cd16 hr24 lpc32 long10 hr5; do
  hyperfine -N -w 2 -r "${RUNS:-20}" --export-markdown "$f.md" \
    -n "flac -t $f" "taskset -c $cpu flac -t -s $f.flac" \
    -n "ours test $f" "taskset -c $cpu $cli test $f.flac" \
    -n "flac -d $f" "taskset -c $cpu flac -d -s -f $f.flac -o $work/ref.wav" \
    -n "ours decode $f" "taskset -c $cpu $cli decode $f.flac $work/ours.wav" >/dev/null
  cat "$f.md"; echo
done
rm -f ref.wav ours.wav
peak() { # command... -> largest peak RSS in KB of three runs
  local best=0 kb
  for _ in 1 2 3; do
    kb=$( /usr/bin/time -f %M "$@" 2>&1 >/dev/null | tail -1 )
    [ "$kb" -gt "$best" ] && best=$kb
  done
  echo "$best"
}
echo "| input | flac -t | ours test | flac -d | ours decode |"
echo "|:--|--:|--:|--:|--:|"
for f in cd16 hr24 lpc32 long10 hr5; do
  a=$(peak flac -t -s "$f.flac"); b=$(peak "$cli" test "$f.flac")
  c=$(peak flac -d -s -f "$f.flac" -o ref.wav); d=$(peak "$cli" decode "$f.flac" ours.wav)
  echo "| $f | $a KB | $b KB | $c KB | $d KB |"
done
rm -f ref.wav ours.wav
