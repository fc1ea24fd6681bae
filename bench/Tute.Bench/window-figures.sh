#!/usr/bin/env bash
# Window figures under Xvfb, side by side: the framework-dependent build, the Native AOT release
# and a bare Raylib-cs window (AOT and framework-dependent), started in turn, RUNS times each.
# Per run: time from process start to the first frame on the screen, resident memory after five
# seconds, CPU time over the next ten idle seconds. Prints every run and the medians.
#
#   bench/Tute.Bench/window-figures.sh [SCENE] [RUNS]      (default MainScene, 5)
set -euo pipefail
cd "$(dirname "$0")/../.."
scene=${1:-MainScene}
runs=${2:-5}
work=$(mktemp -d)
trap 'kill ${xvfb:-} 2>/dev/null || true; rm -rf "$work"' EXIT

echo "building..." >&2
dotnet publish src/Tute -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o "$work/fd" -v q -nologo >/dev/null
dotnet publish src/Tute -c Release -r linux-x64 -p:PublishAot=true -o "$work/aot" -v q -nologo >/dev/null
dotnet publish bench/Tute.BareWindow -c Release -r linux-x64 -p:PublishAot=true -o "$work/bare-aot" -v q -nologo >/dev/null
dotnet publish bench/Tute.BareWindow -c Release -r linux-x64 --self-contained false -o "$work/bare-fd" -v q -nologo >/dev/null

# Each program runs from a folder outside the repository, as a player's copy would.
prefs=$(mktemp -d -p "$work")
printf '{ "lanDiscovery": false }\n' > "$prefs/settings.json"
texture="$work/aot/Assets/Images/table.png"
declare -A cmd=(
  [game-fd]="$work/fd/Tute --prefs $prefs --scene $scene"
  [game-aot]="$work/aot/Tute --prefs $prefs --scene $scene"
  [bare-aot]="$work/bare-aot/Tute.BareWindow $texture"
  [bare-fd]="$work/bare-fd/Tute.BareWindow $texture"
)
order=(game-fd game-aot bare-aot bare-fd)

display=:$((90 + RANDOM % 9))
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
sleep 1
export DISPLAY=$display TUTE_FIRST_FRAME_MARK=1
tck=$(getconf CLK_TCK)

# One run: prints "first-frame-ms rss-mib idle-cpu-s".
measure() {
  local name=$1 fifo="$work/fifo" start first pid rss t0 t1
  rm -f "$fifo"; mkfifo "$fifo"
  start=$(date +%s%N)
  # shellcheck disable=SC2086
  ${cmd[$name]} >"$fifo" 2>/dev/null & pid=$!
  first=""
  while IFS= read -r line; do
    if [ "$line" = "first frame" ]; then first=$(date +%s%N); break; fi
  done <"$fifo"
  cat "$fifo" >/dev/null &
  [ -n "$first" ] || { echo "$name showed no first frame" >&2; exit 1; }
  sleep $((5 - ($(date +%s%N) - start) / 1000000000))
  rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
  t0=$(awk '{print $14+$15}' "/proc/$pid/stat")
  sleep 10
  t1=$(awk '{print $14+$15}' "/proc/$pid/stat")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  echo "$(( (first - start) / 1000000 )) $(( rss / 1024 )) $(echo "scale=2; ($t1 - $t0) / $tck" | bc)"
}

median() { sort -g | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2}'; }

for ((r = 1; r <= runs; r++)); do
  for name in "${order[@]}"; do
    figures=$(measure "$name")
    echo "run $r $name: $figures" >&2
    echo "$name $figures" >>"$work/all"
  done
done

printf '\n%-10s %18s %16s %18s\n' program "first frame (ms)" "memory (MiB)" "idle CPU (s/10s)"
for name in "${order[@]}"; do
  f=$(awk -v n="$name" '$1 == n {print $2}' "$work/all" | median)
  m=$(awk -v n="$name" '$1 == n {print $3}' "$work/all" | median)
  c=$(awk -v n="$name" '$1 == n {print $4}' "$work/all" | median)
  printf '%-10s %18s %16s %18s\n' "$name" "$f" "$m" "$c"
done
echo "(medians of $runs runs each, scene $scene, under Xvfb)"
