#!/usr/bin/env bash
# The whole patch download state (size query, download, CRC, move, extraction) at 60 frames per second in
# the headless loop, against curl --parallel fetching the same files followed by unzip, all from one nginx;
# on loopback, then a patch killed half-way and run again, counting the bytes the second run fetched.
# Usage: bench/patch-vs-curl.sh [reps] [--profile P] [--corpus small-files|live] [--tls] [--no-resume]
#   P: loopback (default) | 40ms-100mbit | 150ms-20mbit-reset   (the emulated links of lib/link.sh; need root)
#   --corpus live: 300 plain files of 1-64 KiB, 20 bundles of 1-8 MiB, two packages of about 100 MiB
#   --tls: nginx with TLS and HTTP/2 offered, a certificate of an authority made here with openssl; the player
#          trusts it through SSL_CERT_FILE, curl through --cacert
#   PATCH_BENCH_CONCURRENCY=N runs ours with N at once and N starts a frame (default: the app defaults)
# (needs nginx, curl, unzip, python3, dotnet; openssl for --tls; ip and tc for the links)
set -euo pipefail

REPS=3
PROFILE=loopback
SHAPE=small-files
TLS=0
RESUME=1
while [ $# -gt 0 ]; do
  case "$1" in
    --profile) PROFILE="$2"; shift 2 ;;
    --corpus) SHAPE="$2"; shift 2 ;;
    --tls) TLS=1; shift ;;
    --no-resume) RESUME=0; shift ;;
    [0-9]*) REPS="$1"; shift ;;
    *) echo "usage: bench/patch-vs-curl.sh [reps] [--profile loopback|40ms-100mbit|150ms-20mbit-reset] [--corpus small-files|live] [--tls] [--no-resume]" >&2; exit 2 ;;
  esac
done
[ "$PROFILE" = loopback ] || RESUME=0
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="${PATCH_BENCH_WORK:-$(mktemp -d /tmp/patch-bench.XXXXXX)}"
WWW="$WORK/www-$SHAPE"
# Everything of this run (nginx, outputs) apart, so runs of other profiles can share the corpus side by side.
RUN="$WORK/run.$$"
chmod a+rx "$WORK"
OUT="$RUN/out"
mkdir -p "$WWW" "$OUT"
for tool in curl unzip python3 dotnet; do command -v "$tool" >/dev/null || { echo "missing: $tool" >&2; exit 2; }; done

dotnet build -c Release "$ROOT/bench/PatchBench/PatchBench.csproj" -v q -nologo >/dev/null
DLL="$(dotnet msbuild "$ROOT/bench/PatchBench/PatchBench.csproj" -getProperty:TargetPath -p:Configuration=Release)"
[ -f "$WWW/res_patch_catalog.bin" ] || { echo "building the $SHAPE corpus in $WWW ..."; dotnet "$DLL" make --out "$WWW" --shape "$SHAPE"; }

