#!/usr/bin/env bash
# The full kill sweep: a v1 install patched to v2, SIGKILLed at N points spread over the whole install and
# started again each time. Prints one line per kill and, last, "kills=N converged=N mixed=0"; exit 0 when every
# kill converged on a clean v2 install. The test suite runs a short sweep (KillSweepTests).
#   tests/kill-sweep.sh [points] [--deltas | --rollback]   (default 60; --deltas: the demo patched file by file with deltas
#   on the server; --rollback: after each kill the CDN serves v1 again, and every next start must end on exactly v1)
set -euo pipefail
cd "$(dirname "$0")/.."
if [ $# -gt 2 ]; then
  echo "kill-sweep.sh: one of --deltas and --rollback at most, after the points: tests/kill-sweep.sh [points] [--deltas | --rollback]" >&2
  exit 2
fi
exec dotnet run --project tests/Launcher.Tests -- kill-sweep --points "${1:-60}" ${2:+"$2"}
