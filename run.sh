#!/usr/bin/env bash
# Runs the game in its window on the embedded backend; extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")"
# A ReadyToRun build (precompiled, so the game starts without waiting for the JIT).
out=artifacts/run
dotnet publish src/CoinOrbit.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out" -nologo -v quiet >&2
exec "$out/coinorbit" "$@"
