#!/usr/bin/env bash
# One patch with and without deltas: a scaled build of 40 bundles (about 130 MB) whose v2 changes 5 % of
# all assets, v1 on the device, v2 and its deltas served by nginx on loopback; the patch's download list runs
# through the download engine in the headless loop (frames uncapped), whole files against deltas, in turns.
# Prints bytes asked for and seconds per run, then the ratios delta / whole. DELTA_PATCH_LINK picks the link:
# 40ms-100mbit (default) or 150ms-20mbit-reset are the link emulator's profiles (bench/lib/link.sh, needs root);
# capped is the older stand-in (bench/lib/delayproxy.py adds 40 ms, nginx caps each connection at 2.5 MB/s);
# loopback serves straight from nginx. DELTA_PATCH_SCRAMBLED=1 stores every bundle scrambled with its own hash
# string (as a scrambled build does) and makes the deltas over the descrambled bytes.
# Usage: bench/delta-patch.sh [reps, default 3]   (needs nginx, curl, python3, dotnet; ip and tc for the emulator)
set -euo pipefail

REPS="${1:-3}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="$(mktemp -d /tmp/delta-patch.XXXXXX)"
for tool in curl python3 dotnet; do command -v "$tool" >/dev/null || { echo "missing: $tool" >&2; exit 2; }; done
dotnet build -c Release "$ROOT/bench/DeltaBench/DeltaBench.csproj" -v q -nologo >/dev/null
DLL="$(dotnet msbuild "$ROOT/bench/DeltaBench/DeltaBench.csproj" -getProperty:TargetPath -p:Configuration=Release)"
mkdir -p "$WORK/www" "$WORK/device"
dotnet "$DLL" patch-make --www "$WORK/www" --device "$WORK/device" ${DELTA_PATCH_SCRAMBLED:+--scrambled}

PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
BASE="http://127.0.0.1:$PORT/"
# shellcheck source=lib/nginx.sh
. "$ROOT/bench/lib/nginx.sh"
# shellcheck source=lib/link.sh
. "$ROOT/bench/lib/link.sh"
# shellcheck source=lib/chart.sh
. "$ROOT/bench/lib/chart.sh"
LINK="${DELTA_PATCH_LINK:-40ms-100mbit}"
PROXY_PID=
trap 'kill $NGINX_PID ${PROXY_PID:-} 2>/dev/null || true; link_down >/dev/null; rm -rf "$WORK"' EXIT
case "$LINK" in
  loopback) start_nginx "$WORK" "$WORK/www" "$PORT" ;;
  capped) start_nginx "$WORK" "$WORK/www" "$PORT" "access_log off; limit_rate 2500k;" ;;
  *) link_up "$LINK"; NGINX_ALSO_LISTEN="$LINK_NGINX_LISTEN" start_nginx "$WORK" "$WORK/www" "$PORT" ;;
esac
for _ in $(seq 50); do curl -fs -o /dev/null "${BASE}res_patch_catalog.bin" && break; sleep 0.1; done
if [ "$LINK" = capped ]; then
  PPORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
  python3 "$ROOT/bench/lib/delayproxy.py" 127.0.0.1 "$PPORT" 127.0.0.1 "$PORT" 40 > "$WORK/proxy.out" &
  PROXY_PID=$!
  for _ in $(seq 50); do grep -q listening "$WORK/proxy.out" 2>/dev/null && break; sleep 0.1; done
  BASE="http://127.0.0.1:$PPORT/"
elif [ "$LINK" != loopback ]; then
  link_target "$PORT"
  BASE="http://127.0.0.1:$LINK_PORT/"
fi
echo "link: $LINK${DELTA_PATCH_SCRAMBLED:+, bundles scrambled}"

field() { sed -E "s/.*$1=([0-9.]+).*/\\1/" <<<"$2"; }
WHOLE=(); DELTA=()
for rep in $(seq "$REPS"); do
  for mode in whole delta; do
    line=$($LINK_RUN dotnet "$DLL" patch-run --url "$BASE" --device "$WORK/device" --work "$WORK/run" --mode "$mode")
    echo "run $rep: $line"
    [ "$(field ok "$line")" = 1 ] || { echo "the $mode run did not install v2" >&2; exit 1; }
    if [ "$mode" = whole ]; then WHOLE+=("$(field seconds "$line")"); whole_bytes=$(field asked "$line"); else DELTA+=("$(field seconds "$line")"); delta_bytes=$(field asked "$line"); fi
  done
done

python3 - "$whole_bytes" "$delta_bytes" "${WHOLE[*]}" "${DELTA[*]}" <<'PY'
import statistics, sys
wb, db = float(sys.argv[1]), float(sys.argv[2])
w = [float(x) for x in sys.argv[3].split()]
d = [float(x) for x in sys.argv[4].split()]
print("bytes: whole %d, delta %d, ratio %.3f (goal <= 0.10)" % (wb, db, db / wb))
print("seconds (median): whole %.3f, delta %.3f, ratio %.3f (goal <= 0.30)" % (statistics.median(w), statistics.median(d), statistics.median(d) / statistics.median(w)))
PY
bench_chart delta-patch "one patch, whole files against deltas ($LINK link, frames uncapped)" 0.3 "deltas" "${DELTA[*]}" "whole files" "${WHOLE[*]}"
