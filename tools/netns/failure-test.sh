#!/usr/bin/env bash
# The relay cluster's failure test across hosts, on this machine: every host in a network namespace of its own with
# its own address on one bridge, each host's link delayed and lossy, so that a round trip between a headset host and
# a node takes 30 ms and each way loses about 1 % of its packets. Hosts: PostgreSQL (the cluster's membership and the anchor
# cloud, one database), three `corvane server --cluster postgres://…` nodes and four headset hosts running two
# simulated headsets each (`corvane lab auto --live --hold`), all eight in one room through the node list. Once every
# headset is whole in the room, the host of the node holding the room dies: every process in it is SIGKILLed and its
# link cut. The headsets' own reports say when each was back in the room with all eight members and its frame agreeing
# with every other member's (from ground truth); this script sets those times against the kill.
#
# Needs root and Debian's vde-switch, vde-wirefilter and postgresql (`--install` installs them). Uses 10.25.0.0/24 and
# namespaces named cvn25-*; removes everything it made when it ends. Run from the repository: tools/netns/failure-test.sh --help
set -euo pipefail

usage() {
  cat <<'EOF'
Usage: tools/netns/failure-test.sh [--runs N] [--delay-headsets MS] [--delay-servers MS] [--loss PERCENT] [--after-kill SECONDS] [--keep-logs] [--no-build] [--install]

  --runs N             Runs of the whole test, each on a fresh network, database and cluster (default 1).
  --delay-headsets MS  Delay of each headset host's link, each way, in whole ms (default 8).
  --delay-servers MS   Delay of each node's and the database's link, each way (default 7: a round trip between a
                       headset and a node crosses 8 + 7 twice, 30 ms; between two servers 28 ms).
  --loss PERCENT       Loss of each host's link, each way (default 0.5: about 1 % from one host to another).
  --after-kill SECONDS How long the headsets go on after the kill (default 60).
  --keep-logs          Keep the run folder (logs, reports) under /tmp instead of removing it.
  --no-build           Use the Release build as it is (default: dotnet build -c Release src/Corvane.Desktop first).
  --install            apt-get install vde-switch vde-wirefilter postgresql first.

Prints the measured round trips and loss, each headset's record and, per run, the time from the kill until the last
headset was whole again. Exits with 1 when a run fails: a headset not whole at the end, back on the dead node, or the
eight not in one room on one node.
EOF
}

RUNS=1 HEADSET_DELAY_MS=8 SERVER_DELAY_MS=7 LOSS=0.5 AFTER_KILL=60 KEEP=0 BUILD=1 INSTALL=0
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) RUNS="$2"; shift 2 ;;
    --delay-headsets) HEADSET_DELAY_MS="$2"; shift 2 ;;
    --delay-servers) SERVER_DELAY_MS="$2"; shift 2 ;;
    --loss) LOSS="$2"; shift 2 ;;
    --after-kill) AFTER_KILL="$2"; shift 2 ;;
    --keep-logs) KEEP=1; shift ;;
    --no-build) BUILD=0; shift ;;
    --install) INSTALL=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "failure-test: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done

[ "$(id -u)" -eq 0 ] || { echo "failure-test: needs root (network namespaces, taps, bridges)" >&2; exit 2; }
REPO="$(cd "$(dirname "$0")/../.." && pwd)"
HERE="$REPO/tools/netns"
if [ "$INSTALL" -eq 1 ]; then
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq vde-switch vde-wirefilter postgresql >/dev/null
fi
for tool in vde_switch wirefilter ip python3; do
  command -v "$tool" >/dev/null || { echo "failure-test: $tool is missing (try --install)" >&2; exit 2; }
done
PG_BIN="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
[ -x "$PG_BIN/postgres" ] || { echo "failure-test: PostgreSQL is missing (try --install)" >&2; exit 2; }

if [ "$BUILD" -eq 1 ]; then
  echo "Building corvane (Release)…"
  dotnet build -c Release "$REPO/src/Corvane.Desktop" -v q -nologo >/dev/null
fi
CORVANE="$REPO/src/Corvane.Desktop/bin/Release/net10.0/corvane.dll"
[ -f "$CORVANE" ] || { echo "failure-test: $CORVANE is missing (run without --no-build)" >&2; exit 2; }

source "$HERE/hosts.sh"
source "$HERE/network.sh"
source "$HERE/cluster.sh"

# One run at a time on a machine: the namespaces, addresses and ports are fixed. A run that finds the lock taken
# leaves the other run alone; one that finds namespaces without a run holding the lock removes them (a run killed
# before its trap could).
exec 9>"/run/lock/corvane-netns-failure-test.lock"
if ! flock -n 9; then
  echo "failure-test: another run of the failure test is in progress on this machine (namespaces $NS_PREFIX-*); try again when it ends" >&2
  exit 2
fi
if ip netns list | grep -q "^$NS_PREFIX-"; then
  echo "Removing namespaces $NS_PREFIX-* left by an earlier run"
  network_down
fi

WORK="$(mktemp -d /tmp/corvane-netns.XXXXXX)"
chmod 755 "$WORK"
cleanup() {
  network_down
  if [ "$KEEP" -eq 1 ]; then echo "Logs: $WORK"; else rm -rf "$WORK"; fi
}
trap cleanup EXIT
trap 'exit 130' INT TERM

failed=0
outcomes=()
for run in $(seq 1 "$RUNS"); do
  echo "== Run $run of $RUNS"
  RUN_DIR="$WORK/run-$run"
  mkdir -p "$RUN_DIR"
  network_up "$RUN_DIR"
  measure_links "$RUN_DIR"
  database_up "$RUN_DIR"
  nodes_up "$RUN_DIR"
  if headsets_run_and_kill "$RUN_DIR" "$run"; then :; else failed=1; fi
  network_down
  outcomes+=("run $run: $(grep -h "^Outcome:" "$RUN_DIR/outcome.txt" 2>/dev/null || echo "Outcome: FAILED before the kill")")
done
echo "== Summary"
printf '  %s\n' "${outcomes[@]}"
exit "$failed"
