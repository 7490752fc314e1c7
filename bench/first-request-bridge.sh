#!/usr/bin/env bash
# A host's first request sent the moment the bridge line appears: start report and first word report after the send,
# median of fresh `--headless --bridge` processes, for the JIT build and the native one. The measuring client is the
# benchmark project (bridge-first-request); the app is built in Release and published ahead of time first.
# Usage: [RUNS=10] bench/first-request-bridge.sh
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d); trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$repo/bench/AvatarStage.Benchmarks" -v q -nologo >/dev/null
dotnet publish -c Release -r linux-x64 -p:PublishAot=true "$repo/src/AvatarStage.Desktop" -o "$out/native" -v q -nologo >/dev/null
bench=$repo/bench/AvatarStage.Benchmarks/bin/Release/net10.0/AvatarStage.Benchmarks.dll
dotnet "$bench" bridge-first-request "$repo/src/AvatarStage.Desktop/bin/Release/net10.0/AvatarStage.Desktop.dll" "${RUNS:-10}"
dotnet "$bench" bridge-first-request "$out/native/AvatarStage.Desktop" "${RUNS:-10}"
