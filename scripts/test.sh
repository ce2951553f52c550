#!/usr/bin/env bash
# Builds everything, runs the unit tests, then the desktop tests in a real window under Xvfb.
# Exits non-zero if anything fails.
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

./scripts/deps.sh || exit 1
dotnet build Cellwright.slnx -nologo -v quiet || exit 1

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0

echo "== unit tests"
dotnet test tests/Cellwright.Tests/Cellwright.Tests.csproj --no-build -nologo 2>&1 | tee -a "$log" || status=1

echo "== desktop tests (Xvfb)"
# -noreset: without it the server resets whenever its last client leaves, and a game starting in that
# moment can't open the display (it quits with "needs a graphical display").
xvfb-run -a -s "-screen 0 2560x1440x24 -noreset" \
  dotnet test tests/Cellwright.Desktop.Tests/Cellwright.Desktop.Tests.csproj --no-build -nologo 2>&1 | tee -a "$log" || status=1

# One closing tally over both runs, from the runner's "Passed!/Failed! - Failed: N, Passed: N" lines.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") { v = $(i+1); gsub(",", "", v); failed += v }
         if ($i == "Passed:") { v = $(i+1); gsub(",", "", v); passed += v }
         if ($i == "Skipped:") { v = $(i+1); gsub(",", "", v); skipped += v }
       }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", passed, failed, skipped }' "$log"
exit $status
