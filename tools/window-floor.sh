#!/usr/bin/env bash
# The game's start-up and memory next to the floor: a bare Raylib window (tools/ShadowShot.BareWindow) that opens as
# the game's does, loads the fonts of the game's title page and draws a frame. Both are published as the downloadable
# build is (linux-x64, one self-contained file) and run alternately in a virtual display, ROUNDS times:
#   first frame: process start to the first frame on screen, as each program measures it (--exit-after-first-frame);
#   peak memory: the largest resident set (GNU time's maximum RSS) over 20 s of play on level 13 (the stored clear,
#   replayed, cut at 1200 frames) against the bare window kept open for 20 s.
# The game keeps one data folder across its runs, as a player's game does (its start-up profile lives there; the
# unmeasured first start records it). Three first frames of each are taken per round. Prints every run, then the medians and the game's ratio to the bare window. The machine is noisy: read the ratios.
# Usage: tools/window-floor.sh [ROUNDS]   (default 5; needs xvfb-run and /usr/bin/time: apt-get install xvfb xauth time)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
seconds=20
frames=$((seconds * 60))
for tool in xvfb-run /usr/bin/time; do
    command -v "$tool" >/dev/null || { echo "window-floor: $tool is missing" >&2; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# The downloadable build's own flags (README, Downloadable builds).
publish=(-c Release -r linux-x64 --self-contained -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true
    -p:IncludeAllContentForSelfExtract=true -p:EnableCompressionInSingleFile=true
    -p:DisableTransitiveFrameworkReferenceDownloads=true -p:DebugType=none)
dotnet publish src/ShadowShot.Desktop "${publish[@]}" -o "$work/game" >"$work/publish.log" 2>&1 || { tail -n 20 "$work/publish.log"; exit 1; }
dotnet publish tools/ShadowShot.BareWindow "${publish[@]}" -o "$work/bare" >>"$work/publish.log" 2>&1 || { tail -n 20 "$work/publish.log"; exit 1; }
game="$work/game/ShadowShot"
bare="$work/bare/ShadowShot.BareWindow"
replay="$PWD/tests/ShadowShot.Game.Tests/Replays/level-13.replay"
# Each single file unpacks itself here on its first start (not measured), not under ~/.net.
export DOTNET_BUNDLE_EXTRACT_BASE_DIR="$work/extract"

display() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
first_frame() { display "$@" 2>/dev/null | sed -n 's/^first frame: \([0-9]*\) ms.*/\1/p'; }
peak_kib() { display /usr/bin/time -f 'peak-rss %M' "$@" 2>&1 >/dev/null | sed -n 's/^peak-rss \([0-9]*\)$/\1/p'; }
mkdir "$work/data"
prefs="$work/data/prefs.json"

first_frame "$game" --exit-after-first-frame --prefs "$prefs" >/dev/null
first_frame "$bare" >/dev/null

game_ms=() bare_ms=() game_kib=() bare_kib=()
for ((i = 1; i <= rounds; i++)); do
    for _ in 1 2 3; do
        g=$(first_frame "$game" --exit-after-first-frame --prefs "$prefs")
        b=$(first_frame "$bare")
        game_ms+=("$g") bare_ms+=("$b")
    done
    gm=$(peak_kib "$game" --replay "$replay" --frames "$frames" --prefs "$prefs")
    bm=$(peak_kib "$bare" --seconds "$seconds")
    game_kib+=("$gm") bare_kib+=("$bm")
    echo "round $i: first frame game ${game_ms[*]: -3} ms, bare ${bare_ms[*]: -3} ms; peak memory game $((gm / 1024)) MiB, bare $((bm / 1024)) MiB"
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2 ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2)}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2f", a / b}'; }
gms=$(median "${game_ms[@]}") bms=$(median "${bare_ms[@]}")
gkib=$(median "${game_kib[@]}") bkib=$(median "${bare_kib[@]}")
echo "median of $((3 * rounds)): first frame game $gms ms, bare $bms ms, ratio $(ratio "$gms" "$bms")"
echo "median of $rounds: peak memory game $((gkib / 1024)) MiB, bare $((bkib / 1024)) MiB, ratio $(ratio "$gkib" "$bkib")"