# shellcheck source=lib/nginx.sh
. "$ROOT/bench/lib/nginx.sh"
# shellcheck source=lib/link.sh
. "$ROOT/bench/lib/link.sh"
# shellcheck source=lib/chart.sh
. "$ROOT/bench/lib/chart.sh"
SCHEME=http
CURL_TLS=()
OURS_ENV=()
if [ "$TLS" = 1 ]; then
  command -v openssl >/dev/null || { echo "missing: openssl" >&2; exit 2; }
  mkdir -p "$RUN/tls"
  (cd "$RUN/tls"
   openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -keyout ca.key -out ca.pem -days 2 -subj "/CN=Bench CA" 2>/dev/null
   openssl req -newkey ec -pkeyopt ec_paramgen_curve:P-256 -nodes -keyout server.key -out server.csr -subj "/CN=127.0.0.1" 2>/dev/null
   printf 'subjectAltName=IP:127.0.0.1,DNS:localhost\n' > server.ext
   openssl x509 -req -in server.csr -CA ca.pem -CAkey ca.key -CAcreateserial -out server.pem -days 2 -extfile server.ext 2>/dev/null)
  chmod a+rx "$RUN" "$RUN/tls"; chmod a+r "$RUN/tls"/*
  export NGINX_TLS_CERT="$RUN/tls/server.pem" NGINX_TLS_KEY="$RUN/tls/server.key"
  SCHEME=https
  CURL_TLS=(--cacert "$RUN/tls/ca.pem")
  OURS_ENV=(env "SSL_CERT_FILE=$RUN/tls/ca.pem")
fi

link_up "$PROFILE"
PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
# One line a request: its connection's serial, the bytes sent (headers included), the body bytes and the request's length.
NGINX_ALSO_LISTEN="$LINK_NGINX_LISTEN" NGINX_STOCK=1 start_nginx "$RUN" "$WWW" "$PORT" \
  "log_format bench '\$connection \$bytes_sent \$body_bytes_sent \$request_length \$server_protocol'; access_log $RUN/nginx/logs/access.log bench;"
# A corpus in a folder of its own making goes with the run; PATCH_BENCH_WORK keeps it.
trap 'kill $NGINX_PID 2>/dev/null || true; link_down >/dev/null; rm -rf "$RUN"; [ -n "${PATCH_BENCH_WORK:-}" ] || rm -rf "$WORK"' EXIT
for _ in $(seq 50); do curl -fs "${CURL_TLS[@]}" -o /dev/null "$SCHEME://127.0.0.1:$PORT/res_patch_catalog.bin" && break; sleep 0.1; done
link_target "$PORT"
BASE="$SCHEME://127.0.0.1:$LINK_PORT"

median() { python3 -c "import statistics,sys; print('%.3f' % statistics.median(float(x) for x in sys.argv[1:]))" "$@"; }
calc() { python3 -c "print($1)"; }
LOG="$RUN/nginx/logs/access.log"
served() { python3 -c "import sys; print(sum(int(l.split()[2]) for l in open(sys.argv[1]) if l.strip()))" "$LOG"; }
clear_log() { : > "$LOG"; kill -USR1 "$NGINX_PID" 2>/dev/null || true; sleep 0.2; : > "$LOG"; }
# requests, connections opened, protocol, bytes on the wire both ways per file over the payload (from the access log)
wire() {
  python3 - "$LOG" "$1" "$2" <<'PY'
import sys
lines = [l.split() for l in open(sys.argv[1]) if l.strip()]
files, payload = int(sys.argv[2]), int(sys.argv[3])
wire = sum(int(l[1]) + int(l[3]) for l in lines)
print("requests=%d connections=%d protocol=%s overhead_per_file=%.0f" % (
    len(lines), len({l[0] for l in lines}), ",".join(sorted({l[4] for l in lines})), (wire - payload) / max(1, files)))
PY
}
FILES="$(grep -c '^url' "$WWW/curl.cfg")"
PAYLOAD="$(find "$WWW/Total/plain" "$WWW/packages" -type f -printf '%s\n' | awk '{s+=$1} END {print s}')"

peer() { # curl --parallel N for every file, then unzip every archive into the data folder
  rm -rf "$OUT"; mkdir -p "$OUT/data" "$OUT/zip"
  sed "s#BASE#$BASE#; s#OUTDIR#$OUT/data#; s#ZIPDIR#$OUT/zip#" "$WWW/curl.cfg" > "$RUN/curl.run"
  local t0 t1
  t0="$(date +%s.%N)"
  $LINK_RUN curl -s --no-progress-meter "${CURL_TLS[@]}" --retry 5 --retry-delay 0 --retry-all-errors -Z --parallel-max "$1" --create-dirs -K "$RUN/curl.run"
  while read -r a; do unzip -o -q "$OUT/zip/$a" -d "$OUT/data"; done < "$WWW/archives.txt"
  t1="$(date +%s.%N)"
  calc "'%.3f' % ($t1 - $t0)"
}
SETTINGS=()
# The app defaults of PatchDownloadSettings when not set.
CONC="${PATCH_BENCH_CONCURRENCY:-64}"
[ -z "${PATCH_BENCH_CONCURRENCY:-}" ] || SETTINGS=(--set "patch_download_concurrency=$CONC" --set "patch_download_starts_per_frame=$CONC")
ours() { # state fps [extra] -> the tool's line
  rm -rf "$OUT"; mkdir -p "$OUT"
  $LINK_RUN "${OURS_ENV[@]}" dotnet "$DLL" run --www "$WWW" --url "$BASE" --work "$OUT" --state "$1" --fps "$2" "${SETTINGS[@]}" "${@:3}" || { echo "PatchBench failed" >&2; exit 1; }
}
field() { echo "$1" | sed -n "s/.*$2=\([0-9.a-zA-Z/,]*\).*/\1/p"; }

