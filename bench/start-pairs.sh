#!/usr/bin/env bash
# The program's start against its floors, whole process, in turn (floor, program, floor, program …)
# so the machine's load touches both alike. Each run is a tour of "frames 1" and "quit".
#   bench/start-pairs.sh [ROUNDS] [headless|window]     (window: under the running $DISPLAY)
# Prints each side's median and range of wall milliseconds and the median of the ratios pair by pair.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rounds=${1:-9}
mode=${2:-headless}
case "$mode" in headless|window) ;; *) echo "start-pairs: mode is headless or window" >&2; exit 2 ;; esac
[[ "$mode" == window && -z "${DISPLAY:-}" ]] && { echo "start-pairs: window mode needs a DISPLAY (start Xvfb first)" >&2; exit 2; }

"$root/cicerone" --headless --script /dev/null >/dev/null 2>&1 || true   # publishes the program when stale
floor="$root/obj/bench-floor"
# The floor is published exactly as ./cicerone publishes the program: self-contained, one ReadyToRun
# composite of the runtime and the assemblies.
dotnet publish "$root/bench/StartFloor/StartFloor.csproj" -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$floor" -v q -nologo >/dev/null
tour=$(mktemp); trap 'rm -f "$tour"' EXIT
printf 'frames 1\nquit\n' >"$tour"
export ALSA_CONFIG_PATH="$root/scripts/alsa-null.conf"

program=("$root/obj/program/Cicerone" --script "$tour")
floor_cmd=("$floor/StartFloor")
if [[ "$mode" == headless ]]; then program+=(--headless); else floor_cmd+=(window); fi

ms() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
ms "${floor_cmd[@]}" >/dev/null; ms "${program[@]}" >/dev/null   # warm-up, not counted
f=(); p=(); r=()
for ((i = 0; i < rounds; i++)); do
  a=$(ms "${floor_cmd[@]}"); b=$(ms "${program[@]}")
  f+=("$a"); p+=("$b"); r+=("$(awk -v a="$a" -v b="$b" 'BEGIN { printf "%.2f", b / (a > 0 ? a : 1) }')")
done
median() { printf '%s\n' "$@" | sort -g | awk '{ v[NR] = $1 } END { m = (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; print m " (" v[1] " to " v[NR] ")" }'; }
echo "$mode, $rounds rounds, load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "floor   ms: $(median "${f[@]}")"
echo "program ms: $(median "${p[@]}")"
echo "ratio     : $(median "${r[@]}")"
