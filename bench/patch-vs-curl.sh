#!/usr/bin/env bash
# The whole patch download state (size query, download, CRC, move, extraction) at 60 frames per second in
# the headless loop, against curl --parallel fetching the same files followed by unzip, all from one nginx
# on loopback; then a patch killed half-way and run again, counting the bytes the second run fetched.
# Usage: bench/patch-vs-curl.sh [reps]      (needs nginx, curl, unzip, python3, dotnet)
set -euo pipefail

REPS="${1:-3}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="${PATCH_BENCH_WORK:-$(mktemp -d /tmp/patch-bench.XXXXXX)}"
WWW="$WORK/www"
OUT="$WORK/out"
mkdir -p "$WWW" "$OUT"
for tool in curl unzip python3 dotnet; do command -v "$tool" >/dev/null || { echo "missing: $tool" >&2; exit 2; }; done

dotnet build -c Release "$ROOT/bench/PatchBench/PatchBench.csproj" -v q -nologo >/dev/null
DLL="$(dotnet msbuild "$ROOT/bench/PatchBench/PatchBench.csproj" -getProperty:TargetPath -p:Configuration=Release)"
[ -f "$WWW/res_patch_catalog.bin" ] || { echo "building the corpus in $WWW ..."; dotnet "$DLL" make --out "$WWW"; }

PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
BASE="http://127.0.0.1:$PORT"
# shellcheck source=lib/nginx.sh
. "$ROOT/bench/lib/nginx.sh"
# The access log's byte counts tell how much the resumed run fetched.
start_nginx "$WORK" "$WWW" "$PORT" "log_format bytes '\$body_bytes_sent'; access_log $WORK/nginx/logs/access.log bytes;"
# A corpus in a folder of its own making goes with the run; PATCH_BENCH_WORK keeps it.
trap 'kill $NGINX_PID 2>/dev/null || true; rm -rf "$OUT"; [ -n "${PATCH_BENCH_WORK:-}" ] || rm -rf "$WORK"' EXIT
for _ in $(seq 50); do curl -fs -o /dev/null "$BASE/res_patch_catalog.bin" && break; sleep 0.1; done

median() { python3 -c "import statistics,sys; print('%.3f' % statistics.median(float(x) for x in sys.argv[1:]))" "$@"; }
calc() { python3 -c "print($1)"; }
served() { python3 -c "import sys; print(sum(int(l) for l in open(sys.argv[1]) if l.strip().isdigit()))" "$WORK/nginx/logs/access.log"; }
clear_log() { : > "$WORK/nginx/logs/access.log"; kill -USR1 "$NGINX_PID" 2>/dev/null || true; sleep 0.2; : > "$WORK/nginx/logs/access.log"; }

peer() { # curl --parallel 5 for every file, then unzip every archive into the data folder
  rm -rf "$OUT"; mkdir -p "$OUT/data" "$OUT/zip"
  sed "s#BASE#$BASE#; s#OUTDIR#$OUT/data#; s#ZIPDIR#$OUT/zip#" "$WWW/curl.cfg" > "$WORK/curl.run"
  local t0 t1
  t0="$(date +%s.%N)"
  curl -s --no-progress-meter -Z --parallel-max 5 --create-dirs -K "$WORK/curl.run"
  while read -r a; do unzip -o -q "$OUT/zip/$a" -d "$OUT/data"; done < "$WWW/archives.txt"
  t1="$(date +%s.%N)"
  calc "'%.3f' % ($t1 - $t0)"
}
ours() { # state fps [extra] -> the tool's line
  rm -rf "$OUT"; mkdir -p "$OUT"
  dotnet "$DLL" run --www "$WWW" --url "$BASE" --work "$OUT" --state "$1" --fps "$2" "${@:3}" || { echo "PatchBench failed" >&2; exit 1; }
}
field() { echo "$1" | sed -n "s/.*$2=\([0-9.]*\).*/\1/p"; }

echo "corpus: 2,000 plain files of 16 KiB, two packages of about 110 MiB, one of the same size in 4 volumes; nginx at $BASE; $REPS runs (medians)"
ps=(); for _ in $(seq "$REPS"); do ps+=("$(peer)"); done
p="$(median "${ps[@]}")"
echo "curl --parallel 5 + unzip: ${p}s"

# The frame ceiling of plain files: at most 5 running, each holding its slot for the frames a lone one-byte
# file takes through the same downloader and loop (measured here, so the loop's order is in it).
for st in webrequest thread; do
  rm -rf "$OUT"; mkdir -p "$OUT"
  fpf="$(field "$(dotnet "$DLL" calibrate --url "$BASE" --work "$OUT" --state "$st")" frames_per_file)"
  xs=(); rates=(); longest=0; steady=0
  for _ in $(seq "$REPS"); do
    line="$(ours "$st" 60 --verify)"
    xs+=("$(field "$line" seconds)")
    rates+=("$(calc "$(field "$line" plain) * 60 / max(1, $(field "$line" plain_frames))")")
    longest="$(calc "max($longest, $(field "$line" longest_step_ms))")"
    steady="$(calc "max($steady, $(field "$line" longest_steady_ms))")"
  done
  o="$(median "${xs[@]}")"
  rate="$(median "${rates[@]}")"
  ceiling="$(calc "'%.1f' % (60 * 5 / $fpf)")"
  echo "$st at 60 fps: ${o}s, ratio vs curl+unzip $(calc "'%.2f' % ($o / $p)") (target <= 1.3); plain files ${rate} files/s against the ceiling of ${ceiling} files/s (${fpf} frames a file): $(calc "'%.0f%%' % (100 * $rate / $ceiling)") (target >= 90%); longest frame step ${longest} ms (${steady} ms while downloading or extracting)"
done

# Resume: killed after half the bytes, then run again; what the second run fetched against what was left.
for st in webrequest thread; do
  total="$(find "$WWW/Total/plain" "$WWW/packages" -type f -printf '%s\n' | awk '{s+=$1} END {print s}')"
  rm -rf "$OUT"; mkdir -p "$OUT"
  dotnet "$DLL" run --www "$WWW" --url "$BASE" --work "$OUT" --state "$st" --fps 0 --kill-after-bytes "$((total / 2))" >/dev/null 2>&1 || true
  clear_log
  line="$(dotnet "$DLL" run --www "$WWW" --url "$BASE" --work "$OUT" --state "$st" --fps 0 --verify)"
  already="$(field "$line" already)"
  fetched="$(served)"
  echo "resume ($st): killed after half, second run fetched ${fetched} bytes for a remainder of $((total - already)) ($(calc "'%.3f' % ($fetched / max(1, $total - $already))") x), ok=$(field "$line" ok)"
done
