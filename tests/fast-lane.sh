#!/usr/bin/env bash
# The fast lane: every test that needs neither a window (Xvfb) nor a server program outside the test
# process (nginx, the S3 server, a player, a tool or a child of the test assembly), by their Category trait.
#   tests/fast-lane.sh [dotnet test options, e.g. --no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet test Vessaro.slnx --filter "Category!=Window&Category!=Server" "$@"
