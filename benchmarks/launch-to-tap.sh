#!/usr/bin/env bash
# Launch to accepted start tap in the window: starts the Release game RUNS times (default 5), each a
# cold process on a fresh data folder inside one virtual display, with the bot playing, and times
# from the launch to the events file's "start_ready" line (written in the frame from which the
# start panel takes a tap: a player's press read in the next frame starts play) and to its first
# "level_started" line (the bot's own tap taken, a few frames later: it presses and releases on
# frames of its own). Each run goes on for two more seconds (the opening zoom) and then gets
# SIGTERM; its frames over 50 ms (logged with --verbose) are printed beside its time.
#   benchmarks/launch-to-tap.sh [RUNS] [EXE]    (EXE: default the Release build's executable)
# Build first: dotnet build -c Release src/Unpark.Desktop (or packaging/publish.sh for ReadyToRun).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=${1:-5}
exe=${2:-$root/src/Unpark.Desktop/bin/Release/net10.0/Unpark}
[ -x "$exe" ] || { echo "no executable at $exe (build it in Release first)" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "Xvfb is needed" >&2; exit 2; }

work=$(mktemp -d)
display=":$(( 90 + RANDOM % 800 ))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
sleep 1

times=() readies=()
for ((r = 1; r <= runs; r++)); do
  data="$work/data$r" events="$work/events$r.jsonl" out="$work/out$r.txt"
  mkdir -p "$data"
  start=$(date +%s%N)
  DISPLAY=$display "$exe" --autoplay --verbose --data-dir "$data" --events "$events" >"$out" 2>&1 &
  game=$!
  ready= accepted=
  while kill -0 "$game" 2>/dev/null; do
    if [ -f "$events" ]; then
      if [ -z "$ready" ] && grep -q '"start_ready"' "$events"; then ready=$(date +%s%N); fi
      if grep -q '"level_started"' "$events"; then
        accepted=$(date +%s%N)
        sleep 2
        break
      fi
    fi
    sleep 0.005
  done
  kill -TERM "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
  if [ -z "$accepted" ]; then echo "run $r: the start tap was never accepted" >&2; cat "$out" >&2; exit 1; fi
  ms=$(( (accepted - start) / 1000000 ))
  ready_ms=$(( (${ready:-$accepted} - start) / 1000000 ))
  times+=("$ms") readies+=("$ready_ms")
  slow=$(grep -o 'slow frame [0-9]*: [0-9]* ms' "$out" | sed 's/slow frame //' | paste -sd ';' - || true)
  echo "run $r: ${ready_ms} ms to the start panel taking taps, ${ms} ms to the bot's tap accepted; frames over 50 ms: ${slow:-none}"
done
spread() { # label, values...
  local label=$1; shift
  local sorted min max median
  sorted=$(printf '%s\n' "$@" | sort -n)
  min=$(head -1 <<<"$sorted") max=$(tail -1 <<<"$sorted") median=$(sed -n "$(( ($# + 1) / 2 ))p" <<<"$sorted")
  echo "launch to $label over $# runs: min $min ms, median $median ms, max $max ms"
}
spread "the start panel taking taps" "${readies[@]}"
spread "the bot's tap accepted" "${times[@]}"
