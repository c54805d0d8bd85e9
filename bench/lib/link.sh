# Sourced by the side-by-side scripts: an emulated network link between the downloaders and nginx.
#
# link_up PROFILE   PROFILE: loopback | 40ms-100mbit | 150ms-20mbit-reset
#   loopback: nothing; the downloaders reach nginx on 127.0.0.1 (LINK_NGINX_LISTEN="", LINK_RUN="").
#   otherwise: a network namespace with a veth pair to this one, both ends shaped by tc tbf to the
#   profile's rate (the kernel here has no netem), and inside it a delaying TCP proxy on the namespace's
#   loopback (lib/delayproxy.py: each direction holds half the round trip, a new connection waits one
#   round trip; the reset profile cuts 0.5 % of connections mid-answer). The downloaders run inside the
#   namespace ($LINK_RUN ...) and reach nginx through 127.0.0.1:$LINK_PORT there; nginx listens on the
#   veth address too ($LINK_NGINX_LISTEN).
# link_target PORT   starts the proxy towards nginx's PORT (after nginx is up); sets LINK_PORT.
# link_down          stops the proxy and removes the namespace and the veth pair; prints the proxy's counts.
# Needs ip, tc and python3, and root (network namespaces).

LINK_NS=""
LINK_RUN=""
LINK_NGINX_LISTEN=""
LINK_PROXY_PID=""
LINK_PROFILE="loopback"

link_up() {
  LINK_PROFILE="$1"
  case "$LINK_PROFILE" in
    loopback) return 0 ;;
    40ms-100mbit) LINK_RTT=40; LINK_RATE=100mbit; LINK_RESET=0 ;;
    150ms-20mbit-reset) LINK_RTT=150; LINK_RATE=20mbit; LINK_RESET=0.5 ;;
    *) echo "unknown link profile: $LINK_PROFILE" >&2; exit 2 ;;
  esac
  for tool in ip tc python3; do command -v "$tool" >/dev/null || { echo "missing: $tool" >&2; exit 2; }; done
  local n=$(( ($$ % 200) + 20 ))
  LINK_NS="vlink$$"
  LINK_VETH="vl$$a"
  LINK_HOST_IP="10.251.$n.1"
  LINK_NS_IP="10.251.$n.2"
  ip netns add "$LINK_NS"
  ip link add "$LINK_VETH" type veth peer name "vl$$b"
  ip link set "vl$$b" netns "$LINK_NS"
  ip addr add "$LINK_HOST_IP/30" dev "$LINK_VETH"
  ip link set "$LINK_VETH" up
  ip netns exec "$LINK_NS" ip addr add "$LINK_NS_IP/30" dev "vl$$b"
  ip netns exec "$LINK_NS" ip link set "vl$$b" up
  ip netns exec "$LINK_NS" ip link set lo up
  # Both directions at the profile's rate; a burst above the largest segment the veth hands over.
  tc qdisc add dev "$LINK_VETH" root tbf rate "$LINK_RATE" burst 256kb latency 200ms
  ip netns exec "$LINK_NS" tc qdisc add dev "vl$$b" root tbf rate "$LINK_RATE" burst 256kb latency 200ms
  LINK_RUN="ip netns exec $LINK_NS"
  LINK_NGINX_LISTEN="$LINK_HOST_IP"
}

link_target() {
  local port="$1"
  if [ "$LINK_PROFILE" = loopback ]; then LINK_PORT="$port"; return 0; fi
  local log="${TMPDIR:-/tmp}/delayproxy.$$.log"
  LINK_PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
  $LINK_RUN python3 "$(dirname "${BASH_SOURCE[0]}")/delayproxy.py" 127.0.0.1 "$LINK_PORT" "$LINK_HOST_IP" "$port" "$LINK_RTT" "$LINK_RESET" 7 > "$log" 2>&1 &
  LINK_PROXY_PID=$!
  LINK_PROXY_LOG="$log"
  for _ in $(seq 50); do grep -q listening "$log" 2>/dev/null && break; sleep 0.1; done
}

link_down() {
  if [ -n "$LINK_PROXY_PID" ]; then
    kill -TERM "$LINK_PROXY_PID" 2>/dev/null || true
    wait "$LINK_PROXY_PID" 2>/dev/null || true
    grep -v listening "$LINK_PROXY_LOG" 2>/dev/null || true
    rm -f "$LINK_PROXY_LOG"
    LINK_PROXY_PID=""
  fi
  if [ -n "$LINK_NS" ]; then
    ip link del "$LINK_VETH" 2>/dev/null || true
    ip netns del "$LINK_NS" 2>/dev/null || true
    LINK_NS=""
  fi
}
