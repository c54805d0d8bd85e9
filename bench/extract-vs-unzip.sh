#!/usr/bin/env bash
# Our ExtractZip beside `unzip -o -q` on the same 2,000-file archive of about 125 MiB.
# Prints the median wall time of each and the ratio ours / unzip (1.0 or below is the aim).
#   bench/extract-vs-unzip.sh            (RUNS=5, WORK=/tmp/extract-vs-unzip by default)
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="${WORK:-/tmp/extract-vs-unzip}"
RUNS="${RUNS:-5}"
ARCHIVE="$WORK/corpus.zip"
PROJECT="$ROOT/bench/Benchmarks/Benchmarks.csproj"

command -v unzip >/dev/null || { echo "unzip is not installed" >&2; exit 1; }
command -v python3 >/dev/null || { echo "python3 is needed for the corpus and the summary" >&2; exit 1; }
mkdir -p "$WORK"

if [ ! -f "$ARCHIVE" ]; then
  command -v zip >/dev/null || { echo "zip is needed once to build the archive" >&2; exit 1; }
  echo "building the corpus in $WORK ..."
  rm -rf "$WORK/corpus"
  # 2,000 files of 32-224 KiB (mean 128 KiB), half random and half text, in 40 folders:
  # about 250 MiB of content that deflates to about 125 MiB.
  python3 - "$WORK/corpus" <<'PY'
import os, random, sys
root = sys.argv[1]
rng = random.Random(2024)
text = b"".join(b"line %06d of the resource corpus, some words repeat here\n" % i for i in range(4000))
for i in range(2000):
    folder = os.path.join(root, "group_%02d" % (i % 40))
    os.makedirs(folder, exist_ok=True)
    size = rng.randrange(32 * 1024, 224 * 1024)
    half = size // 2
    start = rng.randrange(0, len(text) - half)
    data = rng.randbytes(size - half) + text[start:start + half]
    with open(os.path.join(folder, "asset_%04d.bin" % i), "wb") as f:
        f.write(data)
PY
  (cd "$WORK/corpus" && zip -q -r "$ARCHIVE" .)
fi

dotnet build -c Release "$PROJECT" -nologo -v q >/dev/null
DLL="$(dotnet msbuild "$PROJECT" -getProperty:TargetPath -p:Configuration=Release -nologo)"

now() { date +%s%N; }
ours_wall=(); ours_call=(); unzip_wall=()
for ((i = 0; i < RUNS; i++)); do
  rm -rf "$WORK/ours" "$WORK/unzip"
  t0=$(now); call=$(dotnet "$DLL" extract "$ARCHIVE" "$WORK/ours"); t1=$(now)
  ours_wall+=("$(( (t1 - t0) / 1000 ))e-6"); ours_call+=("$call")
  t0=$(now); unzip -o -q "$ARCHIVE" -d "$WORK/unzip"; t1=$(now)
  unzip_wall+=("$(( (t1 - t0) / 1000 ))e-6")
done

diff -rq "$WORK/ours" "$WORK/unzip" >/dev/null || { echo "outputs differ" >&2; exit 1; }

python3 - "${ours_wall[*]}" "${ours_call[*]}" "${unzip_wall[*]}" "$(stat -c %s "$ARCHIVE")" <<'PY'
import statistics, sys
ow, oc, uw = ([float(x) for x in a.split()] for a in sys.argv[1:4])
mib = int(sys.argv[4]) / 1048576
m_ow, m_oc, m_uw = statistics.median(ow), statistics.median(oc), statistics.median(uw)
print(f"archive: 2000 files, {mib:.1f} MiB; {len(ow)} runs each, medians")
print(f"ours   process wall {m_ow:.3f} s (ExtractZip call {m_oc:.3f} s)")
print(f"unzip  process wall {m_uw:.3f} s")
print(f"ratio ours/unzip: {m_ow / m_uw:.2f} (process), {m_oc / m_uw:.2f} (ExtractZip call)")
PY
. "$ROOT/bench/lib/chart.sh" && bench_chart extract-vs-unzip "ExtractZip vs unzip -o -q, 2,000 files (whole processes)" 1.0 ours "${ours_wall[*]}" unzip "${unzip_wall[*]}"
