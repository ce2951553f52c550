#!/usr/bin/env bash
# Builds the game (Release, compiled ahead of time into one native program, build/play/cellwright, as the
# package is) and runs it; any arguments go to the game (try --help). --build-only builds and stops.
# Native code starts sooner and needs less memory than the runtime's JIT; gcc links it.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

./scripts/deps.sh --play
# The publish is quiet and takes a while the first time: say what is going on (on stderr, so the game's
# own output stays clean).
echo "play: building the game into build/play/ (Release, native; the first build takes a minute or two)..." >&2
if ! build_log=$(dotnet publish src/Cellwright.Desktop/Cellwright.Desktop.csproj -c Release -r linux-x64 \
    -p:PublishAot=true -o build/play -nologo -v quiet 2>&1); then
  echo "$build_log" >&2
  echo "play: the build failed" >&2
  exit 1
fi
echo "play: built build/play/cellwright" >&2
[ "${1:-}" = "--build-only" ] && exit 0
echo "play: starting the game" >&2
# Run as a child (not exec) so the game's "first frame after process start" excludes the build.
build/play/cellwright "$@"
