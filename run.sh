#!/usr/bin/env bash
# Runs the game in its window on the embedded backend; extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/CoinOrbit.Desktop -c Release -- "$@"
