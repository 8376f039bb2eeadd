#!/usr/bin/env bash
# Time from process start to the first frame on screen, in a virtual display: builds the desktop executable (Release),
# runs it RUNS times with --exit-after-first-frame, and prints each run's figure (measured in the process from the
# operating system's process start time) and the wall time of the whole run as seen from outside, then the medians.
# Usage: tools/first-frame-time.sh [RUNS]   (needs xvfb-run: apt-get install xvfb xauth)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
dotnet build -c Release -v q src/ShadowShot.Desktop >/dev/null
exe="$PWD/src/ShadowShot.Desktop/bin/Release/net10.0/ShadowShot.dll"
prefs=$(mktemp -d)
trap 'rm -rf "$prefs"' EXIT
inside=() outside=()
for ((i = 1; i <= runs; i++)); do
    start=$(date +%s%N)
    line=$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --exit-after-first-frame --prefs "$prefs/prefs.json" 2>/dev/null \
        | grep '^first frame: ')
    end=$(date +%s%N)
    ms=$(sed 's/first frame: \([0-9]*\) ms.*/\1/' <<<"$line")
    whole=$(((end - start) / 1000000))
    inside+=("$ms") outside+=("$whole")
    echo "run $i: first frame $ms ms after process start; whole run incl. xvfb start and exit $whole ms"
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2 ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2)}'; }
echo "median of $runs: first frame $(median "${inside[@]}") ms after process start; whole run $(median "${outside[@]}") ms"
