#!/usr/bin/env bash
# Side by side on loopback: "Packer publish" against rclone copy and aws s3 cp --recursive, all
# uploading the same scaled-up demo build (the demo's CDN tree plus 2,000 small files and two
# 112 MiB archives) to one real object store, the test kit's single-node Ceph cluster with its RADOS
# Gateway (bench/lib/ceph-gateway.cs), each run to a fresh prefix, deleted after it (the OSD keeps its
# data in memory). Then a republish of the unchanged build to the same prefix (every object skipped).
# Ours stores more than the peers: each file its catalog names once more as its content-named object and
# at the runtime's "//" key (those two by copies on the store); the files no catalog names (the 2,000 and
# the two archives) go up once, at their paths, as the peers store them.
# Ours runs as published (ReadyToRun, as a studio installs the tool); "ours, JIT" is the same tool from
# dotnet build's output, compiled as it starts.
# Usage: bench/publish-vs-peers.sh [runs]   (default 3, medians; needs radosgw ceph-mon ceph-osd,
#        rclone, aws (the Debian awscli), python3, dotnet)
set -euo pipefail

REPS="${1:-3}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="${PUBLISH_BENCH_WORK:-$(mktemp -d /tmp/publish-bench.XXXXXX)}"
# The Debian package's aws first: another one earlier on PATH may be of another major version.
AWS="${AWS_CLI:-$( [ -x /usr/bin/aws ] && echo /usr/bin/aws || command -v aws || true)}"
for tool in radosgw rclone python3 dotnet "$AWS"; do
  command -v "$tool" >/dev/null || { echo "missing: ${tool:-aws}" >&2; exit 2; }
done

# --- the build: the demo's CDN tree, scaled up (fixed seed) --------------------------------
dotnet build -c Release "$ROOT/tools/Packer/Packer.csproj" -v q -nologo >/dev/null
PACKER_JIT="$(dotnet msbuild "$ROOT/tools/Packer/Packer.csproj" -getProperty:TargetPath -p:Configuration=Release)"
dotnet publish -c Release "$ROOT/tools/Packer/Packer.csproj" --use-current-runtime --self-contained false \
  -p:PublishReadyToRun=true -o "$WORK/packer" -v q -nologo >/dev/null
PACKER="$WORK/packer/Packer.dll"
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
. "$ROOT/bench/lib/ceph.sh"
rm -rf "$WORK/ceph"
# The gateway runs while fd 3 is open; closing it stops the daemons.
start_ceph "$WORK/ceph" "$WORK/ceph.url" bench || exit 2
trap 'exec 3>&-; sleep 1; rm -rf "$WORK/ceph"' EXIT
ENDPOINT="$(tr -d '\n' < "$WORK/ceph.url")"; ENDPOINT="${ENDPOINT%/}"
KEY=VESSAROTESTACCESS SECRET=vessaro-test-secret
# Loopback over plain HTTP: a CA bundle from the environment only trips rclone up.
unset AWS_CA_BUNDLE
export AWS_ACCESS_KEY_ID=$KEY AWS_SECRET_ACCESS_KEY=$SECRET AWS_DEFAULT_REGION=us-east-1 AWS_EC2_METADATA_DISABLED=true
export RCLONE_S3_PROVIDER=Ceph RCLONE_S3_ENDPOINT="$ENDPOINT" RCLONE_S3_ACCESS_KEY_ID=$KEY \
  RCLONE_S3_SECRET_ACCESS_KEY=$SECRET RCLONE_S3_FORCE_PATH_STYLE=true RCLONE_S3_REGION=us-east-1 RCLONE_CONFIG=/dev/null

PARALLEL=8
ours() { dotnet "$PACKER" publish "$BUILD" --to "s3://bench/$1" --endpoint "$ENDPOINT/" --parallel "$PARALLEL" --quiet >/dev/null; }
ours_jit() { dotnet "$PACKER_JIT" publish "$BUILD" --to "s3://bench/$1" --endpoint "$ENDPOINT/" --parallel "$PARALLEL" --quiet >/dev/null; }
rclone_copy() { rclone copy "$BUILD/cdn" ":s3:bench/$1" --transfers "$PARALLEL" --checkers "$PARALLEL" --s3-chunk-size 16M --s3-upload-concurrency 4 -q; }
aws_cp() { "$AWS" s3 cp --recursive --only-show-errors "$BUILD/cdn" "s3://bench/$1" --endpoint-url "$ENDPOINT" >/dev/null; }

wall() { # name prefix -> seconds
  local t0 t1
  t0="$(date +%s.%N)"; "$1" "$2"; t1="$(date +%s.%N)"
  python3 -c "print('%.3f' % ($t1 - $t0))"
}
median() { python3 -c "import statistics,sys; print('%.3f' % statistics.median(float(x) for x in sys.argv[1:]))" "$@"; }

purge() { rclone purge ":s3:bench/$1" -q; ceph_gc "$WORK/ceph"; }

echo "build: $FILES files, $((BYTES / 1048576)) MiB; store: Ceph RADOS Gateway at $ENDPOINT; $REPS runs each, $PARALLEL uploads at once, medians of wall time"
# One untimed round first: the fresh gateway's first writes (its pools, the bucket's index) would land on
# whichever tool ran first.
ours warm; rclone_copy warmpeer; purge warm; purge warmpeer
o=(); j=(); r=(); a=(); again=()
for run in $(seq "$REPS"); do
  o+=("$(wall ours "ours$run")")
  r+=("$(wall rclone_copy "rclone$run")")
  j+=("$(wall ours_jit "jit$run")")
  a+=("$(wall aws_cp "aws$run")")
  again+=("$(wall ours "ours$run")")
  ratio="$(python3 -c "print('%.2f' % (${o[-1]} / ${r[-1]}))")"
  echo "run $run: ours ${o[-1]}s  rclone ${r[-1]}s (ours/rclone ${ratio} x)  ours, JIT ${j[-1]}s  aws ${a[-1]}s  republish ${again[-1]}s"
  purge "ours$run"; purge "rclone$run"; purge "jit$run"; purge "aws$run"
done
mo="$(median "${o[@]}")"; mr="$(median "${r[@]}")"; mj="$(median "${j[@]}")"; ma="$(median "${a[@]}")"; mg="$(median "${again[@]}")"
python3 - "$mo" "$mr" "$mj" "$ma" "$mg" <<'PY'
import sys
o, r, j, a, g = map(float, sys.argv[1:])
peer = min(r, a)
print("publish: ours %.2fs  rclone copy %.2fs  aws s3 cp %.2fs  ratio vs rclone %.2f x (target <= 1.0), vs the faster %.2f x" % (o, r, a, o / r, o / peer))
print("ours from dotnet build's output (JIT): %.2fs, %.2f x rclone" % (j, j / r))
print("republish of the unchanged build: %.2fs (target <= 1 s)" % g)
PY
. "$ROOT/bench/lib/chart.sh" && bench_chart publish-vs-peers "Packer publish vs rclone copy, $FILES files to the Ceph RADOS Gateway" 1.0 "Packer publish" "${o[*]}" "rclone copy" "${r[*]}"
