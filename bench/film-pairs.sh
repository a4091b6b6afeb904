#!/usr/bin/env bash
# What a film costs the whole process, in turn with what it is measured against (a, b, a, b …) so
# the machine's load touches both alike; in the running $DISPLAY (start Xvfb first), sound on ALSA's
# null device.
#   bench/film-pairs.sh [ROUNDS] play     the demo film played to its end: bench/FilmFloor (a bare
#                                         LibVLC + Raylib-cs player, same options) against the
#                                         program's tour bench/film-play.txt; user+sys CPU seconds
#   bench/film-pairs.sh [ROUNDS] paused   the film page paused against the idle main page, 10 s of
#                                         each left alone (bench/film-paused.txt, bench/main-idle.txt);
#                                         the process's CPU seconds, frames and the frame loop's
#                                         CPU seconds over those 10 s
# Prints each side's median and range, and the median of the ratios pair by pair.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rounds=${1:-5}
mode=${2:-play}
case "$mode" in play|paused) ;; *) echo "film-pairs: mode is play or paused" >&2; exit 2 ;; esac
[[ -z "${DISPLAY:-}" ]] && { echo "film-pairs: needs a DISPLAY (xvfb-run -a -s '-screen 0 1920x1200x24' $0 …)" >&2; exit 2; }

"$root/cicerone" --headless --script /dev/null >/dev/null 2>&1 || true   # publishes the program when stale
floor="$root/obj/film-floor"
dotnet publish "$root/bench/FilmFloor/FilmFloor.csproj" -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -o "$floor" -v q -nologo >/dev/null
export ALSA_CONFIG_PATH="$root/scripts/alsa-null.conf"
film="$root/guides/demo/films/varda.webm"
captions="$root/guides/demo/films/en/varda.srt"
settings=$(mktemp -d); trap 'rm -rf "$settings"' EXIT
program=("$root/obj/program/Cicerone" --language en --settings-dir "$settings" --script)

# cpu CMD...: user+sys seconds of the whole process (GNU time).
cpu() { local t; t=$(mktemp); /usr/bin/time -f "%U %S" -o "$t" "$@" >/dev/null 2>&1 || { rm -f "$t"; echo "film-pairs: failed: $*" >&2; exit 1; }
        awk '{ printf "%.2f", $1 + $2 }' "$t"; rm -f "$t"; }
# last_idle CMD...: "CPU FRAMES LOOP" of the last idle line the tour printed (LOOP: the frame loop's CPU).
last_idle() { "$@" 2>/dev/null | awk '/^idle / { cpu = $6; frames = $4; loop = substr($10, 2) } END { if (cpu == "") exit 1; print cpu, frames, loop }'; }

if [[ "$mode" == play ]]; then
  a_cmd=(cpu "$floor/FilmFloor" "$film" "$captions"); b_cmd=(cpu "${program[@]}" "$root/bench/film-play.txt")
  a_name="floor  "; b_name="program"
else
  a_cmd=(last_idle "${program[@]}" "$root/bench/main-idle.txt"); b_cmd=(last_idle "${program[@]}" "$root/bench/film-paused.txt")
  a_name="main   "; b_name="paused "
fi

"${a_cmd[@]}" >/dev/null; "${b_cmd[@]}" >/dev/null   # warm-up (caches, first publish), not counted
a=(); b=(); r=(); af=(); bf=(); al=(); bl=()
loads=()
for ((i = 0; i < rounds; i++)); do
  loads+=("$(cut -d' ' -f1 /proc/loadavg)")
  read -r x xf xl <<<"$("${a_cmd[@]}")"; read -r y yf yl <<<"$("${b_cmd[@]}")"
  a+=("$x"); b+=("$y")
  [[ -n "${xf:-}" ]] && af+=("$xf") && al+=("$xl"); [[ -n "${yf:-}" ]] && bf+=("$yf") && bl+=("$yl")
  r+=("$(awk -v a="$x" -v b="$y" 'BEGIN { printf "%.2f", b / (a > 0 ? a : 0.01) }')")
done
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; print m " (" v[1] " to " v[NR] ")" }'; }
echo "$mode, $rounds rounds, load (1 min) $(median "${loads[@]}")"
echo "$a_name CPU s: $(median "${a[@]}")${af:+, frames $(median "${af[@]}"), frame loop CPU s $(median "${al[@]}")}"
echo "$b_name CPU s: $(median "${b[@]}")${bf:+, frames $(median "${bf[@]}"), frame loop CPU s $(median "${bl[@]}")}"
echo "ratio        : $(median "${r[@]}")"
