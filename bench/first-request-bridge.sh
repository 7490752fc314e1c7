#!/usr/bin/env bash
# A host's first request sent the moment the bridge line appears: start report and first word report after the send,
# median of fresh `--headless --bridge` processes, for the JIT build and the native one. The measuring client is the
# benchmark project (bridge-first-request); the app is built in Release (its assemblies precompiled) and published
# ahead of time first. CPU=8-11 pins the client and the app to those cores; JIT= or NATIVE= measure builds of your
# own (an AvatarStage.Desktop.dll, a native AvatarStage.Desktop) in place of these.
# Usage: [RUNS=10] [CPU=list] [JIT=path] [NATIVE=path] bench/first-request-bridge.sh
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
out=$(mktemp -d); trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$repo/bench/AvatarStage.Benchmarks" -v q -nologo >/dev/null
native=${NATIVE:-$out/native/AvatarStage.Desktop}
[ -n "${NATIVE:-}" ] || dotnet publish -c Release -r linux-x64 -p:PublishAot=true "$repo/src/AvatarStage.Desktop" -o "$out/native" -v q -nologo >/dev/null
bench=$repo/bench/AvatarStage.Benchmarks/bin/Release/net10.0/AvatarStage.Benchmarks.dll
pin=(); [ -z "${CPU:-}" ] || pin=(taskset -c "$CPU")
"${pin[@]}" dotnet "$bench" bridge-first-request "${JIT:-$repo/src/AvatarStage.Desktop/bin/Release/net10.0/AvatarStage.Desktop.dll}" "${RUNS:-10}"
"${pin[@]}" dotnet "$bench" bridge-first-request "$native" "${RUNS:-10}"
