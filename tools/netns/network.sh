# The test network. Each host's eth0 is one end of a veth pair whose other end sits in the switch namespace on a
# bridge of the host's own, with tap A; tap B sits on the network's bridge. A vde hub on tap A and a wirefilter
# between the hub and tap B carry the host's packets, delayed and thinned both ways:
#
#   host eth0 ── v-HOST ─ br-HOST ─ ta-HOST ═ vde_switch ═ wirefilter (delay, loss) ═ tb-HOST ─ br-net ─ … other hosts
#
# so a packet from one host to another crosses two delay lines, and a round trip four. Every address is static and
# every host knows every other's MAC (no ARP to lose). Sourced by failure-test.sh.

network_up() {
  local dir="$1" host ns address
  ip netns add "$SWITCH_NS"
  ip -n "$SWITCH_NS" link set lo up
  ip netns exec "$SWITCH_NS" sysctl -qw net.ipv6.conf.all.disable_ipv6=1 net.ipv6.conf.default.disable_ipv6=1
  ip -n "$SWITCH_NS" link add br-net type bridge
  ip -n "$SWITCH_NS" link set br-net up
  for host in "${ALL_HOSTS[@]}"; do
    ns="$(ns_of "$host")" address="${HOST_ADDRESS[$host]}"
    ip netns add "$ns"
    ip netns exec "$ns" sysctl -qw net.ipv6.conf.all.disable_ipv6=1 net.ipv6.conf.default.disable_ipv6=1
    ip -n "$ns" link set lo up
    ip -n "$SWITCH_NS" link add "v-$host" type veth peer name eth0 netns "$ns"
    ip -n "$ns" addr add "$address/24" dev eth0
    ip -n "$ns" link set eth0 up
    ip -n "$SWITCH_NS" link add "br-$host" type bridge
    ip -n "$SWITCH_NS" tuntap add mode tap name "ta-$host"
    ip -n "$SWITCH_NS" tuntap add mode tap name "tb-$host"
    ip -n "$SWITCH_NS" link set "v-$host" master "br-$host"
    ip -n "$SWITCH_NS" link set "ta-$host" master "br-$host"
    ip -n "$SWITCH_NS" link set "tb-$host" master br-net
    for link in "v-$host" "br-$host" "ta-$host" "tb-$host"; do ip -n "$SWITCH_NS" link set "$link" up; done
    delay_line_up "$dir" "$host"
  done
  static_neighbours
  echo "Network: ${#ALL_HOSTS[@]} hosts on $SUBNET_PREFIX.0/24; links delayed ${HEADSET_DELAY_MS} ms (headset hosts) and ${SERVER_DELAY_MS} ms (servers), ${LOSS} % loss, each way"
}

# The vde hub on tap A and the wirefilter that joins it to tap B, both in the switch namespace.
delay_line_up() {
  local dir="$1" host="$2" sock="$1/vde-$2" delay="$SERVER_DELAY_MS"
  [[ " ${HEADSET_HOSTS[*]} " == *" $host "* ]] && delay="$HEADSET_DELAY_MS"
  ip netns exec "$SWITCH_NS" vde_switch --daemon --hub --tap "ta-$host" --sock "$sock" \
    </dev/null >"$dir/vde-$host.log" 2>&1
  local tries=0
  until [ -S "$sock/ctl" ] || [ -e "$sock/ctl" ]; do
    tries=$((tries + 1)); [ "$tries" -gt 50 ] && { echo "failure-test: vde_switch for $host did not start (see $dir/vde-$host.log)" >&2; return 1; }
    sleep 0.1
  done
  # wirefilter ends when its standard input does; a sleeping pipe keeps it open.
  ip netns exec "$SWITCH_NS" setsid -f sh -c \
    "sleep infinity | exec wirefilter -v '$sock:tap://tb-$host' -d '$delay' -l '$LOSS'" \
    </dev/null >"$dir/wirefilter-$host.log" 2>&1
}

static_neighbours() {
  local host other mac
  declare -A macs
  for host in "${ALL_HOSTS[@]}"; do
    macs[$host]="$(ip -n "$(ns_of "$host")" -o link show eth0 | sed -n 's/.*link\/ether \([0-9a-f:]*\).*/\1/p')"
  done
  for host in "${ALL_HOSTS[@]}"; do
    for other in "${ALL_HOSTS[@]}"; do
      [ "$host" = "$other" ] && continue
      ip -n "$(ns_of "$host")" neigh replace "${HOST_ADDRESS[$other]}" lladdr "${macs[$other]}" dev eth0 nud permanent
    done
  done
}

# Cuts a host off: its link goes down on the switch side, as when its machine loses power.
cut_link() {
  ip -n "$SWITCH_NS" link set "v-$1" down
}

# Ends every process in every namespace of the test and removes the namespaces (their links, bridges and taps go with them).
network_down() {
  local ns
  for ns in $(ip netns list | awk '{print $1}' | grep "^$NS_PREFIX-" || true); do
    pids="$(ip netns pids "$ns" 2>/dev/null || true)"
    [ -n "$pids" ] && kill -9 $pids 2>/dev/null || true
  done
  sleep 0.3
  for ns in $(ip netns list | awk '{print $1}' | grep "^$NS_PREFIX-" || true); do
    ip netns delete "$ns" 2>/dev/null || true
  done
}

# Round trips and loss between a headset host and each node host before the meeting, with the UDP probe (each
# direction apart) and ping (round trips).
measure_links() {
  local dir="$1" host target
  for host in "${NODE_HOSTS[@]}"; do
    on "$host" python3 "$HERE/udp-probe.py" serve "$PROBE_PORT" </dev/null >"$dir/probe-$host.log" 2>&1 &
  done
  sleep 0.5
  echo "Links, measured from h1 (UDP probe: 3000 datagrams at 200/s each way; ping: 500 round trips):"
  for target in "${NODE_HOSTS[@]}"; do
    echo "  h1 -> $target: $(on h1 python3 "$HERE/udp-probe.py" probe "${HOST_ADDRESS[$target]}" "$PROBE_PORT" 3000 200)"
  done
  echo "  h1 -> n1 ping: $(on h1 ping -q -c 500 -i 0.01 "${HOST_ADDRESS[n1]}" | tail -2 | tr '\n' ' ')"
  # The echo servers stay up for the measure under load; each dies with its host.
}

# The round trip and loss from a headset host to a node while the meeting runs (the CPUs busy with the headsets).
measure_under_load() {
  echo "  under load, $1 -> $2: $(on "$1" python3 "$HERE/udp-probe.py" probe "${HOST_ADDRESS[$2]}" "$PROBE_PORT" 1000 200)"
}
