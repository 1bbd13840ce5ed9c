#!/usr/bin/env bash
# Builds the game and runs every test, the window smoke tests included (under Xvfb).
# Ends with the line "N passed, N failed, N skipped" taken from the test results.
set -uo pipefail
cd "$(dirname "$0")"

# What the window smoke tests need at run time (the build needs only the .NET SDK).
missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
command -v xauth >/dev/null 2>&1 || missing+=(xauth)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v xprop >/dev/null 2>&1 || missing+=(x11-utils)
command -v pulseaudio >/dev/null 2>&1 || missing+=(pulseaudio)
command -v parecord >/dev/null 2>&1 || missing+=(pulseaudio-utils)
# The credential key test talks to a real Secret Service on a private session bus.
command -v dbus-run-session >/dev/null 2>&1 || missing+=(dbus-daemon)
command -v gnome-keyring-daemon >/dev/null 2>&1 || missing+=(gnome-keyring)
command -v secret-tool >/dev/null 2>&1 || missing+=(libsecret-tools)
# The Windows build's smoke test runs it under Wine (Debian's loader is not on PATH).
[ -x /usr/lib/wine/wine64 ] || missing+=(wine64)
if ((${#missing[@]})); then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null && apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || {
      echo "test.sh: could not install ${missing[*]}"; echo "0 passed, 1 failed, 0 skipped"; exit 1; }
  else
    echo "test.sh: please install these packages first: ${missing[*]} (e.g. sudo apt-get install ${missing[*]})"
    echo "0 passed, 1 failed, 0 skipped"
    exit 1
  fi
fi

command -v dotnet >/dev/null 2>&1 || { echo "test.sh: the .NET 10 SDK (dotnet) is needed"; echo "0 passed, 1 failed, 0 skipped"; exit 1; }

# The hosted backend's test peers (firebase-server, the firebase JS SDK, targaryen, and
# firebase-tools for its Auth emulator) come from npm, pinned by the lock file; a filled npm cache
# makes this work offline. firebase-tools makes it large: about 450 MB.
command -v node >/dev/null 2>&1 && command -v npm >/dev/null 2>&1 || { echo "test.sh: Node.js and npm are needed for the hosted-backend tests"; echo "0 passed, 1 failed, 0 skipped"; exit 1; }
if [ ! -d tools/fbpeer/node_modules/firebase-server ] || [ ! -d tools/fbpeer/node_modules/firebase-tools ] || [ tools/fbpeer/package-lock.json -nt tools/fbpeer/node_modules/.package-lock.json ]; then
  # No install scripts: the one that matters (re2, a dependency of firebase-tools the Auth emulator
  # does not use) would try to download a prebuilt binary, then compile one.
  npm ci --prefix tools/fbpeer --no-audit --no-fund --prefer-offline --ignore-scripts --loglevel=error >/dev/null || {
    echo "test.sh: could not install the npm test peers (npm ci --prefix tools/fbpeer)"; echo "0 passed, 1 failed, 0 skipped"; exit 1; }
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if ! dotnet build CoinOrbit.sln -c Release -nologo -v quiet; then
  echo "test.sh: the build failed"
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

# The Windows build the Wine smoke test runs: self-contained, cross-built from this tree.
rm -rf artifacts/win-x64
if ! dotnet publish src/CoinOrbit.Desktop -c Release -r win-x64 --self-contained -o artifacts/win-x64 -nologo -v quiet; then
  echo "test.sh: the Windows build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# The house style (.editorconfig): a file the formatter would change counts as one failure.
style_failed=0
if ! dotnet format CoinOrbit.sln --verify-no-changes --no-restore -v quiet; then
  echo "test.sh: dotnet format would change the files above (run: dotnet format CoinOrbit.sln)"
  style_failed=1
fi

results="$PWD/artifacts/test-results"
rm -rf "$results"
dotnet test tests/CoinOrbit.Tests/CoinOrbit.Tests.csproj -c Release --no-build -nologo \
  --logger "trx;LogFileName=results.trx" --logger "console;verbosity=normal" --results-directory "$results"
rc=$?

trx="$results/results.trx"
if [ -f "$trx" ]; then
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  passed=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  failed=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  # a skipped test is counted in the total but not as executed
  total=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters")
  executed=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
  skipped=$(( ${total:-0} - ${executed:-0} ))
  failed=$(( ${failed:-0} + style_failed ))
  [ "$style_failed" = 1 ] && [ "$rc" = 0 ] && rc=1
  echo "${passed:-0} passed, ${failed} failed, ${skipped} skipped"
else
  echo "0 passed, 1 failed, 0 skipped"
  [ "$rc" = 0 ] && rc=1
fi
exit "$rc"
