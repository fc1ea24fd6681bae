#!/usr/bin/env bash
# Window figures under Xvfb: time from process start to the first rendered frame, resident
# memory after five seconds, and CPU time over ten idle seconds with nothing moving.
set -euo pipefail
cd "$(dirname "$0")/../.."
scene=${1:-CardGallery}
dotnet build -c Release src/Tute -v q -nologo >/dev/null
exe=src/Tute/bin/Release/net10.0/Tute
prefs=$(mktemp -d); shot=$(mktemp -d)/first.png
export DISPLAY_NUM=:97
Xvfb :97 -screen 0 1920x1080x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
sleep 1
start=$(date +%s.%N)
DISPLAY=:97 "$exe" --prefs "$prefs" --scene "$scene" --frames 1 --screenshot "$shot" 2>/dev/null
end=$(date +%s.%N)
echo "start to first frame (incl. exit): $(echo "$end - $start" | bc) s"
DISPLAY=:97 "$exe" --prefs "$prefs" --scene "$scene" 2>/dev/null & pid=$!
sleep 5
rss=$(awk '/VmRSS/ {print $2}' /proc/$pid/status)
t0=$(awk '{print $14+$15}' /proc/$pid/stat)
sleep 10
t1=$(awk '{print $14+$15}' /proc/$pid/stat)
kill $pid
tck=$(getconf CLK_TCK)
echo "resident memory after 5 s: $((rss / 1024)) MiB"
echo "CPU over 10 idle seconds: $(echo "scale=3; ($t1 - $t0) / $tck" | bc) s"
