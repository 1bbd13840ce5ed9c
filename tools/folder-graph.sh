#!/usr/bin/env bash
# Prints the folder (namespace) graph of each project as a text list, from the built assemblies'
# own type references, and any cycle between folders. --references lists every type reference
# behind each edge. Builds first (Release) unless --no-build is given.
set -euo pipefail
cd "$(dirname "$0")/.."
build=1
flags=()
for arg in "$@"; do
  case "$arg" in
    --no-build) build=0 ;;
    --references) flags+=(--references) ;;
    *) echo "usage: tools/folder-graph.sh [--no-build] [--references]" >&2; exit 2 ;;
  esac
done
if ((build)); then
  dotnet build CoinOrbit.sln -c Release -nologo -v quiet >/dev/null
fi
bin=bin/Release/net10.0
dotnet run --project tools/FolderGraph -c Release --no-build -- "${flags[@]}" \
  "src/CoinOrbit.Engine/$bin/CoinOrbit.Engine.dll=CoinOrbit.Engine" \
  "src/CoinOrbit.Services/$bin/CoinOrbit.Services.dll=CoinOrbit.Services" \
  "src/CoinOrbit.Desktop/$bin/coinorbit.dll=CoinOrbit.Desktop" \
  "src/CoinOrbit.Game/$bin/CoinOrbit.Game.dll=CoinOrbit"
