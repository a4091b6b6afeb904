#!/usr/bin/env bash
# A fresh process's first visit of a page in the window, frame by frame: the program as ./cicerone
# publishes it starts in a window (under the running $DISPLAY, else under Xvfb), lets the main page settle (3 s), taps the page's
# tile and runs until the page is complete (its pictures, tiles, markers and meshes in) and 2 s more.
# Frames are unpaced and timed by the program itself (CICERONE_TRACE_FRAMES=1).
#   bench/first-visits.sh [ROUNDS] [PAGE...] [--vs DIR]     PAGE: map (Tile 7), model (Tile 8), or NAME=TILE
# With --vs DIR (another build's published program folder, e.g. main's) each run of this program is
# paired with one of that program, in turn, so the machine's load touches both alike.
# Prints per run the longest frame from the tap on and how many frames took over 16.7 ms, and the
# range of the longest frame of the tap itself (its three frames: press, release and switch, the new
# page's first frame) and of the most time the frame loop spent on a CPU in one frame (the rest of a
# long frame is the machine keeping it waiting, or the software renderer's threads).
set -euo pipefail
# Without a display, under a virtual one of the size ./cicerone gives it.
[[ -z "${DISPLAY:-}" ]] && exec xvfb-run -a -s "-screen 0 1920x1200x24" "$0" "$@"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rounds=9
pages=()
other=""
while (($#)); do
  case "$1" in
    --vs) other="$2"; shift 2 ;;
    [0-9]*) rounds="$1"; shift ;;
    *) pages+=("$1"); shift ;;
  esac
done
((${#pages[@]})) || pages=(map model)
[[ -n "$other" && ! -x "$other/Cicerone" ]] && { echo "first-visits: no program in $other" >&2; exit 2; }

"$root/cicerone" --headless --script /dev/null >/dev/null 2>&1 || true   # publishes the program when stale
export ALSA_CONFIG_PATH="$root/scripts/alsa-null.conf" CICERONE_TRACE_FRAMES=1
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT

tile_of() { case "$1" in map) echo 7 ;; model) echo 8 ;; *=*) echo "${1#*=}" ;; *) echo "first-visits: unknown page $1" >&2; exit 2 ;; esac; }

# One run: prints "longest over tap cpu status": the longest frame and the frames over budget from the
# tap's line on, the longest of the tap's own frames, the most frame-loop CPU time in one frame, and
# the program's exit status (a crash is a result to report, not a reason to stop the other runs).
run() {
  local program=$1 tile=$2 tour="$work/tour.txt" trace status
  printf 'wait 3\ntap Tile %s\nwait 2\nquit\n' "$tile" >"$tour"
  # Every run starts as a first visit: fresh settings, so no language or page was chosen before.
  rm -rf "$work/settings"; mkdir -p "$work/settings"
  trace=$(cd "$root" && "$program" --settings-dir "$work/settings" --script "$tour" 2>&1 >/dev/null) && status=0 || status=$?
  printf '%s\n' "$trace" \
    | awk -v status="$status" '/^tour line [0-9]+ / { n = $3 + 0
             if (n >= 2) { if ($8 + 0 > longest) longest = $8 + 0; over += $10; if (/on a CPU/ && $(NF - 1) + 0 > cpu) cpu = $(NF - 1) + 0 }
             if (n == 2) tap = $8 + 0 }
           END { printf "%.1f %d %.1f %.1f %d\n", longest, over, tap, cpu, status }'
}

summary() {  # name, then "longest over tap cpu" lines
  local name=$1; shift
  printf '%s\n' "$@" | awk -v name="$name" '
    { o += ($2 > 0); if (NR == 1 || $1 < lo) lo = $1; if ($1 > hi) hi = $1; if (NR == 1 || $3 < tlo) tlo = $3; if ($3 > thi) thi = $3
      if (NR == 1 || $4 < clo) clo = $4; if ($4 > chi) chi = $4
      if ($5 != 0) { failed++; statuses = statuses fsep $5; fsep = "," }
      all = all sep $1 "/" $2; sep = " " }
    END { printf "%-9s longest frame %.1f to %.1f ms (of the tap itself %.1f to %.1f; most frame-loop CPU in one frame %.1f to %.1f); runs with a frame over 16.7 ms: %d of %d   [longest/over: %s]\n", name, lo, hi, tlo, thi, clo, chi, o, NR, all
          if (failed) printf "%-9s runs that did not end well: %d of %d (exit status %s)\n", name, failed, NR, statuses }'
}

echo "first visits in the window, $rounds rounds, load $(cut -d' ' -f1-3 /proc/loadavg)"
for page in "${pages[@]}"; do
  tile=$(tile_of "$page")
  this=(); that=()
  for ((i = 0; i < rounds; i++)); do
    [[ -n "$other" ]] && that+=("$(run "$other/Cicerone" "$tile")")
    this+=("$(run "$root/obj/program/Cicerone" "$tile")")
  done
  [[ -n "$other" ]] && summary "$page, vs" "${that[@]}"
  summary "$page" "${this[@]}"
done
echo "load at the end $(cut -d' ' -f1-3 /proc/loadavg)"
