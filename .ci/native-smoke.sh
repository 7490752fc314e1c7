#!/usr/bin/env bash
# The release as a user gets it: the app, HostSim and the FLAC command line published ahead of time, the demo lesson
# played through the native app over the bridge (every word reported once and in order, then "success"), a short
# window run, and a lesson clip checked by the native FLAC command line.
# Needs DISPLAY (a virtual one from .ci/run), jq, and the .NET SDK to publish.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
app_pid=
cleanup() { [ -n "$app_pid" ] && kill "$app_pid" 2>/dev/null || true; rm -rf "$out"; }
trap cleanup EXIT

start=$(date +%s)
dotnet publish src/AvatarStage.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$out/app" -warnaserror
dotnet publish src/AvatarStage.HostSim -c Release -r linux-x64 -p:PublishAot=true -o "$out/hostsim" -warnaserror
dotnet publish src/AvatarStage.Flac.Cli -c Release -r linux-x64 -p:PublishAot=true -o "$out/flac" -warnaserror
echo "native publish: $(( $(date +%s) - start )) s"

# The lesson over the bridge.
"$out/app/AvatarStage.Desktop" --headless --bridge >"$out/bridge.txt" 2>"$out/app.log" &
app_pid=$!
for _ in $(seq 100); do grep -q '^bridge ' "$out/bridge.txt" && break; sleep 0.1; done
url=$(grep -m1 '^bridge ' "$out/bridge.txt") || { echo "the native app printed no bridge line:" >&2; cat "$out/app.log" >&2; exit 1; }
timeout 120 "$out/hostsim/AvatarStage.HostSim" play assets/lesson/lesson.json --url "$url" --record "$out/session.jsonl" >"$out/play.txt" 2>&1 \
  || { echo "the lesson did not play through the native app:" >&2; tail -20 "$out/play.txt" "$out/app.log" >&2; exit 1; }
kill "$app_pid"; wait "$app_pid" || true; app_pid=
jq -r '.voiceInfo[].wordItems[].word' assets/lesson/lesson.json >"$out/expected.txt"
jq -r 'select(.heard.callback == "onAudioProgressUpdated") | .heard.args[3].value | select(. != "")' "$out/session.jsonl" >"$out/reported.txt"
diff "$out/expected.txt" "$out/reported.txt" >&2 || { echo "the native app's word reports differ from the lesson's words (above)" >&2; exit 1; }
result=$(jq -r 'select(.heard.callback == "onStageCoroutineFinished") | .heard.args[0].value' "$out/session.jsonl")
case "$result" in success*) ;; *) echo "the lesson ended with: $result" >&2; exit 1 ;; esac
echo "native lesson: $(wc -l <"$out/reported.txt") words once and in order, $result"

# A window run of the native app.
(cd "$out" && timeout 60 "$out/app/AvatarStage.Desktop" --frames 120 --screenshot shot.png >"$out/window.log" 2>&1) \
  || { echo "the native window run failed:" >&2; tail -20 "$out/window.log" >&2; exit 1; }
[ -s "$out/shot.png" ] || { echo "the native window run saved no screenshot" >&2; exit 1; }
echo "native window: $(grep -m1 -o '[0-9]* frames in .*' "$out/window.log" || echo '120 frames'), screenshot saved"

"$out/flac/AvatarStage.Flac.Cli" test assets/lesson/s1.flac >"$out/flac.txt" 2>&1 \
  || { echo "the native FLAC command line failed on a lesson clip:" >&2; cat "$out/flac.txt" >&2; exit 1; }
echo "native FLAC check: $(head -n 1 "$out/flac.txt")"
