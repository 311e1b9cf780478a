#!/usr/bin/env bash
# Runs every test of the game: unit, integration and (under Xvfb) visual tests.
set -euo pipefail
cd "$(dirname "$0")"

scripts/system-packages.sh fonts-droid-fallback fonts-dejavu-core xvfb xdotool xauth libx11-6 libxi6 libgl1 libglx-mesa0 libasound2
dotnet restore Hall.slnx
dotnet build Hall.slnx -c Release --no-restore -nologo -clp:ErrorsOnly

log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
# A test that hangs fails the run after five quiet minutes and is named, instead of stalling it.
dotnet test Hall.slnx -c Release --no-build -nologo --blame-hang-timeout 5m --blame-hang-dump-type none "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One closing line over all test projects.
awk '
  /(Passed|Failed)!.*Failed:.*Passed:/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:")  { f += $(i+1) + 0 }
      if ($i == "Passed:")  { p += $(i+1) + 0 }
      if ($i == "Skipped:") { s += $(i+1) + 0 }
    }
  }
  END { printf "%d passed, %d failed, %d skipped\n", p, f, s }
' "$log"
exit "$status"
