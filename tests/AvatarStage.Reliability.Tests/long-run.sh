#!/usr/bin/env bash
# The reliability harness at full strength, bounded in time: the same tests CI runs, with the long counts
# (100,000 mutated FLAC inputs, 30,000 mutated host messages, a soak of 3,000 cycles (about 900 voice requests and 600 streams), ...). Figures go to
# long-run-figures.tsv; the test process's peak RSS to long-run-time.txt. Usage: long-run.sh [SEED] [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/../.."
out=$(realpath -m "${2:-reliability-out}")
mkdir -p "$out"
export AVATARSTAGE_RELIABILITY_LONG=1
export AVATARSTAGE_RELIABILITY_SEED=${1:-27}
export AVATARSTAGE_RELIABILITY_FIGURES="$out/long-run-figures.tsv"
rm -f "$AVATARSTAGE_RELIABILITY_FIGURES"
dotnet build tests/AvatarStage.Reliability.Tests -v q -nologo >/dev/null
# An hour at most: a run that hangs must still end, and say so.
/usr/bin/time -v -o "$out/long-run-time.txt" timeout --kill-after=30 3600 \
  dotnet test tests/AvatarStage.Reliability.Tests --no-build --logger "console;verbosity=normal"
echo "--- figures (seed $AVATARSTAGE_RELIABILITY_SEED):"; cat "$AVATARSTAGE_RELIABILITY_FIGURES"
grep -E "Maximum resident|Elapsed" "$out/long-run-time.txt"
