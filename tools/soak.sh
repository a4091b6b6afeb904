#!/usr/bin/env bash
# A long monkey run in every language of the demo guide: STEPS random taps, backs, drags and pinches
# (default 100000) per language, headless, seeded (SEED, default 1) so a failure can be replayed.
# Prints one line of figures per language: steps, screens visited, managed memory after warm-up,
# peak and final, and the process's peak.
#   tools/soak.sh [STEPS] [SEED]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
steps="${1:-100000}"
seed="${2:-1}"
[[ "$steps" =~ ^[0-9]+$ && "$seed" =~ ^[0-9]+$ ]] || { echo "usage: tools/soak.sh [STEPS] [SEED]" >&2; exit 2; }
settings="$(mktemp -d)"
trap 'rm -rf "$settings"' EXIT
status=0
for language in rs en arb; do
  start=$(date +%s)
  line=$(./cicerone --headless --language "$language" --settings-dir "$settings" --monkey "$steps" --seed "$seed" 2>/dev/null) || status=1
  echo "$language: $line ($(( $(date +%s) - start )) s)"
done
exit $status