echo "profile $PROFILE, corpus $SHAPE ($FILES files, $PAYLOAD bytes), $SCHEME, nginx at $BASE (stock limits); $REPS runs (medians); ours at $CONC running"
best=""
for n in "$CONC" 5; do
  ps=(); for _ in $(seq "$REPS"); do clear_log; ps+=("$(peer "$n")"); done
  p="$(median "${ps[@]}")"
  echo "curl --parallel $n + unzip: ${p}s ($(wire "$FILES" "$PAYLOAD"))"
  if [ -z "$best" ] || [ "$(calc "int($p < $best)")" = 1 ]; then best="$p"; best_runs="${ps[*]}"; fi
done
p="$best"

# The frame ceiling of plain files: at most CONC running, each holding its slot for the frames a lone one-byte
# file takes through the same downloader and loop (measured here, so the loop's order is in it).
for st in webrequest thread; do
  rm -rf "$OUT"; mkdir -p "$OUT"
  fpf="$(field "$($LINK_RUN "${OURS_ENV[@]}" dotnet "$DLL" calibrate --url "$BASE" --work "$OUT" --state "$st")" frames_per_file)"
  xs=(); rates=(); longest=0; steady=0
  for _ in $(seq "$REPS"); do
    clear_log
    line="$(ours "$st" 60 --verify)"
    xs+=("$(field "$line" seconds)")
    rates+=("$(calc "$(field "$line" plain) * 60 / max(1, $(field "$line" plain_frames))")")
    longest="$(calc "max($longest, $(field "$line" longest_step_ms))")"
    steady="$(calc "max($steady, $(field "$line" longest_steady_ms))")"
  done
  o="$(median "${xs[@]}")"
  rate="$(median "${rates[@]}")"
  ceiling="$(calc "'%.1f' % (60 * $CONC / $fpf)")"
  echo "$st at 60 fps: ${o}s, ratio vs the faster curl+unzip $(calc "'%.2f' % ($o / $p)") (goal <= 1.0); plain files ${rate} files/s against the ceiling of ${ceiling} files/s (${fpf} frames a file): $(calc "'%.0f%%' % (100 * $rate / $ceiling)"); longest frame step ${longest} ms (${steady} ms while downloading or extracting); $(wire "$FILES" "$PAYLOAD")"
  bench_chart "patch-vs-curl-$PROFILE-$st" "Patch download state ($st, 60 fps, $PROFILE, $SHAPE) vs the faster curl --parallel + unzip" 1.0 "ours ($st)" "${xs[*]}" "curl + unzip" "$best_runs"
done
link_down

[ "$RESUME" = 1 ] || exit 0
# Resume: killed after half the bytes, then run again; what the second run fetched against what was left.
for st in webrequest thread; do
  total="$PAYLOAD"
  rm -rf "$OUT"; mkdir -p "$OUT"
  "${OURS_ENV[@]}" dotnet "$DLL" run --www "$WWW" --url "$BASE" --work "$OUT" --state "$st" --fps 0 --kill-after-bytes "$((total / 2))" "${SETTINGS[@]}" >/dev/null 2>&1 || true
  clear_log
  line="$("${OURS_ENV[@]}" dotnet "$DLL" run --www "$WWW" --url "$BASE" --work "$OUT" --state "$st" --fps 0 --verify "${SETTINGS[@]}")"
  already="$(field "$line" already)"
  fetched="$(served)"
  echo "resume ($st): killed after half, second run fetched ${fetched} bytes for a remainder of $((total - already)) ($(calc "'%.3f' % ($fetched / max(1, $total - $already))") x), ok=$(field "$line" ok)"
done
