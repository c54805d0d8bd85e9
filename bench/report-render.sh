#!/usr/bin/env bash
# The build report of a big build in a real browser: a build of 4,000 files (the demo's v2 plus
# generated bundles, FrameBudget --build-only) reported against its v1 app package by
# "Packer report", then drawn by headless Chromium to a 1280x800 screenshot. The peer in the same
# run is the same browser command on the demo's own report (16 files), so the difference of the
# medians is what the big page costs to parse, lay out and paint; the page's size is printed too.
# Usage: bench/report-render.sh [runs]   (default 5; needs chromium, hyperfine, python3, dotnet;
#        REPORT_BENCH_WORK=DIR keeps the build between runs, REPORT_BENCH_FILES=N another size)
set -euo pipefail

RUNS="${1:-5}"
FILES="${REPORT_BENCH_FILES:-4000}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="${REPORT_BENCH_WORK:-$(mktemp -d /tmp/report-bench.XXXXXX)}"
CHROMIUM="${VESSARO_CHROMIUM:-$(command -v chromium || command -v chromium-browser || true)}"
for tool in "$CHROMIUM" hyperfine python3 dotnet; do
  command -v "$tool" >/dev/null || { echo "missing: ${tool:-chromium}" >&2; exit 2; }
done
. "$ROOT/bench/lib/chart.sh"

cd "$ROOT"
dotnet build -c Release tools/Packer/Packer.csproj -v q -nologo >/dev/null
PACKER="$(dotnet msbuild tools/Packer/Packer.csproj -getProperty:TargetPath -p:Configuration=Release)"
if [ ! -f "$WORK/build/cdn/vessarores/android/res_patch_catalog.bin" ]; then
  dotnet run -c Release --project bench/FrameBudget -- --files "$FILES" --mb 40 --work "$WORK" --build-only >/dev/null
  dotnet "$PACKER" demo --out "$WORK/demo" --quiet >/dev/null
fi

t0=$(date +%s%N)
dotnet "$PACKER" report "$WORK/build" --against "$WORK/build/app/Vessaro.apk" --out "$WORK/big.html" --json "$WORK/big.json" >/dev/null
t1=$(date +%s%N)
dotnet "$PACKER" report "$WORK/demo" --against "$WORK/demo/app/Vessaro.apk" --out "$WORK/small.html" >/dev/null

# The flags of a closed machine; the sandbox only goes when running as root, where it cannot start.
flags="--headless --disable-gpu --disable-quic --no-first-run --disable-background-networking --disable-component-update --disable-sync --window-size=1280,800 --hide-scrollbars"
[ "$(id -u)" = 0 ] && flags="$flags --no-sandbox"
draw() { echo "rm -rf $WORK/profile && $CHROMIUM $flags --user-data-dir=$WORK/profile --screenshot=$WORK/$1.png file://$WORK/$1.html"; }
hyperfine --runs "$RUNS" --warmup 1 --export-json "$WORK/render.json" -N "$(draw big)" "$(draw small)" >/dev/null 2>&1 \
  || hyperfine --runs "$RUNS" --warmup 1 --export-json "$WORK/render.json" "$(draw big)" "$(draw small)" >/dev/null

python3 - "$WORK/render.json" "$WORK/big.html" "$WORK/big.json" "$(( (t1 - t0) / 1000000 ))" "$FILES" > "$WORK/summary.txt" <<'PY'
import json, os, statistics, sys
runs = json.load(open(sys.argv[1]))["results"]
big, small = runs[0]["times"], runs[1]["times"]
mb, mbig = statistics.median(big), statistics.median(small)
size = os.path.getsize(sys.argv[2]) / 1e6
print(f"report of {sys.argv[5]} generated files: page {size:.2f} MB (target < 5 MB), JSON {os.path.getsize(sys.argv[3]) / 1e6:.2f} MB, Packer report {int(sys.argv[4]) / 1000:.2f} s")
print(f"chromium to a 1280x800 screenshot, {len(big)} runs, medians: big page {mb:.3f} s, the demo's page {mbig:.3f} s, ratio {mb / mbig:.2f} x")
print(f"the big page's own cost: {mb - mbig:.3f} s (target < 2 s)")
print("runs big:   " + " ".join(f"{t:.3f}" for t in big))
print("runs small: " + " ".join(f"{t:.3f}" for t in small))
PY
cat "$WORK/summary.txt"
big="$(sed -n 's/^runs big: *//p' "$WORK/summary.txt")"
small="$(sed -n 's/^runs small: *//p' "$WORK/summary.txt")"
# The goal: the big page within the small page's time plus 2 s, as a ratio of the small page's median.
goal="$(python3 -c "import statistics,sys; s=[float(x) for x in sys.argv[1].split()]; print('%.2f' % ((statistics.median(s) + 2) / statistics.median(s)))" "$small")"
bench_chart report-render "Report page of $FILES files in Chromium vs the demo's page" "$goal" "$FILES-file page" "$big" "demo page" "$small"
