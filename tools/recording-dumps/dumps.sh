#!/usr/bin/env bash
# Plays every committed recording headless with a fixed seed and writes one dump per recording, so two
# builds can be compared byte for byte:
#
#   tools/recording-dumps/dumps.sh /tmp/before            # with the old build
#   tools/recording-dumps/dumps.sh /tmp/after             # with the new build
#   tools/recording-dumps/dumps.sh --compare /tmp/before /tmp/after
#
# Build first: dotnet build BayRush.sln -c Release. FPS=30 plays at another frame rate, APP=…/BayRush.dll
# another build.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"

if [[ "${1:-}" == "--compare" ]]; then
    differ=0
    for a in "$2"/*.json; do
        b="$3/$(basename "$a")"
        if ! cmp -s "$a" "$b"; then echo "differs: $(basename "$a")"; differ=1; fi
    done
    [[ $differ == 0 ]] && echo "all $(ls "$2"/*.json | wc -l) dumps identical"
    exit $differ
fi

out="$1"
mkdir -p "$out"
app="${APP:-$root/src/App/bin/Release/net10.0/BayRush.dll}"
fps="${FPS:-60}"

scene_of() {
    case "$1" in
        level0?-*) echo "Level${1:5:2}" ;;
        arcadepark-*) echo ArcadePark ;;
        elevator-*) echo ElevatorDemo ;;
        menu-*) echo MainMenu ;;
        testtrack-*) echo TestTrack ;;
        *) echo "no scene for $1" >&2; exit 1 ;;
    esac
}

pids=()
for rec in "$root"/assets/recordings/*.json; do
    name="$(basename "$rec" .json)"
    scene="$(scene_of "$name")"
    tmp="$(mktemp -d)"
    dotnet "$app" --headless --scene "$scene" --seconds 60 --fps "$fps" --seed 1 --input "$rec" \
        --prefs "$tmp/p.db" --dump "$out/$name.json" >/dev/null 2>&1 &
    pids+=($!)
done
fail=0
for p in "${pids[@]}"; do wait "$p" || fail=1; done
echo "$(ls "$out"/*.json | wc -l) dumps in $out"
exit $fail
