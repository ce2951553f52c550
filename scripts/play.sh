#!/usr/bin/env bash
# Builds the game in Release and runs it; any arguments go to the game (try --help).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

./scripts/deps.sh --play
if ! build_log=$(dotnet build src/Cellwright.Desktop/Cellwright.Desktop.csproj -c Release -nologo -v quiet 2>&1); then
  echo "$build_log" >&2
  exit 1
fi
# Run as a child (not exec) so the game's "first frame after process start" excludes the build.
dotnet src/Cellwright.Desktop/bin/Release/net10.0/cellwright.dll "$@"
