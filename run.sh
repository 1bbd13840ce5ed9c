#!/usr/bin/env bash
# Runs the game in its window on the embedded backend; extra arguments go to the game.
# Starts the built game at once; builds first (one line, then the build's own errors only)
# when it is missing or a source is newer than it.
set -euo pipefail
cd "$(dirname "$0")"
exe=src/CoinOrbit.Desktop/bin/Release/net10.0/coinorbit
if [ ! -x "$exe" ] || [ -n "$(find src assets Directory.Build.props CoinOrbit.sln -newer "$exe" \
    -not -path '*/bin/*' -not -path '*/obj/*' -type f -print -quit 2>/dev/null)" ]; then
  echo "run.sh: building CoinOrbit (Release) ..."
  dotnet build src/CoinOrbit.Desktop -c Release -nologo -v quiet >/tmp/coinorbit-build.$$ 2>&1 || {
    cat /tmp/coinorbit-build.$$; rm -f /tmp/coinorbit-build.$$; exit 1; }
  rm -f /tmp/coinorbit-build.$$
  touch "$exe" # an up-to-date build may leave the old time; the next start must not build again
fi
exec "$exe" "$@"
