#!/usr/bin/env bash
# Long silent sessions must run in constant memory: compares the peak resident memory of a headless
# menu run of LONG seconds (default 20000) with one of SHORT seconds (default 1000).
# Usage: tools/memory-soak.sh [LONG [SHORT]]; exits 1 when the two peaks differ by more than 5 MB.
set -euo pipefail
cd "$(dirname "$0")/.."
long=${1:-20000}
short=${2:-1000}
limit_kb=$((5 * 1024))

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build src/Rokabi.Desktop -c Release -o "$work/bin" -v q -nologo >/dev/null

# Peak resident set (kB) of one run, from GNU time's %M.
peak() {
    local data="$work/data-$1"
    mkdir -p "$data"
    /usr/bin/time -f %M -o "$work/peak-$1" "$work/bin/rokabi" --headless --scene 1 --seconds "$1" --data-dir "$data" >/dev/null 2>&1
    cat "$work/peak-$1"
}

short_kb=$(peak "$short")
long_kb=$(peak "$long")
diff_kb=$((long_kb - short_kb))
echo "peak resident memory: ${short}s ${short_kb} kB, ${long}s ${long_kb} kB, difference ${diff_kb} kB"
if [ "${diff_kb#-}" -gt "$limit_kb" ]; then
    echo "the long run's peak is more than 5 MB away from the short one's" >&2
    exit 1
fi
