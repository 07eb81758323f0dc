#!/usr/bin/env bash
# Stands up the deployment on this machine's loopback and measures it: a PostgreSQL primary with a streaming
# replica, three back-end nodes and HAProxy in front of them (haproxy and postgresql are installed from Debian
# when missing), then drives the game's mix of calls through HAProxy with the bench's load process:
#   1. calls/s through 1, 2 and 3 nodes;
#   2. one node killed with SIGKILL and another stopped with SIGTERM under load, both started again:
#      failed calls, and whether every acknowledged write is kept and no grant was made twice;
#   3. the replica stopped and started under load: the writes go on.
# Prints "name: value unit" lines and a summary, and tears everything down when it ends.
#
#   sudo deploy/loopback-cluster.sh [--clients N] [--seconds S] [--rounds R]
#
# Every process shares this machine's cores: the database, the nodes, HAProxy and the load process.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

clients=128
seconds=15
rounds=2
while [ $# -gt 0 ]; do
  case "$1" in
    --clients) clients=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option: $1 (see --help)" >&2; exit 2 ;;
  esac
done

say() { printf '%s\n' "$*" >&2; }
figure() { printf '%s: %s %s\n' "$1" "$2" "$3"; }

if [ "$(id -u)" != 0 ]; then
  say "run it as root: it installs packages and runs PostgreSQL as the postgres user"
  exit 2
fi

