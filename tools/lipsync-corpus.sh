#!/usr/bin/env bash
# Makes a lip-sync corpus with espeak-ng: sustained vowels, words with one repeated vowel, and words with
# bilabial closures (m, b, p between two vowels), over many voices, pitches and speeds. The learning set
# (`learn`) and the held-out set (`heldout`) share no voice, pitch or speed, and no word.
# Writes DIR/NNNNN.wav (22,050 Hz mono, espeak-ng's own rate) and DIR/manifest.tsv, one line per file:
#   file  kind(vowel|syllable|word|bilabial)  vowel(A I U E O)  closures  language  voice  pitch  speed  text
# Usage: tools/lipsync-corpus.sh learn|heldout DIR. Needs espeak-ng (apt-get install -y espeak-ng).
#
# tools/lipsync-corpus.sh festival DIR makes the corpus of voices built from recordings of real people instead:
# festival's voices (English kal and ked, Italian, Catalan, Czech, Finnish, Russian), words with each vowel, words
# with bilabials and sentences, with the exact phone and word intervals of festival's own utterance structure.
# Writes DIR/VOICE/NNN.wav (the voice's own rate), DIR/VOICE/NNN.tsv ("P phone start end" per phone, "W word start
# end" per word, seconds) and DIR/manifest.tsv: voice  language  file  kind(word|bilabial|sentence)  text.
# Needs festival and the festvox voices named below (see bench/README.md).
set -euo pipefail
SET=${1:?learn, heldout or festival}
OUT=${2:?output folder}

# ---- festival: voices built from recordings of real people ----
# voice|language|kind|text, one utterance each. Texts are ASCII but for Russian (festival reads the Czech, Finnish
# and Catalan voices' texts in Latin-1 or Latin-2, so accents would be misread).
festival_texts() {
  local en_words="cat hat sad shot cut son dark father see tea kid sit kick feet lid needle shoe too food good look cook hood sugar red get said ten late say day cake go no coat talk saw dog road gold"
  local en_bilabial="mama baby paper happy tomato maybe apple bubble moon map bob pop lamb summer hobby"
  local it_words="casa cara gatto sete neve tela vino riso filo sole cosa nodo torta luna tutto fungo sugo"
  local it_bilabial="mamma papa bambino palla lupo campo"
  local cs_words="tak kat sad led les den list kino kolo noc dort ruka kus tuk"
  local cs_bilabial="mama baba pivo lupa kapsa tam"
  local fi_words="kala talo sika tee susi koti kuu tuli sata kello"
  local fi_bilabial="pupu mummo papu mato lumi"
  local ca_words="casa gat sol nit cel fill lluna dona sec"
  local ca_bilabial="mare pare poma cama llop"
  local ru_words="кот дом лук лес нос кино сито дети сад"
  local ru_bilabial="мама папа суп рыба пила"
  emit_set() { # voices language words bilabials sentences...
    local voices=$1 lang=$2 words=$3 bilabials=$4; shift 4
    for v in $voices; do
      for w in $words; do echo "$v|$lang|word|$w"; done
      for w in $bilabials; do echo "$v|$lang|bilabial|$w"; done
      for t in "$@"; do echo "$v|$lang|sentence|$t"; done
    done
  }
  emit_set "kal_diphone ked_diphone" en "$en_words" "$en_bilabial" \
    "The cat sat on the mat." "Good morning, children." "Please open your books at page twelve." \
    "My friend has a small garden with beans." "We will go to the zoo by bus." "The blue moon is big and bright." \
    "Pass me the paper, please." "Look at the red apple on the table." "Can you tell me the way to the park?" \
    "After lunch we played football outside."
  emit_set "lp_diphone pc_diphone" it "$it_words" "$it_bilabial" "il gatto dorme sul tetto" "la luna e bella stasera" "mamma compra il pane"
  emit_set "czech_dita czech_krb czech_machac" cs "$cs_words" "$cs_bilabial" "mama ma kolo" "tata pije kavu"
  emit_set "suo_fi_lj_diphone hy_fi_mv_diphone" fi "$fi_words" "$fi_bilabial" "kala ui talon alla" "pupu syo lumella"
  emit_set "upc_ca_ona_hts" ca "$ca_words" "$ca_bilabial" "la mare compra pa" "el gat dorm al sol"
  emit_set "msu_ru_nsh_clunits" ru "$ru_words" "$ru_bilabial" "мама мыла раму" "папа пьёт чай"
}

festival_corpus() {
  command -v festival >/dev/null || { echo "festival is not installed (apt-get install -y festival and the festvox voices)" >&2; exit 1; }
  mkdir -p "$OUT"
  : >"$OUT/manifest.tsv"
  local list; list=$(mktemp)
  festival_texts >"$list"
  local voices; voices=$(cut -d'|' -f1 "$list" | awk '!seen[$0]++')
  for v in $voices; do
    mkdir -p "$OUT/$v"
    local scm="$OUT/$v/make.scm" n=0
    {
      echo '(define (dump utt file tsv)'
      echo '  (utt.save.wave utt file (quote riff))'
      echo '  (set! fd (fopen tsv "w"))'
      echo '  (mapcar (lambda (s) (format fd "P\t%s\t%f\t%f\n" (item.name s) (item.feat s (quote segment_start)) (item.feat s (quote end)))) (utt.relation.items utt (quote Segment)))'
      echo '  (mapcar (lambda (w) (format fd "W\t%s\t%s\t%s\n" (item.name w) (item.feat w "R:SylStructure.daughter1.daughter1.segment_start") (item.feat w "R:SylStructure.daughtern.daughtern.end"))) (utt.relation.items utt (quote Word)))'
      echo '  (fclose fd) t)'
      echo "(voice_$v)"
      while IFS='|' read -r voice lang kind text; do
        [ "$voice" = "$v" ] || continue
        n=$((n + 1))
        local f; f=$(printf '%03d' "$n")
        # Texts are ours, fixed above, and hold no quote or backslash.
        echo "(dump (utt.synth (Utterance Text \"$text\")) \"$OUT/$v/$f.wav\" \"$OUT/$v/$f.tsv\")"
        printf '%s\t%s\t%s\t%s\t%s\n' "$v" "$lang" "$v/$f.wav" "$kind" "$text" >>"$OUT/manifest.tsv"
      done <"$list"
    } >"$scm"
    festival -b "$scm" >/dev/null 2>"$OUT/$v/festival.log" &
  done
  wait
  rm -f "$list"
  echo "$(wc -l <"$OUT/manifest.tsv") utterances of $(echo "$voices" | wc -w) voices in $OUT"
}

if [ "$SET" = festival ]; then
  festival_corpus
  exit 0
fi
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
  *) echo "unknown set '$SET' (learn, heldout or festival)" >&2; exit 2 ;;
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
