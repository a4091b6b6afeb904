#!/usr/bin/env bash
# Long monkey runs of the demo guide: STEPS random taps, backs, drags and pinches (default 100000) in
# every language and for every SEED given (default 1), all side by side, headless, each with settings
# of its own. A run is replayed by its seed: a failing one prints the line that does it.
# Prints one line per run: steps, screens visited, managed memory after warm-up, peak and final, the
# process's working set after warm-up, final and peak, the back stack's depth, the walk's digest, and
# the wall time. SOAK_PROGRESS=DIR keeps each run's progress lines (every 50,000 steps: managed
# memory, the process's working set, the back stack) in DIR/LANGUAGE.SEED.out.
#   tools/soak.sh [STEPS] [SEED...]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
steps="${1:-100000}"
shift || true
seeds=("${@:-1}")
[[ "$steps" =~ ^[0-9]+$ ]] || { echo "usage: tools/soak.sh [STEPS] [SEED...]" >&2; exit 2; }
for seed in "${seeds[@]}"; do
  [[ "$seed" =~ ^-?[0-9]+$ ]] || { echo "usage: tools/soak.sh [STEPS] [SEED...]" >&2; exit 2; }
done
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
out="${SOAK_PROGRESS:-$work}"
mkdir -p "$out"
# Built once, before the runs start side by side, and run from a copy of the program and of the
# demo guide: a rebuild or a merge while they run must not change either under them.
./cicerone --headless --monkey 1 --seed 0 --settings-dir "$work" >/dev/null 2>&1 || true
cp -r obj/program "$work/program"
cp -r guides/demo "$work/guide"
if [[ -z "${ALSA_CONFIG_PATH:-}" ]] && { [[ ! -e /proc/asound/cards ]] || grep -q "no soundcards" /proc/asound/cards; }; then
  export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
fi

start=$(date +%s)
pids=()
names=()
for seed in "${seeds[@]}"; do
  for language in rs en arb; do
    name="$language seed $seed"
    mkdir -p "$work/$language.$seed"
    (
      begun=$(date +%s)
      status=0
      "$work/program/Cicerone" --headless --guide "$work/guide" --language "$language" --settings-dir "$work/$language.$seed" --monkey "$steps" --seed "$seed" \
        >"$out/$language.$seed.out" 2>/dev/null || status=$?
      echo "($(( $(date +%s) - begun )) s)" >>"$out/$language.$seed.out"
      exit $status
    ) &
    pids+=($!)
    names+=("$name")
  done
done

status=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=1
done
for i in "${!names[@]}"; do
  name="${names[$i]}"
  file="$out/${name%% *}.${name##* }.out"
  # Progress lines every 50,000 steps stay in the file; the result (and a replay line) is shown.
  # A replay line names the copy of the guide, which goes with this run: it is the demo guide.
  echo "$name: $(grep -v "^monkey: at step" "$file" | sed "s#$work/guide#guides/demo#g" | tr '\n' ' ')"
done
echo "all: ${#names[@]} run(s) side by side, $(( $(date +%s) - start )) s wall time"
exit $status
