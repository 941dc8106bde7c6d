# The database, the relay nodes and the headsets on their hosts, and the kill. Sourced by failure-test.sh.

SETUP_BUDGET=75    # seconds for every headset host to finish its flow and every headset to be whole
SETTLE=10          # seconds every headset stays whole before the kill

# PostgreSQL on the db host: a fresh cluster in the run's folder, a role and a database for the nodes, reached with a
# password made for this run (handed to the nodes in PGPASSWORD, never on a command line or in a file of the repository).
database_up() {
  local dir="$1" pg="$1/pg"
  mkdir -p "$pg"
  chown postgres "$pg"
  chmod 700 "$pg"
  runuser -u postgres -- "$PG_BIN/initdb" -D "$pg/data" -U postgres --auth-local=trust --auth-host=scram-sha-256 \
    >"$dir/initdb.log" 2>&1
  echo "host all all $SUBNET_PREFIX.0/24 scram-sha-256" >>"$pg/data/pg_hba.conf"
  on "$DB_HOST" runuser -u postgres -- "$PG_BIN/postgres" -D "$pg/data" -p "$PG_PORT" \
    -c listen_addresses="${HOST_ADDRESS[$DB_HOST]}" -c unix_socket_directories="$pg" </dev/null >"$dir/postgres.log" 2>&1 &
  local tries=0
  until on "$DB_HOST" runuser -u postgres -- "$PG_BIN/pg_isready" -q -h "$pg" -p "$PG_PORT"; do
    tries=$((tries + 1)); [ "$tries" -gt 100 ] && { echo "failure-test: PostgreSQL did not start (see $dir/postgres.log)" >&2; return 1; }
    sleep 0.2
  done
  PGPASSWORD_FOR_NODES="$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')"
  on "$DB_HOST" runuser -u postgres -- "$PG_BIN/psql" -q -h "$pg" -p "$PG_PORT" -v ON_ERROR_STOP=1 -v pw="$PGPASSWORD_FOR_NODES" \
    >/dev/null <<'SQL'
CREATE ROLE corvane LOGIN PASSWORD :'pw';
CREATE DATABASE corvane OWNER corvane;
SQL
  DATABASE_URL="postgres://corvane@${HOST_ADDRESS[$DB_HOST]}:$PG_PORT/corvane"
  echo "Database: PostgreSQL on $DB_HOST, $DATABASE_URL (membership and anchor cloud)"
}

# The three nodes, one after another (the first creates the tables), each waiting until it says it is in the cluster.
nodes_up() {
  local dir="$1" host tries
  for host in "${NODE_HOSTS[@]}"; do
    on "$host" env PGPASSWORD="$PGPASSWORD_FOR_NODES" dotnet "$CORVANE" server \
      --cluster "$DATABASE_URL" --cloud-database "$DATABASE_URL" --bind 0.0.0.0 --advertise "${HOST_ADDRESS[$host]}" \
      --port "$RELAY_PORT" --cloud-port "$CLOUD_PORT" --silo-port "$SILO_PORT" --metrics-port "$METRICS_PORT" \
      --data "$dir/data-$host" </dev/null >"$dir/node-$host.log" 2>&1 &
    tries=0
    until grep -q "Relay node .* in cluster" "$dir/node-$host.log"; do
      tries=$((tries + 1)); [ "$tries" -gt 300 ] && { echo "failure-test: node $host did not join (see $dir/node-$host.log)" >&2; return 1; }
      sleep 0.2
    done
    echo "Node $host: $(grep -m1 "Relay node" "$dir/node-$host.log")"
  done
}

# The node list a headset host is given, starting at a different node on each host (the anchor cloud is the first's).
node_list_for() {
  local index="$1" i list=""
  for i in 0 1 2; do
    list+="${HOST_ADDRESS[${NODE_HOSTS[$(((index + i) % 3))]}]}:$RELAY_PORT,"
  done
  echo "${list%,}"
}

