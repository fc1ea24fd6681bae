#!/usr/bin/env bash
# The load generator (judged protocol) against a cluster of two gateways and two silos with Redis
# (appendfsync always) on 127.0.0.1, then against the single process, in one run with the same settings.
# Everything is started here in a temporary folder and stopped at the end.
#   bench/cluster-load.sh [MATCHES] [SECONDS]      (defaults: 500 matches, 20 s)
set -euo pipefail
cd "$(dirname "$0")/.."

matches=${1:-500}
seconds=${2:-20}
players=$((matches * 2))
work=$(mktemp -d)
pids=()
stop() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap stop EXIT

# A port nobody listens on (TCP), from the dynamic range.
free_port() {
  while true; do
    local port=$((20000 + RANDOM % 40000))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && ! ss -Hlun "sport = :$port" | grep -q .; then
      echo "$port"
      return
    fi
  done
}

wait_for() { # log what-to-wait-for seconds
  for _ in $(seq 1 $(($3 * 10))); do eval "$2" >/dev/null 2>&1 && return 0; sleep 0.1; done
  echo "timed out waiting for $2; $1:"; tail -20 "$1"; exit 1
}

dotnet build -c Release bench/Tute.LoadGen -v q -nologo >/dev/null
out=bench/Tute.LoadGen/bin/Release/net10.0
server="$out/Tute.Server.dll"

redis_port=$(free_port)
redis-server --bind 127.0.0.1 --port "$redis_port" --dir "$work" --appendonly yes --appendfsync always --save "" \
  --logfile "$work/redis.log" &
pids+=($!)
redis_pid=$!
wait_for "$work/redis.log" 'grep -q "Ready to accept connections" "$work/redis.log"' 30

export TUTE_Cluster__Redis="127.0.0.1:$redis_port"
export TUTE_StatsIntervalSeconds=0
cluster_id="load-$$"
limits=(--max-peers $((players + 64)) --max-per-address $((players + 64)) --attempts-per-address 4000
  --max-pending $((players + 64)) --max-messages-per-second 50)
node_pids=("$redis_pid")
silo_ports=()
for i in 0 1; do
  port=$(free_port)
  silo_ports+=("$port")
  dotnet "$server" --mode silo --cluster-id "$cluster_id" --silo-port "$(free_port)" --gateway-port "$port" --log-level Warning \
    >"$work/silo$i.log" 2>&1 &
  pids+=($!); node_pids+=($!)
done
# A silo takes gateways once it has started.
for i in 0 1; do wait_for "$work/silo$i.log" "ss -Hltn 'sport = :${silo_ports[$i]}' | grep -q ." 60; done
gateway_ports=()
for i in 0 1; do
  port=$(free_port)
  gateway_ports+=("$port")
  dotnet "$server" --mode gateway --cluster-id "$cluster_id" --port "$port" --bind 127.0.0.1 --discovery false \
    "${limits[@]}" --log-level Warning >"$work/gateway$i.log" 2>&1 &
  pids+=($!); node_pids+=($!)
done
# A gateway opens its UDP port once it has joined the cluster.
for i in 0 1; do wait_for "$work/gateway$i.log" "ss -Hlun 'sport = :${gateway_ports[$i]}' | grep -q ." 60; done

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "=== cluster: 2 gateways, 2 silos, Redis (appendfsync always) ==="
dotnet "$out/Tute.LoadGen.dll" --judged --matches "$matches" --rate 1 --seconds "$seconds" --workers 4 \
  --server "$(IFS=,; echo "${gateway_ports[*]}")" --server-pid "$(IFS=,; echo "${node_pids[*]}")"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "=== single process ==="
dotnet "$out/Tute.LoadGen.dll" --judged --matches "$matches" --rate 1 --seconds "$seconds" --workers 4
echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
