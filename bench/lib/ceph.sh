# Sourced by the side-by-side scripts: the test kit's Ceph gateway (lib/ceph-gateway.cs) for the peers and for ours.
# start_ceph FOLDER URL_FILE [BUCKET...]   starts it in FOLDER and waits for its endpoint in URL_FILE; it runs while
#   fd 3 stays open (closing fd 3 stops the daemons). Returns 2 with one line on standard error when the gateway
#   stops before it prints its endpoint (its own line says why, at once) or prints none within 60 s.
# ceph_gc FOLDER   frees what deleted objects held now: the OSD keeps its data in memory, and the gateway's
#   garbage collection would free a deleted object's tail only hours later.
start_ceph() {
  local folder="$1" url="$2" root
  shift 2
  root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
  : > "$url"
  exec 3> >(exec dotnet run "$root/bench/lib/ceph-gateway.cs" -- "$folder" "$@" > "$url")
  local gateway=$!
  for _ in $(seq 600); do
    [ -s "$url" ] && return 0
    if ! kill -0 "$gateway" 2>/dev/null; then
      [ -s "$url" ] && return 0
      echo "the Ceph gateway stopped before it started (logs in $folder)" >&2
      return 2
    fi
    sleep 0.1
  done
  echo "the Ceph gateway did not start within 60 s (logs in $folder)" >&2
  return 2
}

ceph_gc() {
  radosgw-admin -c "$1/ceph.conf" -n client.admin gc process --include-all >/dev/null 2>&1 || true
}
