#!/usr/bin/env bash
# Runs every test. Tests that need a GL window run under a virtual display when there is no real one.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
export LP_NUM_THREADS="${LP_NUM_THREADS:-8}"
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Torvane.slnx -c Release "$@"
fi
exec dotnet test Torvane.slnx -c Release "$@"
