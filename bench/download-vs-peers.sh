#!/usr/bin/env bash
# Side by side on loopback: DownloadBench (our download engine in the headless loop) against
# curl --parallel and aria2c, all fetching the same generated corpus from one nginx.
# Usage: bench/download-vs-peers.sh [reps]      (needs nginx, curl, aria2c, python3, dotnet)
#        bench/download-vs-peers.sh join [runs] [fps]  only the 1 GiB file in 8 ranges, timed by hyperfine:
#        each run of the batch (default 9) times curl's 8 ranges + cat and ours in both states, one after
#        the other, the order rotating from run to run; ours at 60 frames per second like the player
#        (0 = uncapped).
set -euo pipefail

MODE=all
if [ "${1:-}" = join ]; then MODE=join; shift; fi
REPS="${1:-3}"
[ "$MODE" = join ] && REPS="${1:-9}"
JOIN_FPS="${2:-60}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="${DOWNLOAD_BENCH_WORK:-$(mktemp -d /tmp/download-bench.XXXXXX)}"
WWW="$WORK/www"
OUT="$WORK/out"
mkdir -p "$WWW" "$OUT"

TOOLS="nginx curl aria2c python3 dotnet"
[ "$MODE" = join ] && TOOLS="nginx curl python3 dotnet hyperfine"
for tool in $TOOLS; do
  command -v "$tool" >/dev/null || { [ "$tool" = nginx ] && [ -x /usr/sbin/nginx ]; } || { echo "missing: $tool" >&2; exit 2; }
done

