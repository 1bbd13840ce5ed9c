#!/usr/bin/env bash
# Runs the game in its window on the embedded backend; extra arguments go to the game.
# Starts the published game at once; publishes first (one line, then the publish's own errors
# only) when it is missing or a source is newer than it. The publish is ReadyToRun (precompiled,
# so the game starts without waiting for the JIT). With --aot first, the game compiled ahead of
# time (NativeAOT, in artifacts/run-aot) instead: less memory and a quicker start, a longer build
# that links with clang or gcc.
set -euo pipefail
cd "$(dirname "$0")"
out=artifacts/run
build=(--self-contained false -p:PublishReadyToRun=true)
kind=
if [ "${1:-}" = --aot ]; then
  shift
  out=artifacts/run-aot
  kind=", NativeAOT"
  build=(-p:PublishAot=true)
  command -v clang >/dev/null || build+=(-p:CppCompilerAndLinker=gcc)
fi
exe="$out/coinorbit"
if [ ! -x "$exe" ] || [ -n "$(find src assets Directory.Build.props CoinOrbit.sln -newer "$exe" \
    -not -path '*/bin/*' -not -path '*/obj/*' -type f -print -quit 2>/dev/null)" ]; then
  echo "run.sh: building CoinOrbit (Release$kind) ..."
  dotnet publish src/CoinOrbit.Desktop -c Release -r linux-x64 "${build[@]}" \
    -o "$out" -nologo -v quiet >/tmp/coinorbit-build.$$ 2>&1 || {
    cat /tmp/coinorbit-build.$$; rm -f /tmp/coinorbit-build.$$; exit 1; }
  rm -f /tmp/coinorbit-build.$$
  touch "$exe" # an up-to-date publish may leave the old time; the next start must not publish again
fi
exec "$exe" "$@"
