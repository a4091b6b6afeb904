#!/usr/bin/env bash
# Makes the demo guide's sounds and film: a narration per language (espeak-ng) with its caption
# file, and a short film with its own sound and captions per language (ffmpeg over the demo's own
# pictures). Authoring only: the program never runs these tools; their output is committed.
#
#   tools/media/make-media.sh            # everything (needs espeak-ng, sox, ffmpeg)
#   MEDIA_OUT=dir tools/media/make-media.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${MEDIA_OUT:-guides/demo}"
for tool in espeak-ng sox soxi ffmpeg; do
  command -v "$tool" >/dev/null || { echo "make-media: $tool is needed (apt-get install espeak-ng sox ffmpeg)" >&2; exit 1; }
done
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Seconds as a caption time: "00:00:03.250" (VTT) or "00:00:03,250" (SRT).
stamp() { LC_ALL=C awk -v t="$1" -v sep="$2" 'BEGIN { ms = int(t * 1000 + 0.5); printf "%02d:%02d:%02d%s%03d", ms / 3600000, (ms / 60000) % 60, (ms / 1000) % 60, sep, ms % 1000 }'; }

# narration LANG VOICE NAME SENTENCE... : audio/LANG/NAME.ogg and audio/LANG/NAME.vtt, one cue a sentence.
narration() {
  local lang="$1" voice="$2" name="$3"; shift 3
  local dir="$out/audio/$lang" parts=() t=0 i=0
  mkdir -p "$dir"
  local vtt="$dir/$name.vtt"
  printf 'WEBVTT\n' > "$vtt"
  sox -n -r 22050 -c 1 "$work/gap.wav" trim 0 0.4
  for sentence in "$@"; do
    i=$((i + 1))
    espeak-ng -v "$voice" -s 145 -w "$work/raw.wav" "$sentence"
    sox "$work/raw.wav" -r 22050 -c 1 "$work/s$i.wav"
    local d; d="$(soxi -D "$work/s$i.wav")"
    local end; end="$(LC_ALL=C awk -v a="$t" -v b="$d" 'BEGIN { printf "%.3f", a + b }')"
    printf '\n%s --> %s\n%s\n' "$(stamp "$t" .)" "$(stamp "$end" .)" "$sentence" >> "$vtt"
    parts+=("$work/s$i.wav" "$work/gap.wav")
    t="$(LC_ALL=C awk -v a="$end" 'BEGIN { printf "%.3f", a + 0.4 }')"
  done
  sox "${parts[@]}" "$work/$lang-$name.wav"
  ffmpeg -hide_banner -loglevel error -y -i "$work/$lang-$name.wav" -c:a libvorbis -q:a 1 \
    -map_metadata -1 -fflags +bitexact -flags:a +bitexact "$dir/$name.ogg"
  echo "make-media: $dir/$name.ogg ($(soxi -D "$work/$lang-$name.wav") s)"
}

narration en en welcome \
  "Welcome to the Fortress of Varda." \
  "Tap a tile to explore the rooms, the sights and the map." \
  "This narration follows you from page to page."
narration en en fortress \
  "The fortress was built on a rock above the river." \
  "Its walls were raised and rebuilt over five centuries." \
  "Today the great hall and the library are open to visitors."
narration en en hall \
  "The great hall is the largest room of the fortress." \
  "Feasts and councils were held here under the painted beams."

narration rs sr welcome \
  "Добро дошли у тврђаву Варда." \
  "Додирните плочицу да бисте истражили просторије, знаменитости и мапу." \
  "Ова нарација вас прати са странице на страницу."
narration rs sr fortress \
  "Тврђава је саграђена на стени изнад реке." \
  "Њени зидови су подизани и обнављани током пет векова." \
  "Данас су велика дворана и библиотека отворене за посетиоце."
narration rs sr hall \
  "Велика дворана је највећа просторија тврђаве." \
  "Овде су се одржавале гозбе и савети испод осликаних греда."

narration arb ar welcome \
  "مرحبا بكم في قلعة فاردا." \
  "المس مربعا لتستكشف الغرف والمعالم والخريطة." \
  "يرافقك هذا التعليق الصوتي من صفحة إلى أخرى."
narration arb ar fortress \
  "بنيت القلعة على صخرة فوق النهر." \
  "رفعت أسوارها وأعيد بناؤها على مدى خمسة قرون." \
  "واليوم القاعة الكبرى والمكتبة مفتوحتان للزوار."
narration arb ar hall \
  "القاعة الكبرى هي أكبر غرفة في القلعة." \
  "أقيمت هنا الولائم والمجالس تحت العوارض المرسومة."

# The film: four of the demo's pictures, each slowly zoomed for 4 s, over a soft chord; 640x360, VP8 and Vorbis.
films="$out/films"
mkdir -p "$films"
inputs=() filters="" n=0
for pic in fortress gate hall harbour; do
  inputs+=(-i "$out/pictures/$pic.png")
  filters+="[$n:v]scale=1280:720:force_original_aspect_ratio=increase,crop=1280:720,zoompan=z='1+0.0015*on':x='iw/2-(iw/zoom/2)':y='ih/2-(ih/zoom/2)':d=100:s=640x360:fps=25,setsar=1,format=yuv420p[v$n];"
  n=$((n + 1))
done
ffmpeg -hide_banner -loglevel error -y "${inputs[@]}" \
  -f lavfi -t 16 -i "sine=frequency=220:sample_rate=44100" \
  -f lavfi -t 16 -i "sine=frequency=277.18:sample_rate=44100" \
  -f lavfi -t 16 -i "sine=frequency=329.63:sample_rate=44100" \
  -filter_complex "${filters}[v0][v1][v2][v3]concat=n=4:v=1:a=0[v];[4:a][5:a][6:a]amix=inputs=3,volume=0.5,afade=t=in:d=1,afade=t=out:st=15:d=1,tremolo=f=0.5:d=0.3[a]" \
  -map "[v]" -map "[a]" -c:v libvpx -b:v 220k -g 50 -c:a libvorbis -q:a 1 \
  -map_metadata -1 -fflags +bitexact -flags +bitexact "$films/varda.webm"
echo "make-media: $films/varda.webm"

# film-captions LANG CUE... : films/LANG/varda.srt, one cue for each 4 s picture.
film_captions() {
  local lang="$1"; shift
  mkdir -p "$films/$lang"
  local srt="$films/$lang/varda.srt" i=0
  : > "$srt"
  for cue in "$@"; do
    printf '%d\n%s --> %s\n%s\n\n' "$((i + 1))" "$(stamp $((i * 4)).3 ,)" "$(stamp $((i * 4 + 3)).7 ,)" "$cue" >> "$srt"
    i=$((i + 1))
  done
}
film_captions en "The Fortress of Varda, above the river" "The gate, rebuilt in the sixteenth century" "The great hall" "The harbour below the walls"
film_captions rs "Тврђава Варда, изнад реке" "Капија, обновљена у шеснаестом веку" "Велика дворана" "Лука испод зидина"
film_captions arb "قلعة فاردا فوق النهر" "البوابة التي أعيد بناؤها في القرن السادس عشر" "القاعة الكبرى" "الميناء تحت الأسوار"
echo "make-media: captions in $films/{en,rs,arb}"