# --- corpus (fixed seed) and lists: URL TAB relative path TAB size TAB crc32 ---------------
PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
BASE="http://127.0.0.1:$PORT"
python3 - "$WWW" "$WORK" "$BASE" <<'PY'
import os, random, sys, zlib
www, work, base = sys.argv[1:4]
rnd = random.Random(1234)
def make(rel, size, chunk=1 << 20):
    path = os.path.join(www, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    crc = 0
    if os.path.exists(path) and os.path.getsize(path) == size and os.path.exists(path + ".crc"):
        return int(open(path + ".crc").read())
    with open(path, "wb") as f:
        left = size
        while left:
            n = min(chunk, left)
            b = rnd.randbytes(n)
            crc = zlib.crc32(b, crc)
            f.write(b)
            left -= n
    open(path + ".crc", "w").write(str(crc))
    return crc
sets = {
    "small": [("small/f%04d.bin" % i, 64 * 1024) for i in range(2000)],
    "medium": [("medium/f%02d.bin" % i, 4 * 1024 * 1024) for i in range(40)],
    "big": [("big/one.bin", 1 << 30)],
}
for name, files in sets.items():
    with open(os.path.join(work, name + ".list"), "w") as lst, open(os.path.join(work, name + ".curl"), "w") as cfg, \
         open(os.path.join(work, name + ".aria2"), "w") as ar:
        for rel, size in files:
            crc = make(rel, size)
            lst.write("%s/%s\t%s\t%d\t%d\n" % (base, rel, rel, size, crc))
            cfg.write('url = "%s/%s"\noutput = "OUTDIR/%s"\n' % (base, rel, rel))
            ar.write("%s/%s\n  out=%s\n" % (base, rel, rel))
PY

# --- nginx on loopback ---------------------------------------------------------------------
# shellcheck source=lib/nginx.sh
. "$ROOT/bench/lib/nginx.sh"
. "$ROOT/bench/lib/chart.sh"
start_nginx "$WORK" "$WWW" "$PORT"
trap 'kill $NGINX_PID 2>/dev/null || true; rm -rf "$OUT"' EXIT
for _ in $(seq 50); do curl -fs -o /dev/null "$BASE/small/f0000.bin" && break; sleep 0.1; done

# --- our tool, built once ------------------------------------------------------------------
dotnet build -c Release "$ROOT/bench/DownloadBench/DownloadBench.csproj" -v q -nologo >/dev/null
# Run the built program itself, so the peak memory is the tool's and not the build host's.
DLL="$(dotnet msbuild "$ROOT/bench/DownloadBench/DownloadBench.csproj" -getProperty:TargetPath -p:Configuration=Release)"
ours() { # prints "seconds peak_kib"
  rm -rf "$OUT"; mkdir -p "$OUT"
  local line
  line="$( { /usr/bin/time -f "PEAK %M" dotnet "$DLL" --out "$OUT" "$@" ; } 2>&1 )" \
    || { echo "DownloadBench failed: $line" >&2; exit 1; }
  local secs peak
  secs="$(echo "$line" | sed -n 's/.*seconds=\([0-9.]*\).*/\1/p' | tail -1)"
  peak="$(echo "$line" | sed -n 's/^PEAK \([0-9]*\).*/\1/p' | tail -1)"
  echo "$secs $peak"
}
wall() { # runs a command, prints wall seconds
  rm -rf "$OUT"; mkdir -p "$OUT"
  local t0 t1
  t0="$(date +%s.%N)"; "$@" >/dev/null 2>&1; t1="$(date +%s.%N)"
  python3 -c "print('%.3f' % ($t1 - $t0))"
}
median() { python3 -c "import statistics,sys; print('%.3f' % statistics.median(float(x) for x in sys.argv[1:]))" "$@"; }
ratio() { python3 -c "print('%.2f' % ($1 / $2))"; }

curl_list() { sed "s#OUTDIR#$OUT#" "$WORK/$1.curl" > "$WORK/$1.curl.run"; curl -s -Z --parallel-max "$2" --create-dirs -K "$WORK/$1.curl.run"; }
curl_ranges() { # 8 ranges in parallel, then join
  local size=$((1 << 30)) n=8 part=$(((1 << 30) / 8)) args=()
  for i in $(seq 0 $((n - 1))); do
    local b=$((i * part)) e=$(((i + 1) * part - 1))
    args+=(-r "$b-$e" -o "$OUT/part$i" "$BASE/big/one.bin")
  done
  curl -s -Z --parallel-max 8 "${args[@]}"
  cat $(for i in $(seq 0 $((n - 1))); do echo "$OUT/part$i"; done) > "$OUT/one.bin"
}
aria_list() { aria2c -q -j "$2" -d "$OUT" --allow-overwrite=true --auto-file-renaming=false --file-allocation=none -i "$WORK/$1.aria2"; }
aria_big() { aria2c -q -x 8 -s 8 -k 1M -d "$OUT" -o one.bin --allow-overwrite=true --file-allocation=none "$BASE/big/one.bin"; }

run() { # name reps command... (each run's seconds also in $WORK/runs.NAME, for its chart)
  local name="$1" reps="$2"; shift 2
  local xs=()
  for _ in $(seq "$reps"); do xs+=("$("$@")"); done
  echo "${xs[*]}" > "$WORK/runs.$name"
  median "${xs[@]}"
}
run_ours() { # name reps args... -> "median_seconds max_peak"
  local reps="$1"; shift
  local secs=() peaks=()
  for _ in $(seq "$reps"); do
    read -r s p < <(ours "$@")
    secs+=("$s"); peaks+=("$p")
  done
  echo "${secs[*]}" > "$WORK/runs.ours"
  echo "$(median "${secs[@]}") $(printf '%s\n' "${peaks[@]}" | sort -n | tail -1)"
}

if [ "$MODE" = join ]; then
  # hyperfine runs shell commands: curl's side as a script of its own.
  cat > "$WORK/curl8.sh" <<SH
#!/usr/bin/env bash
set -e
args=()
for i in \$(seq 0 7); do
  b=\$((i * (1 << 27))); e=\$(((i + 1) * (1 << 27) - 1))
  args+=(-r "\$b-\$e" -o "$OUT/part\$i" "$BASE/big/one.bin")
done
curl -s -Z --parallel-max 8 "\${args[@]}"
cat $OUT/part0 $OUT/part1 $OUT/part2 $OUT/part3 $OUT/part4 $OUT/part5 $OUT/part6 $OUT/part7 > $OUT/one.bin
SH
  chmod +x "$WORK/curl8.sh"
  echo "1 GiB in 8 ranges, joined; $REPS runs, each timing curl 8 ranges + cat, ours (web request), ours (worker thread) in a rotating order; ours at $JOIN_FPS fps (0 = uncapped); wall time of whole processes (hyperfine), the page cache written out before each"
  ours8() { echo "dotnet $DLL --out $OUT --list $WORK/big.list --fps $JOIN_FPS --concurrency 8 --group-parts 8 --state $1"; }
  names=(curl webrequest thread)
  commands=("$WORK/curl8.sh" "$(ours8 webrequest)" "$(ours8 thread)")
  worst=0; cs=(); ws=(); ts=()
  for run in $(seq "$REPS"); do
    # Whoever runs first or after another finds the disk in a different state: each takes each place in turn.
    args=()
    for k in 0 1 2; do
      j=$(((k + run - 1) % 3))
      args+=(-n "${names[$j]}" "${commands[$j]}")
    done
    # sync: each command starts with no other command's writes still going to the disk.
    hyperfine --runs 1 --style none --export-json "$WORK/join.json" --prepare "rm -rf $OUT && mkdir -p $OUT && sync" "${args[@]}" >/dev/null
    line="$(python3 - "$WORK/join.json" <<'PY'
import json, sys
r = {x["command"]: x["times"][0] for x in json.load(open(sys.argv[1]))["results"]}
c = r["curl"]
print("%.3f %.3f %.3f %.2f %.2f" % (c, r["webrequest"], r["thread"], r["webrequest"] / c, r["thread"] / c))
PY
)"
    read -r c w t rw rt <<<"$line"
    cs+=("$c"); ws+=("$w"); ts+=("$t")
    order="$(for k in 0 1 2; do echo -n "${names[$(((k + run - 1) % 3))]} "; done)"
    echo "run $run (${order% }): curl 8 ranges + cat ${c}s  ours web request ${w}s (${rw} x)  worker thread ${t}s (${rt} x)"
    worst="$(python3 -c "print(max($worst, $rw, $rt))")"
  done
  echo "worst ratio of the batch: $(python3 -c "print('%.2f' % $worst)") x (target <= 1.0 in every run)"
  bench_chart download-join-webrequest "1 GiB in 8 ranges, joined: web-request state at $JOIN_FPS fps vs curl 8 ranges + cat" 1.0 "ours (web request)" "${ws[*]}" "curl + cat" "${cs[*]}"
  bench_chart download-join-thread "1 GiB in 8 ranges, joined: worker-thread state at $JOIN_FPS fps vs curl 8 ranges + cat" 1.0 "ours (worker thread)" "${ts[*]}" "curl + cat" "${cs[*]}"
  exit 0
