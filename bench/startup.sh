#!/usr/bin/env bash
# Time from launch to the first frame of unpacked game builds, side by side: each round starts every build once
# cold (page cache dropped first: needs root) and once warm, in turn, after one warm-up start of each.
# The first frame counts as shown when its screenshot (--frames 1 --screenshot) is on disk.
#   bench/startup.sh [-n ROUNDS] DIR...     e.g. one folder built with ReadyToRun and one without
# Needs a display (DISPLAY) and a loopback port to point the game at (PORT, default 5990).
set -euo pipefail
rounds=5
if [ "${1:-}" = -n ]; then rounds=$2; shift 2; fi
[ "$#" -gt 0 ] || { echo "usage: $0 [-n ROUNDS] DIR..." >&2; exit 2; }
: "${DISPLAY:?a display is needed}"
port=${PORT:-5990}
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

first_frame_ms() { # dir
    local shot=$scratch/shot.png start pid
    rm -rf "$shot" "$scratch/data"
    start=$(date +%s%N)
    env -i PATH=/usr/bin:/bin HOME="$scratch" DISPLAY="$DISPLAY" "$1/PuppetDuel" --frames 1 --mute \
        --screenshot "$shot" --data-dir "$scratch/data" --server "http://127.0.0.1:$port" >/dev/null 2>&1 &
    pid=$!
    while [ ! -s "$shot" ] && kill -0 "$pid" 2>/dev/null; do sleep 0.002; done
    [ -s "$shot" ] || { echo "$1 exited without a frame" >&2; exit 1; }
    echo $((($(date +%s%N) - start) / 1000000))
    wait "$pid"
}

median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

declare -A cold warm
for dir in "$@"; do first_frame_ms "$dir" >/dev/null; done
for _ in $(seq "$rounds"); do
    for dir in "$@"; do
        sync
        echo 3 >/proc/sys/vm/drop_caches
        cold[$dir]+="$(first_frame_ms "$dir") "
        warm[$dir]+="$(first_frame_ms "$dir") "
    done
done
printf '%-60s %10s %10s\n' build "cold ms" "warm ms"
for dir in "$@"; do
    printf '%-60s %10s %10s\n' "$dir" "$(tr ' ' '\n' <<<"${cold[$dir]}" | grep . | median)" \
        "$(tr ' ' '\n' <<<"${warm[$dir]}" | grep . | median)"
done
