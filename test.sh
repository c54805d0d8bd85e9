#!/usr/bin/env bash
# The test command: installs what the tests need on this machine, then runs every test.
# Extra arguments go to dotnet test (for example --filter "FullyQualifiedName~Publish").
set -euo pipefail
cd "$(dirname "$0")"

say() { echo "test.sh: $*" >&2; }

# System packages (tests/system-packages.txt), through apt-get where this machine lets us.
mapfile -t wanted < <(sed -e 's/#.*//' -e 's/[[:space:]]//g' -e '/^$/d' tests/system-packages.txt)
if command -v dpkg-query >/dev/null 2>&1; then
  missing=()
  lean=()
  for p in "${wanted[@]}"; do
    name=${p%:no-recommends}
    dpkg-query -W -f='${Status}' "$name" 2>/dev/null | grep -q 'install ok installed' && continue
    if [ "$name" != "$p" ]; then lean+=("$name"); else missing+=("$name"); fi
  done
  if [ $((${#missing[@]} + ${#lean[@]})) -gt 0 ]; then
    if [ "$(id -u)" = 0 ]; then
      as_root=()
    elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      as_root=(sudo -n)
    else
      as_root=(none)
    fi
    if [ "${as_root[0]:-}" = none ]; then
      say "missing system packages, tests that need them will fail: sudo apt-get install ${missing[*]} ${lean[*]:+(and --no-install-recommends ${lean[*]})}"
    else
      say "installing ${missing[*]} ${lean[*]}"
      "${as_root[@]}" apt-get update -qq
      if [ ${#missing[@]} -gt 0 ]; then
        "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
      fi
      if [ ${#lean[@]} -gt 0 ]; then
        "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${lean[@]}" >/dev/null
      fi
    fi
  fi
else
  say "no dpkg here: install these by hand if the tests need them: ${wanted[*]}"
fi

exec dotnet test Vessaro.slnx "$@"