# How many headsets whose last word in their host's log is that they are whole.
headsets_whole() {
  local dir="$1" host name count=0
  for host in "${HEADSET_HOSTS[@]}"; do
    for name in $(seq 1 "$HEADSETS_PER_HOST"); do
      grep -E "^  [0-9TZ:.-]+ auto-$name: (whole|out)" "$dir/headsets-$host.log" 2>/dev/null | tail -1 | grep -q ": whole on" \
        && count=$((count + 1))
    done
  done
  echo "$count"
}

# The headset hosts in turn (each joins the room once the one before holds), then the kill, then the outcome. Every host
# holds its headsets until one instant, so that the meeting ends at once and no host sees the others leave before its verdict.
headsets_run_and_kill() {
  local dir="$1" run="$2" i host total end pids=() tries
  total=$((${#HEADSET_HOSTS[@]} * HEADSETS_PER_HOST))
  end=$(($(date +%s) + SETUP_BUDGET + SETTLE + AFTER_KILL))
  for i in "${!HEADSET_HOSTS[@]}"; do
    host="${HEADSET_HOSTS[$i]}"
    on "$host" dotnet "$CORVANE" lab auto --headsets "$HEADSETS_PER_HOST" --live --seed $((run * 100 + i + 1)) \
      --server "$(node_list_for "$i")" --cloud-port "$CLOUD_PORT" --room "$ROOM" \
      --hold-until "$(date -u -d "@$end" +%Y-%m-%dT%H:%M:%SZ)" --room-members "$total" --step-timeout 60 \
      </dev/null >"$dir/headsets-$host.log" 2>&1 &
    pids+=($!)
    tries=0
    until grep -qs "^Hold:" "$dir/headsets-$host.log"; do
      tries=$((tries + 1))
      if [ "$tries" -gt 900 ] || ! kill -0 "${pids[-1]}" 2>/dev/null; then
        echo "failure-test: the headsets on $host did not finish their flow (see $dir/headsets-$host.log)" >&2; return 1
      fi
      sleep 0.1
    done
    echo "Headsets on $host: in \"$ROOM\" through $(node_list_for "$i")"
  done
  tries=0
  until [ "$(headsets_whole "$dir")" -eq "$total" ]; do
    if [ "$(date +%s)" -gt $((end - SETTLE - AFTER_KILL)) ]; then
      echo "failure-test: not every headset was whole in the room within ${SETUP_BUDGET} s ($(headsets_whole "$dir") of $total)" >&2; return 1
    fi
    sleep 0.1
  done
  echo "All $total headsets whole in \"$ROOM\"; going on for ${SETTLE} s"
  local settled=$(($(date +%s) + SETTLE)) room_node victim kill_at
  room_node="$(grep -hE "^  [0-9TZ:.-]+ auto-[0-9]+: whole on" "$dir"/headsets-h*.log | tail -1 | sed 's/.* whole on //')"
  victim="$(host_of_node "$room_node")"
  [ -n "$victim" ] || { echo "failure-test: the room is on $room_node, no node host of this test" >&2; return 1; }
  measure_under_load h1 "$victim"
  while [ "$(date +%s)" -lt "$settled" ]; do sleep 0.2; done
  echo "The room's node: $room_node on host $victim; its metrics: $(on "$victim" curl -s "http://127.0.0.1:$METRICS_PORT/metrics" \
    | grep -E '^corvane_relay_(members|rooms)' | tr '\n' ' ')"
  kill_at="$(date -u +%Y-%m-%dT%H:%M:%S.%3NZ)"
  kill_host_processes "$victim"
  cut_link "$victim"
  echo "Killed host $victim at $kill_at (every process SIGKILLed, link cut); the headsets go on until $(date -u -d "@$end" +%H:%M:%S)"

  for i in "${!pids[@]}"; do wait "${pids[$i]}" || true; done
  python3 "$HERE/outcome.py" --kill "$kill_at" --dead "$room_node" --members "$total" \
    $(for host in "${HEADSET_HOSTS[@]}"; do echo "$host=$dir/headsets-$host.log"; done) | tee "$dir/outcome.txt"
  return "${PIPESTATUS[0]}"
}