# --- packages ---------------------------------------------------------------------------------------------
need=()
command -v haproxy >/dev/null 2>&1 || need+=(haproxy)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need+=(postgresql)
if [ ${#need[@]} -gt 0 ]; then
  say "installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
# The script runs throwaway copies of its own on free ports; the packages' own services are left as they are.
pg_bin=$(dirname "$(ls /usr/lib/postgresql/*/bin/initdb | sort -V | tail -n 1)")

work=$(mktemp -d /tmp/spireward-cluster.XXXXXX)
chmod 755 "$work"
pids=()
node_pids=()
haproxy_pid=""

as_postgres() { runuser -u postgres -- "$@"; }
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

cleanup() {
  set +e
  [ -n "$haproxy_pid" ] && kill "$haproxy_pid" 2>/dev/null
  for pid in "${node_pids[@]}" "${pids[@]}"; do kill "$pid" 2>/dev/null; done
  for data in "$work/pg/replica" "$work/pg/primary"; do
    [ -f "$data/postmaster.pid" ] && as_postgres "$pg_bin/pg_ctl" -D "$data" -m immediate stop >/dev/null 2>&1
  done
  sleep 1
  { for pid in "${node_pids[@]}" "${pids[@]}"; do kill -9 "$pid"; done; wait; } 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

# --- build ------------------------------------------------------------------------------------------------
say "publishing the back-end and building the bench (Release)"
dotnet publish src/Spireward.Backend -c Release -o "$work/backend" -nologo -v quiet >/dev/null
dotnet build bench/Spireward.Bench -c Release -nologo -v quiet >/dev/null
bench="$root/bench/Spireward.Bench/bin/Release/net10.0/Spireward.Bench.dll"

# --- PostgreSQL: a primary and a streaming replica ----------------------------------------------------------
primary_port=$(free_port)
replica_port=$(free_port)
# PostgreSQL's data, logs and sockets live in a folder the postgres user owns.
pg="$work/pg"
mkdir -p "$pg" && chown postgres "$pg"
as_postgres "$pg_bin/initdb" -D "$pg/primary" -U spireward --auth=trust >/dev/null
as_postgres "$pg_bin/pg_ctl" -D "$pg/primary" -w -l "$pg/primary.log" -o "-p $primary_port -k $pg -c listen_addresses=127.0.0.1 \
  -c max_connections=400 -c shared_buffers=1GB -c wal_level=replica -c max_wal_senders=5 -c hot_standby=on" start >/dev/null
as_postgres "$pg_bin/createdb" -h 127.0.0.1 -p "$primary_port" -U spireward spireward
as_postgres "$pg_bin/pg_basebackup" -h 127.0.0.1 -p "$primary_port" -U spireward -D "$pg/replica" -R -X stream >/dev/null
as_postgres "$pg_bin/pg_ctl" -D "$pg/replica" -w -l "$pg/replica.log" -o "-p $replica_port -k $pg -c listen_addresses=127.0.0.1 -c max_connections=400" start >/dev/null
psql_primary() { "$pg_bin/psql" -h 127.0.0.1 -p "$primary_port" -U spireward -d spireward -At -v ON_ERROR_STOP=1 "$@"; }
psql_replica() { "$pg_bin/psql" -h 127.0.0.1 -p "$replica_port" -U spireward -d spireward -At "$@"; }
say "PostgreSQL primary on $primary_port, streaming replica on $replica_port"

# --- back-end nodes ---------------------------------------------------------------------------------------
primary_connection="Host=127.0.0.1;Port=$primary_port;Username=spireward;Database=spireward;Maximum Pool Size=40;Timeout=5"
node_ports=()
for i in 1 2 3; do node_ports+=("$(free_port)"); done

start_node() {
  local i=$1 port=${node_ports[$(($1 - 1))]}
  # Every call of the load process comes from 127.0.0.1 through the proxy, so the per-address buckets are
  # opened wide; a real deployment keeps its defaults.
  env ASPNETCORE_URLS="http://127.0.0.1:$port" \
    Storage__Provider=postgres Storage__ConnectionString="$primary_connection" \
    Network__TrustedProxies__0=127.0.0.1 \
    Shutdown__DrainSeconds=3 Shutdown__RequestTimeoutSeconds=20 \
    Limits__AddressRequestsPerSecond=1000000 Limits__AddressBurst=1000000 \
    Limits__LoginsPerSecond=1000000 Limits__LoginBurst=1000000 \
    Metrics__Enabled=true \
    Logging__LogLevel__Default=Warning Logging__LogLevel__Microsoft.Hosting.Lifetime=Information \
    DOTNET_gcServer=1 \
    dotnet "$work/backend/Spireward.Backend.dll" >>"$work/node$i.log" 2>&1 &
  node_pids[$(($1 - 1))]=$!
  for _ in $(seq 200); do
    curl -fs "http://127.0.0.1:$port/readyz" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  say "node $i did not become ready"; cat "$work/node$i.log" >&2; exit 1
}
for i in 1 2 3; do start_node "$i"; done
say "nodes on ${node_ports[*]}"

# --- HAProxy: the deployment's backend stanza, on loopback without TLS --------------------------------------
proxy_port=$(free_port)
start_proxy() {
  local count=$1
  [ -n "$haproxy_pid" ] && { kill "$haproxy_pid" 2>/dev/null; wait "$haproxy_pid" 2>/dev/null || true; }
  {
    cat <<EOF
global
    maxconn 4000
defaults
    mode http
    option http-keep-alive
    timeout connect 3s
    timeout client 30s
    timeout server 30s
    timeout http-request 10s
frontend players
    bind 127.0.0.1:$proxy_port
    http-request del-header X-Forwarded-For
    option forwardfor
    default_backend nodes
backend nodes
    balance leastconn
    option httpchk
    http-check send meth GET uri /readyz
    http-check expect status 200
    default-server inter 2s fastinter 500ms fall 2 rise 2 maxconn 500
    retries 2
    option redispatch 1
    retry-on conn-failure
EOF
    for i in $(seq "$count"); do echo "    server node$i 127.0.0.1:${node_ports[$((i - 1))]} check"; done
  } >"$work/haproxy.cfg"
  haproxy -c -q -f "$work/haproxy.cfg"
  haproxy -db -f "$work/haproxy.cfg" >>"$work/haproxy.log" 2>&1 &
  haproxy_pid=$!
  for _ in $(seq 100); do
    curl -fs "http://127.0.0.1:$proxy_port/readyz" >/dev/null 2>&1 && return 0
    sleep 0.1
  done
  say "HAProxy did not answer"; cat "$work/haproxy.log" >&2; exit 1
}

# The load: the game's mix with idempotency keys, retried with the same key after no answer or a 502–504.
load() {
  local out=$1 secs=$2; shift 2
  dotnet "$bench" server-functions --url "http://127.0.0.1:$proxy_port" --clients "$clients" --seconds "$secs" "$@" >"$out" 2>"$out.err" || true
}
value() { sed -n "s/^$2: \([0-9.]*\) .*/\1/p" "$1" | head -n 1; }

# CPU time (clock ticks) of processes, and of the whole machine, to say where the cores went during a run.
ticks() { local total=0 pid; for pid in "$@"; do [ -r "/proc/$pid/stat" ] && total=$((total + $(awk '{print $14 + $15}' "/proc/$pid/stat"))); done; echo "$total"; }
postgres_pids() { local main; main=$(head -n 1 "$pg/primary/postmaster.pid"); echo "$main" $(pgrep -P "$main"); }
machine_busy() { awk '/^cpu /{print $2 + $3 + $4 + $7 + $8}' /proc/stat; }
bench_pids() { pgrep -f "Spireward.Bench.dll server-functions --url" || true; }

# --- 1. calls/s through 1, 2 and 3 nodes, in alternating order ----------------------------------------------
order=()
for r in $(seq "$rounds"); do
  if [ $((r % 2)) = 1 ]; then order+=(1 2 3); else order+=(3 2 1); fi
done
hz=$(getconf CLK_TCK)
for n in "${order[@]}"; do
  start_proxy "$n"
  say "load through $n node(s)"
  out="$work/scale-$n-$RANDOM.txt"
  load "$out" "$seconds" &
  load_pid=$!
  # Measured over the middle of the run, after the players have signed up.
  sleep 5
  watched="${node_pids[*]:0:$n}"
  before=("$(ticks $watched)" "$(ticks $(postgres_pids))" "$(ticks "$haproxy_pid")" "$(ticks $(bench_pids))" "$(machine_busy)" "$(date +%s.%N)")
  sleep $((seconds / 2))
  after=("$(ticks $watched)" "$(ticks $(postgres_pids))" "$(ticks "$haproxy_pid")" "$(ticks $(bench_pids))" "$(machine_busy)" "$(date +%s.%N)")
  wait "$load_pid" || true
  span=$(echo "${after[5]} - ${before[5]}" | bc)
  cores() { echo "scale=2; ($2 - $1) / $hz / $span" | bc; }
  printf '%s %s %s %s %s\n' "$(cores "${before[0]}" "${after[0]}")" "$(cores "${before[1]}" "${after[1]}")" \
    "$(cores "${before[2]}" "${after[2]}")" "$(cores "${before[3]}" "${after[3]}")" "$(cores "${before[4]}" "${after[4]}")" >"$out.cpu"
done
declare -A median
for n in 1 2 3; do
  values=$(for f in "$work"/scale-"$n"-*.txt; do value "$f" server-functions.url.throughput; done | sort -n)
  count=$(echo "$values" | wc -l)
  median[$n]=$(echo "$values" | sed -n "$(( (count + 1) / 2 ))p")
  figure "cluster.nodes-$n.throughput" "${median[$n]}" "calls/s"
  figure "cluster.nodes-$n.p50" "$(for f in "$work"/scale-"$n"-*.txt; do value "$f" server-functions.url.p50; done | sort -n | head -n 1)" "ms"
  # Cores busy during the run (the first round's), by component: nodes, PostgreSQL, HAProxy, the load process, the whole machine.
  read -r c_nodes c_pg c_proxy c_load c_all < "$(ls "$work"/scale-"$n"-*.txt.cpu | head -n 1)"
  figure "cluster.nodes-$n.cores.nodes" "$c_nodes" "cores"
  figure "cluster.nodes-$n.cores.postgres" "$c_pg" "cores"
  figure "cluster.nodes-$n.cores.haproxy" "$c_proxy" "cores"
  figure "cluster.nodes-$n.cores.load" "$c_load" "cores"
  figure "cluster.nodes-$n.cores.machine" "$c_all" "cores"
  figure "cluster.nodes-$n.failures" "$(for f in "$work"/scale-"$n"-*.txt; do value "$f" server-functions.url.failures; done | paste -sd+ | bc)" "calls"
done
figure "cluster.scaling.2-over-1" "$(echo "scale=2; ${median[2]} / ${median[1]}" | bc)" "x"
figure "cluster.scaling.3-over-1" "$(echo "scale=2; ${median[3]} / ${median[1]}" | bc)" "x"

# --- 2. SIGKILL one node and SIGTERM another under load, then start both again -------------------------------
start_proxy 3
fault_seconds=$((seconds * 2))
say "load for $fault_seconds s: node 1 killed (SIGKILL) at a quarter, node 2 stopped (SIGTERM) at half, both back at three quarters"
load "$work/faults.txt" "$fault_seconds" --acknowledged "$work/faults.ack" &
load_pid=$!
pids+=("$load_pid")
sleep $((fault_seconds / 4 + 3))
{ kill -9 "${node_pids[0]}"; wait "${node_pids[0]}" || true; } 2>/dev/null
sleep $((fault_seconds / 4))
kill -TERM "${node_pids[1]}"
term_started=$(date +%s.%N)
wait "${node_pids[1]}" && term_status=0 || term_status=$?
term_took=$(echo "$(date +%s.%N) - $term_started" | bc)
sleep 1
start_node 1
start_node 2
wait "$load_pid" || true
figure "cluster.faults.calls" "$(value "$work/faults.txt" server-functions.url.calls)" "calls"
figure "cluster.faults.retries" "$(value "$work/faults.txt" server-functions.url.retries)" "attempts"
figure "cluster.faults.failures" "$(value "$work/faults.txt" server-functions.url.failures)" "calls"
figure "cluster.faults.acknowledged" "$(value "$work/faults.txt" server-functions.url.acknowledged)" "writes"
figure "cluster.sigterm.exit-code" "$term_status" "code"
figure "cluster.sigterm.stop-time" "$(printf '%.1f' "$term_took")" "s"

# --- 3. the replica stopped and started under load ----------------------------------------------------------
say "load for $fault_seconds s with the replica up, for comparison"
load "$work/replica-baseline.txt" "$fault_seconds"
figure "cluster.replica-up.throughput" "$(value "$work/replica-baseline.txt" server-functions.url.throughput)" "calls/s"
say "load for $fault_seconds s: the replica stopped at a quarter and started again at half"
load "$work/replica.txt" "$fault_seconds" --acknowledged "$work/replica.ack" &
load_pid=$!
pids+=("$load_pid")
sleep $((fault_seconds / 4 + 3))
as_postgres "$pg_bin/pg_ctl" -D "$pg/replica" -m fast -w stop >/dev/null
sleep $((fault_seconds / 4))
as_postgres "$pg_bin/pg_ctl" -D "$pg/replica" -w -l "$pg/replica.log" -o "-p $replica_port -k $pg -c listen_addresses=127.0.0.1 -c max_connections=400" start >/dev/null
wait "$load_pid" || true
figure "cluster.replica-restart.calls" "$(value "$work/replica.txt" server-functions.url.calls)" "calls"
figure "cluster.replica-restart.failures" "$(value "$work/replica.txt" server-functions.url.failures)" "calls"
figure "cluster.replica-restart.throughput" "$(value "$work/replica.txt" server-functions.url.throughput)" "calls/s"
target=$(psql_primary -c "SELECT pg_current_wal_lsn()")
caught_up=no
for _ in $(seq 300); do
  if [ "$(psql_replica -c "SELECT pg_last_wal_replay_lsn() >= '$target'::pg_lsn" 2>/dev/null)" = t ]; then caught_up=yes; break; fi
  sleep 0.1
done
figure "cluster.replica.caught-up" "$([ $caught_up = yes ] && echo 1 || echo 0)" "bool"

# --- every acknowledged write kept, no grant twice, the ledger agrees ---------------------------------------
cat "$work/faults.ack" "$work/replica.ack" >"$work/all.ack"
psql_primary -q -c "CREATE TEMP TABLE acked (player_id TEXT, idempotency_key TEXT, call TEXT, reason TEXT)" \
  -c "\\copy acked FROM '$work/all.ack'" \
  -c "SELECT count(*) FROM acked" \
  -c "SELECT count(*) FROM acked a WHERE NOT EXISTS (SELECT 1 FROM idempotent_answers i WHERE i.player_id = a.player_id AND i.idempotency_key = a.idempotency_key)" \
  -c "SELECT count(*) FROM acked a WHERE a.reason <> '-' AND NOT EXISTS (SELECT 1 FROM ledger l WHERE l.player_id = a.player_id AND l.reason = a.reason)" \
  -c "SELECT count(*) FROM (SELECT player_id, reason, code FROM ledger WHERE reason LIKE 'run%:%' GROUP BY 1, 2, 3 HAVING count(*) > 1) doubled" \
  >"$work/checks.txt"
mapfile -t checks <"$work/checks.txt"
figure "cluster.acknowledged.writes" "${checks[0]}" "writes"
figure "cluster.acknowledged.lost" "${checks[1]}" "writes"
figure "cluster.acknowledged.ledger-missing" "${checks[2]}" "writes"
figure "cluster.grants.doubled" "${checks[3]}" "grants"
ledger=$(dotnet "$work/backend/Spireward.Backend.dll" admin --store postgres --connection "$primary_connection" check-ledger 2>&1 | tail -n 1) && ledger_status=0 || ledger_status=$?
figure "cluster.check-ledger.exit-code" "$ledger_status" "code"
say "check-ledger: $ledger"
say "pool series of node 3: $(curl -fs "http://127.0.0.1:${node_ports[2]}/metrics" | grep -o '^db_client_[a-z_]*' | sort -u | tr '\n' ' ')"
say "first failures, if any: $(cat "$work"/*.txt.err 2>/dev/null | grep -m 3 . || echo none)"
