#!/usr/bin/env bash
# Makes a lip-sync corpus with espeak-ng: sustained vowels, words with one repeated vowel, and words with
# bilabial closures (m, b, p between two vowels), over many voices, pitches and speeds. The learning set
# (`learn`) and the held-out set (`heldout`) share no voice, pitch or speed, and no word.
# Writes DIR/NNNNN.wav (22,050 Hz mono, espeak-ng's own rate) and DIR/manifest.tsv, one line per file:
#   file  kind(vowel|syllable|word|bilabial)  vowel(A I U E O)  closures  language  voice  pitch  speed  text
# Usage: tools/lipsync-corpus.sh learn|heldout DIR. Needs espeak-ng (apt-get install -y espeak-ng).
set -euo pipefail
SET=${1:?learn or heldout}
OUT=${2:?output folder}
command -v espeak-ng >/dev/null || { echo "espeak-ng is not installed (apt-get install -y espeak-ng)" >&2; exit 1; }
mkdir -p "$OUT"

case "$SET" in
  learn)
    # Men, women, child-like and the klatt family; pitches from lowest to highest, one speed.
    VOICES="m1 m2 m4 m5 m6 m7 m8 f1 f3 f4 f5 klatt2 klatt3 klatt4 klatt5 adam anika aunty belinda caleb edward john linda max quincy robert steph"
    PITCHES="5 35 65 95"
    SPEEDS="130"
    ;;
  heldout)
    VOICES="default f2 m3 klatt"
    PITCHES="20 50 80 99"
    SPEEDS="80 175"
    ;;
  *) echo "unknown set '$SET' (learn or heldout)" >&2; exit 2 ;;
esac

# language|voice|vowel|text: the sustained vowels are the same in both sets; only the voices differ. Mandarin
# vowels are written without their glides (espeak-ng says "ye1" as j-i-E, "wu1" as w-u), which are other shapes.
vowels() {
  for v in a:A e:E i:I o:O u:U; do echo "es|es|${v#*:}|[[${v%%:*}:]]"; done
  echo "ja|ja|A|あ"; echo "ja|ja|I|い"; echo "ja|ja|U|う"; echo "ja|ja|E|え"; echo "ja|ja|O|お"
  echo "cmn|cmn-latn-pinyin|A|a1"; echo "cmn|cmn-latn-pinyin|I|i1"; echo "cmn|cmn-latn-pinyin|U|u1"
  echo "cmn|cmn-latn-pinyin|E|ê1"; echo "cmn|cmn-latn-pinyin|O|o1"
}

# Syllables that begin with a glide, labelled with their final vowel: reported apart, the glide is a shape too.
syllables() {
  [ "$SET" = heldout ] || return 0
  printf '%s\n' "cmn|cmn-latn-pinyin|I|yi1" "cmn|cmn-latn-pinyin|U|wu1" "cmn|cmn-latn-pinyin|E|ye1"
}

# Words with one vowel, repeated; their consonants are voiceless or liquids, never m, b or p, and no glide.
words() {
  if [ "$SET" = learn ]; then
    printf '%s\n' "es|es|A|casa" "es|es|E|teque" "es|es|I|kiki" "es|es|O|toco" "es|es|U|cucú" \
      "ja|ja|A|かさ" "ja|ja|I|しし" "ja|ja|E|せけ" "ja|ja|O|とこ" \
      "cmn|cmn-latn-pinyin|A|ta1ta" "cmn|cmn-latn-pinyin|I|xi1xi" "cmn|cmn-latn-pinyin|U|gu1gu" \
      "es|es|O|loco" "es|es|E|sede"
  else
    printf '%s\n' "es|es|A|taza" "es|es|E|leche" "es|es|I|chiki" "es|es|O|coco" "es|es|U|tutú" \
      "ja|ja|A|かた" "ja|ja|I|ちち" "ja|ja|E|てけ" "ja|ja|O|ここ" \
      "cmn|cmn-latn-pinyin|A|da4da" "cmn|cmn-latn-pinyin|I|di4di" "cmn|cmn-latn-pinyin|U|shu1shu" \
      "es|es|E|queje" "es|es|O|todo"
  fi
}

# Words with a bilabial between two vowels (one closure each): the closure the mouth must show.
bilabials() {
  if [ "$SET" = learn ]; then
    printf '%s\n' "cmn|cmn-latn-pinyin|U|mu4mu" "cmn|cmn-latn-pinyin|A|bai2bai" "cmn|cmn-latn-pinyin|O|mo1mo" \
      "cmn|cmn-latn-pinyin|I|bi2bi" "cmn|cmn-latn-pinyin|A|pa4pa" "es|es|A|ama" "es|es|O|lobo" "es|es|U|humo" \
      "es|es|A|cabo" "es|es|A|tapa" "es|es|I|mima" "ja|ja|E|あめ" "ja|ja|A|かみ" "ja|ja|E|えび"
    return 0
  fi
  printf '%s\n' "cmn|cmn-latn-pinyin|A|ma1ma" "cmn|cmn-latn-pinyin|A|ba4ba" "cmn|cmn-latn-pinyin|A|bao3bao" \
    "cmn|cmn-latn-pinyin|O|po2po" "cmn|cmn-latn-pinyin|E|mei4mei" "cmn|cmn-latn-pinyin|A|pao4pao" \
    "cmn|cmn-latn-pinyin|A|mao1mi" "es|es|A|mamá" "es|es|A|papá" "es|es|E|bebé" "es|es|A|mapa" \
    "es|es|A|cama" "ja|ja|A|まま" "ja|ja|A|ぱぱ" "ja|ja|O|もも" "ja|ja|A|さば"
}

list=$(mktemp)
trap 'rm -f "$list"' EXIT
n=0
emit() { # kind closures, lines of language|voice|vowel|text on stdin
  while IFS='|' read -r lang voice vowel text; do
    for v in $VOICES; do for p in $PITCHES; do for s in $SPEEDS; do
      n=$((n + 1))
      voice_name=$voice; [ "$v" = default ] || voice_name="$voice+$v"
      printf '%05d.wav\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\t%s\n' "$n" "$1" "$vowel" "$2" "$lang" "$v" "$p" "$s" "$text" "$voice_name" >>"$list"
    done; done; done
  done
}
emit vowel 0 < <(vowels)
emit syllable 0 < <(syllables)
emit word 0 < <(words)
emit bilabial 1 < <(bilabials)

cut -f1-9 "$list" >"$OUT/manifest.tsv"
# Synthesise four at a time; espeak-ng takes text as an argument, so nothing in it reaches a shell.
cut -f1,9,10,7,8 "$list" | while IFS=$'\t' read -r file pitch speed text voice_name; do
  printf '%s\0%s\0%s\0%s\0%s\0' "$voice_name" "$pitch" "$speed" "$OUT/$file" "$text"
done | xargs -0 -n 5 -P 4 sh -c 'espeak-ng -v "$0" -p "$1" -s "$2" -w "$3" "$4"'
echo "$(wc -l <"$OUT/manifest.tsv") files in $OUT"
