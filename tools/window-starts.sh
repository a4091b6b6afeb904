#!/usr/bin/env bash
# Starts the built program's window many times side by side and reports every run that ended on a
# signal (exit 128 and above), keeping its output and any core file; with segfault lines from the
# kernel's log when it can be read. Tours: quit at once, after one frame, after a narration tap.
#   tools/window-starts.sh [PARALLEL] [ROUNDS] [shared|per-process]
# shared: one Xvfb for every run; per-process: xvfb-run for each. Sound goes to ALSA's null device
# with the device opened (CICERONE_SOUND_DEVICE=1). Build first (./test or dotnet build -c Release).
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
par=${1:-8}; rounds=${2:-50}; mode=${3:-shared}
dll="$root/tests/Cicerone.Guide.Tests/bin/Release/net10.0/Cicerone.dll"
[[ -f $dll ]] || { echo "build first: $dll not found" >&2; exit 2; }
out=$(mktemp -d /tmp/window-starts.XXXXXX)
printf 'quit\n' > "$out/quit.txt"
printf 'frames 1\nquit\n' > "$out/frame.txt"
printf 'tap slot1\nwait 0.3\nquit\n' > "$out/narration.txt"
tours=(quit frame narration)
ulimit -c unlimited
export ALSA_CONFIG_PATH="$root/scripts/alsa-null.conf" CICERONE_SOUND_DEVICE=1
xvfb=
if [[ $mode == shared ]]; then
  display=:$((600 + RANDOM % 300))
  Xvfb "$display" -screen 0 1920x1200x24 >/dev/null 2>&1 & xvfb=$!
  sleep 1
  export DISPLAY=$display
fi
segfaults_before=$(dmesg 2>/dev/null | grep -ci segfault)

worker() {
  for ((r = 0; r < rounds; r++)); do
    local tour=${tours[$(((r + $1) % ${#tours[@]}))]} d="$out/w$1-r$r"
    mkdir -p "$d" && cd "$d" || return
    local run=(dotnet "$dll" --guide "$root/guides/demo" --script "$out/$tour.txt" --settings-dir "$d/settings" --language en)
    [[ $mode == shared ]] || run=(xvfb-run -a -s "-screen 0 1920x1200x24" "${run[@]}")
    XDG_STATE_HOME="$d/state" XDG_CONFIG_HOME="$d/config" timeout 120 "${run[@]}" >out.txt 2>err.txt
    local rc=$?
    echo "$tour $rc" >>"$out/exits"
    cd "$out" && { ((rc >= 128)) || rm -rf "$d"; }
  done
}
pids=()
for ((w = 0; w < par; w++)); do worker "$w" & pids+=($!); done
wait "${pids[@]}"
[[ -n $xvfb ]] && kill "$xvfb"

echo "runs by tour and exit code:"
sort "$out/exits" | uniq -c
echo "signals (exit >= 128): $(awk '$2 >= 128' "$out/exits" | wc -l); their folders are kept in $out"
segfaults_after=$(dmesg 2>/dev/null | grep -ci segfault)
echo "kernel segfault lines meanwhile (from any process on the machine): $((segfaults_after - segfaults_before))"
