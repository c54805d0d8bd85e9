#!/usr/bin/env bash
# Side by side on loopback: "Packer publish" against rclone copy and aws s3 cp --recursive, all
# uploading the same scaled-up demo build (the demo's CDN tree plus 2,000 small files and two
# 112 MiB archives) to one local S3-compatible server (tests/s3server), each run to a fresh prefix.
# Then a republish of the unchanged build to the same prefix (every object skipped).
# Usage: bench/publish-vs-peers.sh [runs]   (default 3, medians; needs node with tests/s3server
#        installed, rclone, aws (the Debian awscli), python3, dotnet)
set -euo pipefail

REPS="${1:-3}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="${PUBLISH_BENCH_WORK:-$(mktemp -d /tmp/publish-bench.XXXXXX)}"
# The Debian package's aws first: another one earlier on PATH may be of another major version.
AWS="${AWS_CLI:-$( [ -x /usr/bin/aws ] && echo /usr/bin/aws || command -v aws || true)}"
for tool in node rclone python3 dotnet "$AWS"; do
  command -v "$tool" >/dev/null || { echo "missing: ${tool:-aws}" >&2; exit 2; }
done
[ -d "$ROOT/tests/s3server/node_modules/s3rver" ] || npm ci --prefix "$ROOT/tests/s3server" --no-audit --no-fund >/dev/null

# --- the build: the demo's CDN tree, scaled up (fixed seed) --------------------------------
dotnet build -c Release "$ROOT/tools/Packer/Packer.csproj" -v q -nologo >/dev/null
PACKER="$(dotnet msbuild "$ROOT/tools/Packer/Packer.csproj" -getProperty:TargetPath -p:Configuration=Release)"
BUILD="$WORK/build"
if [ ! -f "$BUILD/cdn/vessarores/android/res_patch_catalog.bin" ]; then
  dotnet "$PACKER" demo --out "$BUILD" --quiet >/dev/null
fi
python3 - "$BUILD/cdn/vessarores/android" <<'PY'
import os, random, sys
base = sys.argv[1]
rnd = random.Random(1234)
def make(rel, size):
    path = os.path.join(base, rel)
    if os.path.exists(path) and os.path.getsize(path) == size:
        return
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        left = size
        while left:
            n = min(1 << 20, left)
            f.write(rnd.randbytes(n))
            left -= n
for i in range(2000):
    make("Total/bundles/scaled/f%04d.ab" % i, 2048 + rnd.randrange(30 * 1024))
for i in range(2):
    make("packages/scaled_%d.zip" % i, 112 << 20)
PY
FILES="$(find "$BUILD/cdn" -type f | wc -l)"
BYTES="$(du -sb "$BUILD/cdn" | cut -f1)"

# --- the store ------------------------------------------------------------------------------
rm -rf "$WORK/s3"; mkdir -p "$WORK/s3"
exec 3> >(exec node --openssl-legacy-provider "$ROOT/tests/s3server/start.js" --directory "$WORK/s3" --bucket bench > "$WORK/s3.json")
for _ in $(seq 100); do [ -s "$WORK/s3.json" ] && break; sleep 0.1; done
PORT="$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["port"])' "$WORK/s3.json")"
trap 'exec 3>&-; rm -rf "$WORK/s3"' EXIT
ENDPOINT="http://127.0.0.1:$PORT"
# Loopback over plain HTTP: a CA bundle from the environment only trips rclone up.
unset AWS_CA_BUNDLE
export AWS_ACCESS_KEY_ID=S3RVER AWS_SECRET_ACCESS_KEY=S3RVER AWS_DEFAULT_REGION=us-east-1 AWS_EC2_METADATA_DISABLED=true
export RCLONE_S3_PROVIDER=Other RCLONE_S3_ENDPOINT="$ENDPOINT" RCLONE_S3_ACCESS_KEY_ID=S3RVER \
  RCLONE_S3_SECRET_ACCESS_KEY=S3RVER RCLONE_S3_FORCE_PATH_STYLE=true RCLONE_S3_REGION=us-east-1 RCLONE_CONFIG=/dev/null

PARALLEL=8
ours() { dotnet "$PACKER" publish "$BUILD" --to "s3://bench/$1" --endpoint "$ENDPOINT/" --parallel "$PARALLEL" --quiet >/dev/null; }
rclone_copy() { rclone copy "$BUILD/cdn" ":s3:bench/$1" --transfers "$PARALLEL" --checkers "$PARALLEL" --s3-chunk-size 16M --s3-upload-concurrency 4 -q; }
aws_cp() { "$AWS" s3 cp --recursive --only-show-errors "$BUILD/cdn" "s3://bench/$1" --endpoint-url "$ENDPOINT" >/dev/null; }

wall() { # name prefix -> seconds
  local t0 t1
  t0="$(date +%s.%N)"; "$1" "$2"; t1="$(date +%s.%N)"
  python3 -c "print('%.3f' % ($t1 - $t0))"
}
median() { python3 -c "import statistics,sys; print('%.3f' % statistics.median(float(x) for x in sys.argv[1:]))" "$@"; }

echo "build: $FILES files, $((BYTES / 1048576)) MiB; store: s3rver at $ENDPOINT; $REPS runs each, $PARALLEL uploads at once, medians of wall time"
o=(); r=(); a=(); again=()
for run in $(seq "$REPS"); do
  o+=("$(wall ours "ours$run")")
  r+=("$(wall rclone_copy "rclone$run")")
  a+=("$(wall aws_cp "aws$run")")
  again+=("$(wall ours "ours$run")")
  echo "run $run: ours ${o[-1]}s  rclone ${r[-1]}s  aws ${a[-1]}s  republish ${again[-1]}s"
done
mo="$(median "${o[@]}")"; mr="$(median "${r[@]}")"; ma="$(median "${a[@]}")"; mg="$(median "${again[@]}")"
python3 - "$mo" "$mr" "$ma" "$mg" <<'PY'
import sys
o, r, a, g = map(float, sys.argv[1:])
peer = min(r, a)
print("publish: ours %.2fs  rclone copy %.2fs  aws s3 cp %.2fs  ratio vs the faster %.2f x (target <= 1.2)" % (o, r, a, o / peer))
print("republish of the unchanged build: %.2fs (target <= 2 s)" % g)
PY
. "$ROOT/bench/lib/chart.sh" && bench_chart publish-vs-peers "Packer publish vs rclone copy, $FILES files to a local S3 server" 1.2 "Packer publish" "${o[*]}" "rclone copy" "${r[*]}"
