#!/usr/bin/env sh
# Builds the two native stand-ins into OUTDIR with the system C compiler.
set -eu
if [ $# -ne 1 ]; then
  echo "usage: build.sh OUTDIR" >&2
  exit 2
fi
out=$1
here=$(cd "$(dirname "$0")" && pwd)
cc=${CC:-cc}
if ! command -v "$cc" >/dev/null 2>&1; then
  echo "build.sh: no C compiler '$cc' (install gcc or set CC)" >&2
  exit 3
fi
case "$(uname -s)" in
  Darwin) ext=dylib; shared="-dynamiclib" ;;
  *) ext=so; shared="-shared" ;;
esac
mkdir -p "$out"
for pair in CryptoPlugin:crypto_plugin NativeCode:native_code; do
  name=${pair%%:*}
  src=${pair#*:}
  "$cc" $shared -fPIC -O2 -Wall -Wextra -Werror -fvisibility=hidden -o "$out/lib$name.$ext" "$here/$src.c"
done
echo "built $out/libCryptoPlugin.$ext $out/libNativeCode.$ext"
