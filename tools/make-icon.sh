#!/usr/bin/env bash
# Paints the game's icon with its own art code into assets/icon (coinorbit.png, coinorbit.ico).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/IconMaker -c Release -- assets/icon
