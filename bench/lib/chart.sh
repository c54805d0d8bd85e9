# Sourced by the side-by-side scripts: one SVG chart of a comparison's runs, written beside the script's text.
# bench_chart NAME TITLE GOAL OURS_NAME "OURS_SECONDS..." PEER_NAME "PEER_SECONDS..."
# Writes $BENCH_CHARTS/NAME.svg (default bench/charts/), which bench/README.md shows, and prints its path.
bench_chart() {
  local lib out
  lib="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
  out="${BENCH_CHARTS:-$lib/../charts}"
  mkdir -p "$out"
  python3 "$lib/chart.py" "$out/$1.svg" "$2" "$3" "$4" "$5" "$6" "$7" && echo "chart: $(cd "$out" && pwd)/$1.svg"
}
