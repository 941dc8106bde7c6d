# The test's hosts: one network namespace each, with its address on 10.25.0.0/24. Sourced by failure-test.sh.

NS_PREFIX=cvn25
SWITCH_NS="$NS_PREFIX-sw"          # the bridges, taps and delay lines; no host lives here
SUBNET_PREFIX=10.25.0

DB_HOST=db
NODE_HOSTS=(n1 n2 n3)
HEADSET_HOSTS=(h1 h2 h3 h4)
HEADSETS_PER_HOST=2
ALL_HOSTS=("$DB_HOST" "${NODE_HOSTS[@]}" "${HEADSET_HOSTS[@]}")

PG_PORT=45432
RELAY_PORT=41056
CLOUD_PORT=41057
SILO_PORT=41111
METRICS_PORT=41090
PROBE_PORT=41099
ROOM=netns

declare -A HOST_ADDRESS=(
  [db]=$SUBNET_PREFIX.2
  [n1]=$SUBNET_PREFIX.11 [n2]=$SUBNET_PREFIX.12 [n3]=$SUBNET_PREFIX.13
  [h1]=$SUBNET_PREFIX.21 [h2]=$SUBNET_PREFIX.22 [h3]=$SUBNET_PREFIX.23 [h4]=$SUBNET_PREFIX.24
)

ns_of() { echo "$NS_PREFIX-$1"; }

# Runs a command inside a host's namespace.
on() {
  local host="$1"; shift
  ip netns exec "$(ns_of "$host")" "$@"
}

# The host whose node listens at ADDRESS:PORT.
host_of_node() {
  local address="${1%:*}" host
  for host in "${NODE_HOSTS[@]}"; do
    [ "${HOST_ADDRESS[$host]}" = "$address" ] && { echo "$host"; return; }
  done
}

# SIGKILLs every process in a host's namespace, by id.
kill_host_processes() {
  local ns pids
  ns="$(ns_of "$1")"
  ip netns list | grep -qw "$ns" || return 0
  pids="$(ip netns pids "$ns" 2>/dev/null || true)"
  [ -n "$pids" ] && kill -9 $pids 2>/dev/null || true
}
