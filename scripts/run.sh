#!/usr/bin/env bash
# Runs the game. Flags go to the game: scripts/run.sh --help
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build src/Torvane.App -c Release -v quiet -nologo >/dev/null
exec dotnet src/Torvane.App/bin/Release/net10.0/torvane.dll "$@"
