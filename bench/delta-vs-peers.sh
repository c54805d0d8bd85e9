#!/usr/bin/env bash
# Delta size and apply time of our codec (ZstdSharp.Port through DeltaBench) against `zstd --patch-from` and
# xdelta3 on the same old/new bundle pairs (cases a-d, bench/DeltaBench/Cases.cs), then case c in the stored-entry
# bundle layout: on-device size, full-download size (in a package zip, and zstd -19 on the wire), load time.
# Usage: bench/delta-vs-peers.sh [raw MiB per bundle, default 64] [reps, default 5]   (needs zstd, xdelta3, hyperfine, zip, python3, dotnet)
set -euo pipefail

MIB="${1:-64}"
REPS="${2:-5}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="$(mktemp -d /tmp/delta-bench.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT
for tool in zstd xdelta3 hyperfine zip python3 dotnet /usr/bin/time; do command -v "$tool" >/dev/null || { echo "missing: $tool" >&2; exit 2; }; done

dotnet build -c Release "$ROOT/bench/DeltaBench/DeltaBench.csproj" -v q -nologo >/dev/null
DLL="$(dotnet msbuild "$ROOT/bench/DeltaBench/DeltaBench.csproj" -getProperty:TargetPath -p:Configuration=Release)"
dotnet "$DLL" cases --out "$WORK/deflated" --mib "$MIB"
dotnet "$DLL" cases --out "$WORK/stored" --mib "$MIB" --stored

# shellcheck source=lib/chart.sh
. "$ROOT/bench/lib/chart.sh"
WARM=(); ZSTD=()
size() { stat -c%s "$1"; }
ratio() { python3 -c "import sys; print('%.3f' % (float(sys.argv[1]) / float(sys.argv[2])))" "$1" "$2"; }
mean() { python3 -c "import json,sys; print('%.4f' % json.load(open(sys.argv[1]))['results'][int(sys.argv[2])]['mean'])" "$1" "$2"; }
rss() { /usr/bin/time -f %M "$@" 2>&1 >/dev/null | tail -1; }

# apply_ours_s is the whole process (runtime start and the codec's first compilation); warm_s is one apply in a
# process that already applied one, as the patch runtime does after its first delta; warm/zstd is the goal's ratio.
echo "case layout new_bytes ours19 ours3 zstd3 zstd19 xdelta3 ours/best apply_ours_s apply_zstd_s first_s warm_s warm/zstd rss_ours_kb rss_zstd_kb"
for layout in deflated stored; do
  for c in a b c d; do
    [ "$layout" = stored ] && [ "$c" != c ] && continue
    d="$WORK/$layout/$c"
    new_size=$(size "$d/new.ab")
    dotnet "$DLL" make "$d/old.ab" "$d/new.ab" "$d/ours.zsd" --level 19
    dotnet "$DLL" make "$d/old.ab" "$d/new.ab" "$d/ours3.zsd" --level 3
    zstd -q -f -3 --long=27 --patch-from="$d/old.ab" "$d/new.ab" -o "$d/zstd3.zst"
    zstd -q -f -19 --long=27 --patch-from="$d/old.ab" "$d/new.ab" -o "$d/zstd19.zst"
    xdelta3 -f -e -s "$d/old.ab" "$d/new.ab" "$d/x.vcd"
    best=$(printf '%s\n' "$(size "$d/zstd3.zst")" "$(size "$d/zstd19.zst")" "$(size "$d/x.vcd")" | sort -n | head -1)
    hyperfine -N -w 1 -r "$REPS" --export-json "$d/apply.json" \
      "dotnet $DLL apply $d/old.ab $d/ours.zsd $d/out-ours.ab $new_size" \
      "zstd -q -f -d --long=31 --patch-from=$d/old.ab $d/ours.zsd -o $d/out-zstd.ab" >/dev/null
    cmp -s "$d/out-ours.ab" "$d/new.ab" && cmp -s "$d/out-zstd.ab" "$d/new.ab" || { echo "case $c: an apply gave other bytes" >&2; exit 1; }
    inproc=$(dotnet "$DLL" apply "$d/old.ab" "$d/ours.zsd" "$d/out-ours.ab" "$new_size" --repeat 9)
    first=$(sed -E 's/.*first_s=([0-9.]+).*/\1/' <<<"$inproc"); warm=$(sed -E 's/.*warm_s=([0-9.]+).*/\1/' <<<"$inproc")
    ours_s=$(mean "$d/apply.json" 0); zstd_s=$(mean "$d/apply.json" 1)
    WARM+=("$warm"); ZSTD+=("$zstd_s")
    echo "$c $layout $new_size $(size "$d/ours.zsd") $(size "$d/ours3.zsd") $(size "$d/zstd3.zst") $(size "$d/zstd19.zst") $(size "$d/x.vcd") $(ratio "$(size "$d/ours.zsd")" "$best") $ours_s $zstd_s $first $warm $(ratio "$warm" "$zstd_s") $(rss dotnet "$DLL" apply "$d/old.ab" "$d/ours.zsd" "$d/out-ours.ab" "$new_size") $(rss zstd -q -f -d --long=31 --patch-from="$d/old.ab" "$d/ours.zsd" -o "$d/out-zstd.ab")"
  done
done

bench_chart delta-apply "delta apply per case (a b c d, c stored): ours warm against zstd -d --patch-from" 1.5 "ours (warm)" "${WARM[*]}" "zstd -d --patch-from" "${ZSTD[*]}"

echo
echo "layout on_device_bytes package_zip_bytes wire_zstd19_bytes load_ms case_c_delta_share"
for layout in deflated stored; do
  d="$WORK/$layout/c"
  (cd "$d" && zip -q -6 -j package.zip new.ab)
  zstd -q -f -19 "$d/new.ab" -o "$d/wire.zst"
  load=$(dotnet "$DLL" load "$d/new.ab" --reps 9 | sed -E 's/load_ms=//')
  echo "$layout $(size "$d/new.ab") $(size "$d/package.zip") $(size "$d/wire.zst") $load $(ratio "$(size "$d/ours.zsd")" "$(size "$d/new.ab")")"
done
