#!/usr/bin/env bash
# Whole-process measurements of the desktop program (Release build, under Xvfb like the tests):
# time from process start to the first frame of the loaded scene, CPU time per frame, peak memory.
#
#   scripts/measure.sh [SCENE] [FRAMES]     defaults: Showcase, 600
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

scene=${1:-Showcase}
frames=${2:-600}
./scripts/deps.sh >/dev/null
if ! command -v /usr/bin/time >/dev/null 2>&1; then
  echo "measure: /usr/bin/time is missing (apt-get install time)" >&2
  exit 1
fi
if ! build_log=$(dotnet build src/Cellwright.Desktop/Cellwright.Desktop.csproj -c Release -nologo -v quiet 2>&1); then
  echo "$build_log" >&2
  exit 1
fi

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1280x720x24" /usr/bin/time -v -o "$data/time.txt" \
  dotnet src/Cellwright.Desktop/bin/Release/net10.0/cellwright.dll \
  --data-dir "$data/game" --scene "$scene" --frames "$frames" >/dev/null 2>&1

log="$data/game/cellwright.log"
first=$(grep -o "Scene '$scene' first drawn [0-9]* ms" "$log" | grep -o '[0-9]* ms' || echo "?")
user=$(awk -F': ' '/User time/ {print $2}' "$data/time.txt")
sys=$(awk -F': ' '/System time/ {print $2}' "$data/time.txt")
rss=$(awk -F': ' '/Maximum resident set size/ {print $2}' "$data/time.txt")
wall=$(awk -F': ' '/Elapsed \(wall clock\)/ {print $2}' "$data/time.txt")

echo "scene $scene, $frames frames, $(nproc) cores"
echo "process start to first frame of $scene: $first"
awk -v u="$user" -v s="$sys" -v f="$frames" 'BEGIN { printf "whole-process CPU: %.2f s user + %.2f s system = %.2f ms a frame (start-up and loading included)\n", u, s, (u + s) * 1000 / f }'
grep -o "Scene '$scene': .*" "$log" | sed 's/^/in the scene: /' || true
echo "peak resident memory: $((rss / 1024)) MiB; wall clock $wall"
