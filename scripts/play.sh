#!/usr/bin/env bash
# Builds the game (Release, compiled ahead of time with ReadyToRun into build/play/) and runs it; any
# arguments go to the game (try --help). --build-only builds and stops.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

./scripts/deps.sh --play
if ! build_log=$(dotnet publish src/Cellwright.Desktop/Cellwright.Desktop.csproj -c Release -r linux-x64 --self-contained false \
    -p:PublishReadyToRun=true -o build/play -nologo -v quiet 2>&1); then
  echo "$build_log" >&2
  exit 1
fi
[ "${1:-}" = "--build-only" ] && exit 0
# Run as a child (not exec) so the game's "first frame after process start" excludes the build.
dotnet build/play/cellwright.dll "$@"
