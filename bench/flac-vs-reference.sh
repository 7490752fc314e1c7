#!/usr/bin/env bash
# Whole-process decode time of the reference decoder (`flac -d -s -c FILE > /dev/null`) against
# ours (`AvatarStage.Flac.Cli test FILE`: decode, check CRCs and MD5, discard the samples), on
# three inputs built from the conformance set's real recordings:
#   cd16  - files 01-10 joined, x3, 16-bit stereo 44.1 kHz, `flac` default level
#   hr24  - files 28-30 joined, 24-bit stereo 96 kHz, `flac -8`
#   lpc32 - cd16's audio with `--lax -l 32 -b 4096` (order-32 LPC)
# Needs: flac, sox, hyperfine (apt-get install -y flac sox hyperfine) and, for the AOT build, a C
# linker (clang or gcc). Usage: [RUNS=20] bench/flac-vs-reference.sh [WORK_DIR]
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
subset="$repo/../shared/flac-test-files/subset"
work=${1:-$(mktemp -d)}
mkdir -p "$work"; cd "$work"
if [ ! -f lpc32.flac ]; then
  for i in 01 02 03 04 05 06 07 08 09 10; do flac -s -d -f "$subset/$i - "*.flac -o "cd_$i.wav"; done
  sox cd_*.wav cd1.wav && sox cd1.wav cd.wav repeat 2
  for i in 28 29 30; do flac -s -d -f "$subset/$i - "*.flac -o "hr_$i.wav"; done
  sox hr_*.wav hr.wav 2>/dev/null
  flac -s -f cd.wav -o cd16.flac
  flac -s -f -8 hr.wav -o hr24.flac
  flac -s -f --lax -l 32 -b 4096 cd.wav -o lpc32.flac
  rm -f cd_*.wav hr_*.wav cd1.wav
fi
# Our CLI, fastest honest build first: Native AOT (no runtime start-up or JIT; needs clang or
# gcc as the linker), compiled for x86-64-v3 when this CPU has it (AVX2, BMI2, LZCNT: the same
# instructions the JIT would pick here at run time). Falls back to the plain JIT build.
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
for f in cd16 hr24 lpc32; do
  hyperfine -N -w 3 -r ${RUNS:-20} --export-markdown "$f.md" \
    -n "flac -d $f" "flac -d -s -c $f.flac" \
    -n "ours $f" "$cli test $f.flac" >/dev/null
  cat "$f.md"; echo
done
