#!/usr/bin/env bash
# Launch-crash check: starts the built game in a real window many times, each launch on a fresh Xvfb
# server of its own (run without -noreset, as xvfb-run does, so the server resets whenever its last
# client leaves), a few launches at a time so the machine is busy as it is during a test run.
# Prints how many launches were tried, how many crashed or failed, and the output of the first few.
#
#   bench/launches/run.sh [LAUNCHES] [AT_ONCE] [-- extra game options]
#   e.g. bench/launches/run.sh 100 12
#
# Exit status: 0 when every launch exited 0 with its screenshot written, 1 otherwise.
set -uo pipefail
cd "$(dirname "$0")/../.."
launches=${1:-100}
at_once=${2:-12}
shift $(( $# >= 2 ? 2 : $# ))
[ "${1:-}" = "--" ] && shift
extra=("$@")

command -v Xvfb >/dev/null || { echo "Xvfb is not installed (apt-get install xvfb)"; exit 1; }
dotnet build src/Desktop -c Release -v q -nologo >/dev/null || { echo "build failed"; exit 1; }
dll=$(pwd)/src/Desktop/bin/Release/net10.0/ChampionMerge.dll
work=$(mktemp -d "${TMPDIR:-/tmp}/cm-launches-XXXXXX")
trap 'rm -rf "$work"' EXIT

one() {
  local n=$1 d="$work/$1"
  mkdir -p "$d"
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$d/display" 2>/dev/null &
  local xvfb=$!
  for _ in $(seq 1 200); do [ -s "$d/display" ] && break; sleep 0.05; done
  DISPLAY=":$(tr -d '\n' <"$d/display")" dotnet "$dll" --scene Main --frames 2 --no-audio \
    --screenshot "$d/out.png" --data-dir "$d/data" "${extra[@]}" >"$d/output" 2>&1
  local rc=$?
  kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null
  if [ $rc -eq 0 ] && [ -s "$d/out.png" ]; then echo ok >"$d/result"; else echo "$rc" >"$d/result"; fi
}

start=$(date +%s)
running=0
for i in $(seq 1 "$launches"); do
  one "$i" 2>/dev/null &
  running=$((running + 1))
  if [ $running -ge "$at_once" ]; then wait -n; running=$((running - 1)); fi
done
wait

failed=0; codes=""
for i in $(seq 1 "$launches"); do
  r=$(cat "$work/$i/result" 2>/dev/null || echo "none")
  if [ "$r" != ok ]; then
    failed=$((failed + 1)); codes="$codes $r"
    if [ $failed -le 3 ]; then echo "--- launch $i (exit $r):"; tail -n 8 "$work/$i/output"; fi
  fi
done
echo "launches: tried $launches, crashed or failed $failed${codes:+ (exit codes:$codes)}, $at_once at a time, $(( $(date +%s) - start )) s"
[ $failed -eq 0 ]
