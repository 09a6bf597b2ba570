#!/usr/bin/env bash
# Kills the window game ROUNDS times (default 10) while it renders a level's song into its cache, each time a
# first render (finished renders are removed before each round), at a random moment of the render. Then starts
# the game normally once and checks what is left: no render child may outlive its game, and the cache may hold
# only finished renders under their current names (no temporary files).
# Usage: tools/kill-during-render.sh [ROUNDS]. Needs a display (runs itself under xvfb-run when there is none).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a "$0" "$@"; fi
rounds=${1:-10}

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Rokabi.Desktop -c Release -o "$work/bin" -v q -nologo >/dev/null
game="$work/bin/rokabi"
data="$work/data"
cache="$data/cache"
# A sound device that plays into nothing, so the game makes its song cache without a sound card.
echo 'pcm.!default { type null }' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf"

survivors=0
slowest=0
for round in $(seq 1 "$rounds"); do
    find "$cache" -maxdepth 1 -regextype posix-extended -regex '.*/[A-Za-z0-9_]+-[0-9a-f]{16}\.wav' -delete 2>/dev/null || true
    "$game" --scene 2 --data-dir "$data" >/dev/null 2>&1 &
    pid=$!
    child=""
    for _ in $(seq 1 600); do
        child=$(pgrep -P "$pid" -f -- '--render-audio' | head -n 1 || true)
        [ -n "$child" ] && break
        sleep 0.05
    done
    if [ -z "$child" ]; then echo "round $round: no render started" >&2; kill -9 "$pid"; exit 1; fi
    sleep "0.$((RANDOM % 8))$((RANDOM % 10))"
    kill -9 "$pid"
    wait "$pid" 2>/dev/null || true
    # A child tied to its game stops within moments (its runtime may still be starting); allow two seconds.
    waited=0
    while kill -0 "$child" 2>/dev/null && [ "$waited" -lt 40 ]; do
        sleep 0.05
        waited=$((waited + 1))
    done
    [ "$waited" -gt "$slowest" ] && slowest=$waited
    [ -n "${VERBOSE:-}" ] && echo "round $round: child stopped after about $((waited * 50)) ms" >&2
    if kill -0 "$child" 2>/dev/null; then
        survivors=$((survivors + 1))
        echo "round $round: render child $child outlived the game" >&2
        while kill -0 "$child" 2>/dev/null; do sleep 0.05; done
    fi
done
left_before=$(find "$cache" -maxdepth 1 -name '*.tmp' 2>/dev/null | wc -l)

"$game" --scene 1 --seconds 2 --data-dir "$data" >/dev/null 2>&1
stray=$(find "$cache" -maxdepth 1 -regextype posix-extended -type f ! -regex '.*/[A-Za-z0-9_]+-[0-9a-f]{16}\.wav' | wc -l)
echo "$rounds kills: $survivors render children outlived the game by 2 s (slowest stop: $((slowest * 50)) ms); $left_before temporary files before the next start, $stray files other than finished renders after it"
swept=$(grep -o 'removed [0-9]* unfinished' "$data/log.txt" | awk '{ n += $2 } END { print n + 0 }')
echo "unfinished renders swept by the starts: $swept; cache after the next start: $(du -sh "$cache" | cut -f1) in $(find "$cache" -maxdepth 1 -type f | wc -l) files"
[ "$survivors" -eq 0 ] && [ "$stray" -eq 0 ]
