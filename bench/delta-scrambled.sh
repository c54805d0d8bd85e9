#!/usr/bin/env bash
# Deltas of scrambled builds, side by side in one run. A scrambled build XORs each bundle with its own hash string,
# so two versions of a bundle share no bytes as stored; the packer makes such a bundle's delta over both sides
# descrambled, and the device descrambles, applies and scrambles again.
# 1) the demo, v1 -> v2, built scrambled (as it ships) and unscrambled, otherwise the same (thresholds that never
#    fetch a package whole, as the delta tests build it), v2 with --delta-from v1 at the default share: the kept
#    deltas, the bytes a v1 device downloads (Packer report), and zstd -19 --patch-from over the changed bundles as
#    stored (what a delta of the scrambled bytes themselves gets);
# 2) the scaled cases a and c of delta-vs-peers.sh, each bundle scrambled with its own hash string: ours over the
#    descrambled bytes against ours of the plain pair (both level 19) and zstd -19 --patch-from of the stored pair;
#    a warm apply scrambled against plain.
# Usage: bench/delta-scrambled.sh [raw MiB per bundle, default 64]   (needs zstd, python3, dotnet)
set -euo pipefail

MIB="${1:-64}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="$(mktemp -d /tmp/delta-scrambled.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT
for tool in zstd python3 dotnet; do command -v "$tool" >/dev/null || { echo "missing: $tool" >&2; exit 2; }; done

dotnet build -c Release "$ROOT/tools/Packer/Packer.csproj" -v q -nologo >/dev/null
PACKER="$(dotnet msbuild "$ROOT/tools/Packer/Packer.csproj" -getProperty:TargetPath -p:Configuration=Release)"
dotnet build -c Release "$ROOT/bench/DeltaBench/DeltaBench.csproj" -v q -nologo >/dev/null
DLL="$(dotnet msbuild "$ROOT/bench/DeltaBench/DeltaBench.csproj" -getProperty:TargetPath -p:Configuration=Release)"
size() { stat -c%s "$1"; }
ratio() { python3 -c "import sys; print('%.3f' % (float(sys.argv[1]) / float(sys.argv[2])))" "$1" "$2"; }
field() { sed -E "s/.*$1=([0-9.]+).*/\\1/" <<<"$2"; }

# The demo's description with absolute paths, scrambled or not, thresholds that keep every file a plain file.
describe() {
  sed -e "s|\"ContentRoot\": \"|\"ContentRoot\": \"$ROOT/content/|" -e "s|\"\\.\\./game/|\"$ROOT/game/|g" \
      -e "s|\"Scramble\": true|\"Scramble\": $2|" -e 's|"PackageSize": 0.5, "PackageCount": 0.5|"PackageSize": 1.0, "PackageCount": 1.0|' \
      "$ROOT/content/$1" > "$WORK/$3-$1"
  echo "$WORK/$3-$1"
}

echo "demo: layout, the build's delta line, bytes a v1 device downloads of the whole build, zstd -19 over the changed bundles as stored"
declare -A DOWN DELTAS
for layout in scrambled unscrambled; do
  flag=$([ "$layout" = scrambled ] && echo true || echo false)
  out="$WORK/demo-$layout"
  dotnet "$PACKER" build "$(describe pack.v1.json "$flag" "$layout")" --out "$out/v1" --cdn-only --quiet >/dev/null
  line=$(dotnet "$PACKER" build "$(describe pack.v2.json "$flag" "$layout")" --out "$out/v2" --cdn-only --quiet --delta-from "$out/v1" | grep '^deltas: ')
  dotnet "$PACKER" report "$out/v2" --against "$out/v1" --out "$out/report.html" --json "$out/report.json" >/dev/null
  read -r down whole <<<"$(python3 -c 'import json,sys; d=json.load(open(sys.argv[1]))["comparisons"][0]["downloads"][0]; print(d["bytes"], d["wholeBytes"])' "$out/report.json")"
  stored=0; stored_new=0
  t1="$out/v1/cdn/vessarores/android/Total"; t2="$out/v2/cdn/vessarores/android/Total"
  while IFS= read -r -d '' f; do
    rel="${f#"$t2"/}"
    [ -f "$t1/$rel" ] && ! cmp -s "$t1/$rel" "$f" || continue
    zstd -q -f -19 --long=27 --patch-from="$t1/$rel" "$f" -o "$WORK/stored.zst" 2>/dev/null
    stored=$((stored + $(size "$WORK/stored.zst"))); stored_new=$((stored_new + $(size "$f")))
  done < <(find "$t2/bundles" -name '*.ab' ! -name abconfig.ab -print0)
  DOWN[$layout]=$down; DELTAS[$layout]=$(sed -E 's/.*kept of [0-9]+ made, ([0-9]+) bytes.*/\1/' <<<"$line")
  echo "$layout | $line | $down of $whole | $stored for $stored_new bytes of changed bundles ($(ratio "$stored" "$stored_new"))"
done
echo "demo scrambled / unscrambled: kept delta bytes $(ratio "${DELTAS[scrambled]}" "${DELTAS[unscrambled]}"), v1 device download $(ratio "${DOWN[scrambled]}" "${DOWN[unscrambled]}")"

echo
echo "case new_bytes ours_plain ours_scrambled scrambled/plain zstd19_stored stored/new warm_plain_s warm_scrambled_s scrambled/plain"
dotnet "$DLL" cases --out "$WORK/cases" --mib "$MIB"
for c in a c; do
  d="$WORK/cases/$c"
  kold=$(dotnet "$DLL" scramble "$d/old.ab" "$d/old.s.ab"); knew=$(dotnet "$DLL" scramble "$d/new.ab" "$d/new.s.ab")
  new_size=$(size "$d/new.ab")
  dotnet "$DLL" make "$d/old.ab" "$d/new.ab" "$d/plain.zsd" --level 19
  dotnet "$DLL" make "$d/old.s.ab" "$d/new.s.ab" "$d/scr.zsd" --level 19 --old-key "$kold" --new-key "$knew"
  zstd -q -f -19 --long=27 --patch-from="$d/old.s.ab" "$d/new.s.ab" -o "$d/stored.zst" 2>/dev/null
  plain=$(dotnet "$DLL" apply "$d/old.ab" "$d/plain.zsd" "$d/out.ab" "$new_size" --repeat 9)
  scr=$(dotnet "$DLL" apply "$d/old.s.ab" "$d/scr.zsd" "$d/out.s.ab" "$new_size" --repeat 9 --old-key "$kold" --new-key "$knew")
  cmp -s "$d/out.ab" "$d/new.ab" && cmp -s "$d/out.s.ab" "$d/new.s.ab" || { echo "case $c: an apply gave other bytes" >&2; exit 1; }
  echo "$c $new_size $(size "$d/plain.zsd") $(size "$d/scr.zsd") $(ratio "$(size "$d/scr.zsd")" "$(size "$d/plain.zsd")") $(size "$d/stored.zst") $(ratio "$(size "$d/stored.zst")" "$new_size") $(field warm_s "$plain") $(field warm_s "$scr") $(ratio "$(field warm_s "$scr")" "$(field warm_s "$plain")")"
done