fi

echo "corpus in $WWW, nginx at $BASE, $REPS runs each (medians); ours: seconds the tool measures from queueing to the last outcome (process start excluded), peers: wall time"

# 1) one 1 GiB file, CRC-checked and moved into place
c1="$(run curl "$REPS" wall curl -s -o "$OUT/one.bin" "$BASE/big/one.bin")"
a1="$(run aria "$REPS" wall aria_big)"
for st in webrequest thread; do
  read -r o1 p1 < <(run_ours "$REPS" --list "$WORK/big.list" --fps 0 --concurrency 5 --state "$st")
  echo "1 GiB single ($st): ours ${o1}s (peak $((p1 / 1024)) MiB)  curl ${c1}s  aria2c -x8 ${a1}s  ratio vs curl $(ratio "$o1" "$c1") (target <= 1.3, peak < 100 MiB)"
  bench_chart "download-1gib-$st" "1 GiB, CRC-checked and moved: $st state vs curl" 1.3 "ours ($st)" "$(cat "$WORK/runs.ours")" curl "$(cat "$WORK/runs.curl")"
done

# 2) the same file as 8 ranges, joined
c2="$(run curl8 "$REPS" wall curl_ranges)"
for st in webrequest thread; do
  read -r o2 p2 < <(run_ours "$REPS" --list "$WORK/big.list" --fps 0 --concurrency 8 --group-parts 8 --state "$st")
  echo "1 GiB 8 ranges ($st): ours ${o2}s (peak $((p2 / 1024)) MiB)  curl 8 ranges + join ${c2}s  ratio $(ratio "$o2" "$c2") (target <= 1.0)"
  bench_chart "download-8ranges-$st" "1 GiB in 8 ranges, joined (frames uncapped): $st state vs curl 8 ranges + cat" 1.0 "ours ($st)" "$(cat "$WORK/runs.ours")" "curl + cat" "$(cat "$WORK/runs.curl8")"
done

# 3) 40 x 4 MiB, 5 at once, frames uncapped
c3="$(run curl "$REPS" wall curl_list medium 5)"
for st in webrequest thread; do
  read -r o3 _ < <(run_ours "$REPS" --list "$WORK/medium.list" --fps 0 --concurrency 5 --state "$st")
  echo "40 x 4 MiB ($st): ours ${o3}s  curl --parallel 5 ${c3}s  ratio $(ratio "$o3" "$c3") (target <= 1.5)"
  bench_chart "download-40x4mib-$st" "40 x 4 MiB, 5 at once: $st state vs curl --parallel 5" 1.5 "ours ($st)" "$(cat "$WORK/runs.ours")" curl "$(cat "$WORK/runs.curl")"
done

# 4) 2,000 x 64 KiB: uncapped against curl, and at 60 fps against the frame rules' ceiling
c4="$(run curl "$REPS" wall curl_list small 5)"
a4="$(run aria 1 wall aria_list small 5)"
for st in webrequest thread; do
  read -r o4 _ < <(run_ours "$REPS" --list "$WORK/small.list" --fps 0 --concurrency 5 --state "$st")
  echo "2000 x 64 KiB uncapped ($st): ours ${o4}s  curl --parallel 5 ${c4}s  aria2c -j5 ${a4}s  ratio vs curl $(ratio "$o4" "$c4") (target <= 3)"
  bench_chart "download-2000x64kib-$st" "2,000 x 64 KiB, frames uncapped: $st state vs curl --parallel 5" 3 "ours ($st)" "$(cat "$WORK/runs.ours")" curl "$(cat "$WORK/runs.curl")"
done
# At most 5 starts per frame. The web-request state needs 7 frames per file (each request's result is seen
# one frame after the frame it lands in); the worker-thread state needs 1 (its attempt ends between frames).
for st in thread webrequest; do
  frames_per_file=7; [ "$st" = thread ] && frames_per_file=1
  ceiling="$(python3 -c "print('%.1f' % (60 * min(5, 5 / $frames_per_file)))")"
  read -r o5 _ < <(run_ours 1 --list "$WORK/small.list" --fps 60 --concurrency 5 --state "$st")
  rate="$(python3 -c "print('%.1f' % (2000 / $o5))")"
  echo "2000 x 64 KiB at 60 fps ($st): ours ${o5}s = ${rate} files/s, ceiling ${ceiling} files/s, $(python3 -c "print('%.0f%%' % (100 * $rate / $ceiling))") of it (target >= 90%)"
done
