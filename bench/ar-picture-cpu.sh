#!/usr/bin/env bash
# The AR page's CPU per camera picture, in the window: the program as ./cicerone publishes it opens
# the AR page with a camera standing in as a video file (the demo's marker video written at 640x360
# and at 1280x720, 30 pictures a second), and the CPU of its threads is read from /proc over 8 s of
# the page, from 4 s after the tap. Prints per run the milliseconds of CPU per picture of the camera
# reader ("AR camera": decoding the video, which a camera's driver would do, included), of the frame
# loop (the main thread: the page's frames, run as with nobody at the program, upload included), of
# Mesa's drawing threads (llvmpipe)
# and of all the rest, then each one's median.
#   bench/ar-picture-cpu.sh [ROUNDS] [--vs DIR]     (DIR: another build's published program folder)
# With --vs each run of this program is paired with one of that program, in turn.
set -euo pipefail
[[ -z "${DISPLAY:-}" ]] && exec xvfb-run -a -s "-screen 0 1920x1200x24" "$0" "$@"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rounds=5
other=""
while (($#)); do
  case "$1" in
    --vs) other="$2"; shift 2 ;;
    *) rounds="$1"; shift ;;
  esac
done
[[ -n "$other" && ! -x "$other/Cicerone" ]] && { echo "ar-picture-cpu: no program in $other" >&2; exit 2; }

"$root/cicerone" --headless --script /dev/null >/dev/null 2>&1 || true   # publishes the program when stale
videos="$root/obj/bench-ar"
mkdir -p "$videos"
dotnet build -c Release "$root/bench/Cicerone.Benchmarks" -v q -nologo >/dev/null
for size in 640x360 1280x720; do
  [[ -f "$videos/markers-$size.avi" ]] || dotnet "$root/bench/Cicerone.Benchmarks/bin/Release/net10.0/Cicerone.Benchmarks.dll" marker-video "$size" 30 "$videos/markers-$size.avi" >/dev/null
done
export ALSA_CONFIG_PATH="$root/scripts/alsa-null.conf"
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
# 'idle': the page runs as with nobody at the program, one frame a picture rather than the window's 60.
printf 'wait 3\ntap Tile 12\nidle 14\nquit\n' >"$work/tour"
hz=$(getconf CLK_TCK)
seconds=8
pictures=$((seconds * 30))

# Ticks of user+system time per thread group: reader, frame loop, llvmpipe, rest (the whole process,
# threads that have ended included, less the other three).
ticks() {
  local pid=$1 r=0 m=0 l=0 o=0 t name u s all
  for t in /proc/"$pid"/task/*; do
    [[ -r "$t/stat" ]] || continue
    name=$(cat "$t/comm" 2>/dev/null || true)
    read -r u s < <(sed 's/.*) //' "$t/stat" 2>/dev/null | awk '{ print $12, $13 }') || continue
    [[ -z "$u" ]] && continue
    case "$name" in
      "AR camera") r=$((r + u + s)) ;;
      llvmpipe*) l=$((l + u + s)) ;;
      *) [[ "${t##*/}" == "$pid" ]] && m=$((m + u + s)) ;;
    esac
  done
  all=$(sed 's/.*) //' /proc/"$pid"/stat | awk '{ print $12 + $13 }')
  echo "$r $m $l $((all - r - m - l))"
}

# One run: "reader frame-loop llvmpipe rest" in ms of CPU per picture.
run() {
  local program=$1 video=$2 pid a b
  rm -rf "$work/settings"; mkdir -p "$work/settings"
  (cd "$root" && exec "$program" --settings-dir "$work/settings" --camera "$video" --script "$work/tour" >/dev/null 2>&1) &
  pid=$!
  sleep 7.5
  # The subshell execs the program, so its pid is the program's.
  a=$(ticks "$pid"); sleep "$seconds"; b=$(ticks "$pid")
  wait "$pid" || true
  awk -v a="$a" -v b="$b" -v hz="$hz" -v n="$pictures" 'BEGIN {
    split(a, x, " "); split(b, y, " ")
    for (i = 1; i <= 4; i++) printf "%.2f ", (y[i] - x[i]) * 1000 / hz / n; print "" }'
}

summary() {  # label, then runs of four figures
  local label=$1 i line=""; shift
  local names=("reader" "frame loop" "llvmpipe" "rest")
  for i in 1 2 3 4; do
    line+="  ${names[i - 1]} $(printf '%s\n' "$@" | awk -v i="$i" '{ print $i }' | sort -g \
      | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.2f (%.2f to %.2f)", m, v[1], v[NR] }')"
  done
  printf '%-18s%s  ms per picture\n' "$label" "$line"
}

echo "AR CPU per camera picture, window, $rounds rounds, $seconds s each, load $(cut -d' ' -f1-3 /proc/loadavg)"
for size in 640x360 1280x720; do
  this=(); that=()
  for ((i = 0; i < rounds; i++)); do
    [[ -n "$other" ]] && that+=("$(run "$other/Cicerone" "$videos/markers-$size.avi")")
    this+=("$(run "$root/obj/program/Cicerone" "$videos/markers-$size.avi")")
  done
  [[ -n "$other" ]] && summary "$size, vs" "${that[@]}"
  summary "$size" "${this[@]}"
done
echo "load at the end $(cut -d' ' -f1-3 /proc/loadavg)"
