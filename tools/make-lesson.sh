#!/bin/sh
# Makes the demo lesson in assets/lesson/: a short Chinese lesson, one FLAC segment per sentence, with the request
# JSON whose word timings are exact because every word is synthesised on its own and measured in samples before
# the words are joined; and a streamed passage as stream records (80 ms chunks of 16 kHz mono 16-bit PCM).
# Needs espeak-ng, sox and flac (apt-get install -y espeak-ng sox flac) and python3.
set -eu
OUT=${1:-$(dirname "$0")/../assets/lesson}
RATE=16000
VOICE=cmn-latn-pinyin
SPEED=130
mkdir -p "$OUT"
WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT

# One sentence per line, words split by spaces. Punctuation belongs to the word it follows: it is shown and
# reported with the word but not spoken.
cat > "$WORK/lesson.txt" <<'EOF'
小朋友们， 今天 我们 一起 认识 颜色。
天空 是 蓝色 的。
草地 是 绿色 的。
太阳 是 红色 的。
EOF

# The streamed passage: a new text where each phrase begins.
cat > "$WORK/stream.txt" <<'EOF'
你们 真 棒！
下次 再 见。
EOF

speak() { # text, output wav at $RATE mono 16-bit
    espeak-ng -v "$VOICE" -s "$SPEED" -z -w "$WORK/raw.wav" "$1"
    sox "$WORK/raw.wav" -r "$RATE" -c 1 -b 16 "$2"
}
spoken() { printf '%s' "$1" | sed 's/[，。！？、]//g'; }

n=0
: > "$WORK/timings.tsv"
while IFS= read -r line; do
    n=$((n + 1))
    parts=""
    i=0
    for word in $line; do
        i=$((i + 1))
        speak "$(spoken "$word")" "$WORK/s$n-w$i.wav"
        printf '%s\t%s\t%s\n' "$n" "$word" "$(soxi -s "$WORK/s$n-w$i.wav")" >> "$WORK/timings.tsv"
        parts="$parts $WORK/s$n-w$i.wav"
    done
    # shellcheck disable=SC2086
    sox $parts "$WORK/s$n.wav"
    flac --best --silent --force -o "$OUT/s$n.flac" "$WORK/s$n.wav"
    flac -t --silent "$OUT/s$n.flac"
done < "$WORK/lesson.txt"

m=0
: > "$WORK/stream.tsv"
while IFS= read -r line; do
    m=$((m + 1))
    parts=""
    i=0
    for word in $line; do
        i=$((i + 1))
        speak "$(spoken "$word")" "$WORK/p$m-w$i.wav"
        parts="$parts $WORK/p$m-w$i.wav"
    done
    # shellcheck disable=SC2086
    sox $parts -t raw -e signed-integer -b 16 -L "$WORK/p$m.pcm"
    printf '%s\t%s\n' "$(echo "$line" | tr -d ' ')" "$WORK/p$m.pcm" >> "$WORK/stream.tsv"
done < "$WORK/stream.txt"

/usr/bin/python3 - "$WORK/timings.tsv" "$WORK/stream.tsv" "$OUT" "$RATE" <<'PYEOF'
import base64, json, sys
timings, stream, out, rate = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])

segments = {}
for row in open(timings, encoding="utf-8"):
    seg, word, samples = row.rstrip("\n").split("\t")
    segments.setdefault(int(seg), []).append((word, int(samples)))
voice_info = []
for seg in sorted(segments):
    at, items = 0, []
    for word, samples in segments[seg]:
        items.append({"word": word, "startTime": round(at / rate, 4), "endTime": round((at + samples) / rate, 4)})
        at += samples
    voice_info.append({"audioUrl": f"s{seg}.flac", "wordItems": items})
with open(f"{out}/lesson.json", "w", encoding="utf-8") as f:
    json.dump({"type": "1", "voiceInfo": voice_info}, f, ensure_ascii=False, indent=1)
    f.write("\n")

CHUNK = 2560  # 80 ms of 16 kHz mono 16-bit
records, sort_id = [], 0
for row in open(stream, encoding="utf-8"):
    text, path = row.rstrip("\n").split("\t")
    pcm = open(path, "rb").read()
    pcm += bytes((-len(pcm)) % CHUNK)  # whole chunks: the phrase's tail padded with silence
    for k in range(0, len(pcm), CHUNK):
        sort_id += 1
        records.append({"id": 1, "sortId": sort_id, "text": text if k == 0 else "",
                        "audioData": base64.b64encode(pcm[k:k + CHUNK]).decode("ascii"), "isFinal": False})
records.append({"id": 1, "sortId": sort_id + 1, "text": "", "audioData": "", "isFinal": True})
with open(f"{out}/stream.json", "w", encoding="utf-8") as f:
    json.dump(records, f, ensure_ascii=False, separators=(",", ":"))
    f.write("\n")
PYEOF
echo "lesson written to $OUT"
