#!/usr/bin/env bash
# Every tour of tours/ RUNS times (default 50), JOBS side by side (default 8), headless, while a build
# of the program runs over and over beside them: a tour must give the same answer on a loaded machine
# as on an idle one. Each run has its own folder (screenshots, settings). Prints each failing run's
# line, then per tour the runs passed and, per screenshot, how many different pictures the runs made.
#   tools/tours-under-load.sh [RUNS] [JOBS]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
runs="${1:-50}"
jobs="${2:-8}"
[[ "$runs" =~ ^[0-9]+$ && "$jobs" =~ ^[0-9]+$ ]] || { echo "usage: tools/tours-under-load.sh [RUNS] [JOBS]" >&2; exit 2; }
root="$PWD"
work="$(mktemp -d)"
load=""
# The load stops after the build it is in; the folder goes once it has.
trap 'touch "$work/stop"; [[ -n "$load" ]] && wait "$load" 2>/dev/null; rm -rf "$work"' EXIT
# Built once and run from a copy: the build beside the runs must not change the program under them.
./cicerone --headless --script /dev/null >/dev/null 2>&1 || true
cp -r obj/program "$work/program"
if [[ -z "${ALSA_CONFIG_PATH:-}" ]] && { [[ ! -e /proc/asound/cards ]] || grep -q "no soundcards" /proc/asound/cards; }; then
  export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
fi
# The load: a copy of the sources built again and again.
mkdir -p "$work/load"
cp -r src Directory.Build.props "$work/load/"
find "$work/load" \( -name bin -o -name obj \) -prune -exec rm -rf {} +
( while [[ ! -e "$work/stop" ]]; do dotnet build "$work/load/src/Cicerone.Guide/Cicerone.Guide.csproj" --no-incremental -v q -nologo >/dev/null 2>&1; done ) &
load=$!

one() {
  local tour="$1" run="$2" name d extra=""
  name="$(basename "$tour" .txt)"
  d="$work/runs/$name-$run"
  mkdir -p "$d"
  # A tour that needs options names them the way a person would start it ("run with ./cicerone --kiosk --script ...").
  extra="$(grep -m1 -o 'run with *\./cicerone .* --script' "$root/$tour" | sed -E 's/run with *\.\/cicerone (.*) --script/\1/' || true)"
  # shellcheck disable=SC2086
  if (cd "$d" && timeout 300 "$work/program/Cicerone" --headless --guide "$root/guides/demo" --settings-dir "$d/settings" $extra --script "$root/$tour" >out.txt 2>err.txt); then
    echo "pass $name $run"
  else
    echo "fail $name $run $(grep -m1 '^line' "$d/err.txt" || true)"
  fi
}
export -f one
export work root
for r in $(seq 1 "$runs"); do for t in tours/*.txt; do echo "$t $r"; done; done |
  xargs -P "$jobs" -n 2 bash -c 'one "$0" "$1"' > "$work/results.txt"
grep '^fail' "$work/results.txt" || true
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for t in tours/*.txt; do
  name="$(basename "$t" .txt)"
  echo "$name: $(grep -c "^pass $name " "$work/results.txt" || true) of $runs passed"
  [[ -d "$work/runs/$name-1" ]] || continue
  (cd "$work/runs/$name-1" && find . -name '*.png' | sort) | while read -r shot; do
    n="$(for r in $(seq 1 "$runs"); do [[ -f "$work/runs/$name-$r/$shot" ]] && md5sum < "$work/runs/$name-$r/$shot"; done | sort -u | wc -l)"
    echo "  ${shot#./}: $n different"
  done
done
