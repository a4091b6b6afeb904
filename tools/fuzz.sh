#!/usr/bin/env bash
# A long content-fuzzing run: every fuzz test class (tests/*/**/*FuzzTests) takes N mutated inputs of
# its class (default 10000: the demo's page documents, pictures, models, narrations, screens and templates),
# seeded (SEED, default 2026) so a failing case can be replayed. Prints one section per input class, a
# table of outcomes per mutation, as docs/reliability.md quotes it.
#   tools/fuzz.sh [N] [SEED]
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
cases="${1:-10000}"
seed="${2:-2026}"
[[ "$cases" =~ ^[0-9]+$ && "$seed" =~ ^[0-9]+$ ]] || { echo "usage: tools/fuzz.sh [CASES] [SEED]" >&2; exit 2; }
mkdir -p obj
report="$PWD/obj/fuzz-report.md"
rm -f "$report"
dotnet build tests/Cicerone.Guide.Tests -c Release -v q -nologo >obj/fuzz-build.log 2>&1 || { cat obj/fuzz-build.log >&2; exit 1; }
dotnet build tests/Cicerone.Engine.Tests -c Release -v q -nologo >>obj/fuzz-build.log 2>&1 || { cat obj/fuzz-build.log >&2; exit 1; }
status=0
CICERONE_FUZZ_CASES="$cases" CICERONE_FUZZ_SEED="$seed" CICERONE_FUZZ_REPORT="$report" \
  dotnet test tests/Cicerone.Guide.Tests -c Release --no-build --filter "FullyQualifiedName~FuzzTests" -v q -nologo >obj/fuzz-test.log 2>&1 || status=$?
CICERONE_FUZZ_CASES="$cases" CICERONE_FUZZ_SEED="$seed" CICERONE_FUZZ_REPORT="$report" \
  dotnet test tests/Cicerone.Engine.Tests -c Release --no-build --filter "FullyQualifiedName~FuzzTests" -v q -nologo >>obj/fuzz-test.log 2>&1 || status=$?
if [[ -f "$report" ]]; then cat "$report"; else cat obj/fuzz-test.log >&2; fi
exit $status
