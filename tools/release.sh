#!/usr/bin/env bash
# Builds the player archives from a clean copy of the tree (the files git tracks, as they are in
# the working tree), so nothing left in bin/ or obj/ reaches a player:
#   coinorbit-VERSION-linux-x64.tar.gz  self-contained, ReadyToRun; unpacked into ~/.local (or any
#                                       prefix) it is installed: bin/coinorbit, lib/coinorbit/,
#                                       share/applications/coinorbit.desktop and the icon
#   coinorbit-VERSION-win-x64.zip       self-contained; the folder coinorbit-VERSION-win-x64 with
#                                       coinorbit.exe (which carries the icon)
# With --aot the Linux archive is compiled ahead of time (NativeAOT) instead, and named
# coinorbit-VERSION-linux-x64-aot.tar.gz: less memory and a quicker start for a longer build (see
# the README); it needs a C toolchain to link (clang, or gcc). The Windows archive stays ReadyToRun:
# NativeAOT does not cross-build.
# Usage: tools/release.sh [--out DIR] [--only linux|windows] [--aot]   (DIR defaults to artifacts/release)
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

out=$repo/artifacts/release
only=
aot=
while (($#)); do
  case $1 in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    --only) only=$2; shift 2 ;;
    --aot) aot=1; shift ;;
    *) echo "release.sh: unknown argument $1 (usage: tools/release.sh [--out DIR] [--only linux|windows] [--aot])" >&2; exit 2 ;;
  esac
done
case $only in ""|linux|windows) ;; *) echo "release.sh: --only takes linux or windows" >&2; exit 2 ;; esac

command -v dotnet >/dev/null || { echo "release.sh: the .NET 10 SDK (dotnet) is needed" >&2; exit 1; }
command -v zip >/dev/null || [ "$only" = linux ] || { echo "release.sh: zip is needed (apt-get install zip)" >&2; exit 1; }
linker=
if [ -n "$aot" ] && [ "$only" != windows ]; then
  if command -v clang >/dev/null; then linker=clang
  elif command -v gcc >/dev/null; then linker=gcc
  else echo "release.sh: --aot links with clang or gcc (apt-get install clang, or gcc)" >&2; exit 1
  fi
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

[ -z "$(git status --porcelain --untracked-files=no)" ] || echo "release.sh: note: building the working tree's uncommitted changes too"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/src"
git ls-files -z | tar --null -T - -cf - | tar -xf - -C "$work/src"
cd "$work/src"

version=$(dotnet msbuild src/CoinOrbit.Desktop/CoinOrbit.Desktop.csproj -getProperty:Version -nologo)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || { echo "release.sh: unexpected version '$version'" >&2; exit 1; }
mkdir -p "$out"
echo "release.sh: CoinOrbit $version"

publish() { # RID FOLDER [PROPERTY...]
  local rid=$1 folder=$2
  shift 2
  dotnet publish src/CoinOrbit.Desktop -c Release -r "$rid" --self-contained "$@" -o "$folder" -nologo -v quiet
}

if [ "$only" != windows ]; then
  stage=$work/linux
  if [ -n "$aot" ]; then
    publish linux-x64 "$stage/lib/coinorbit" -p:PublishAot=true -p:CppCompilerAndLinker=$linker
  else
    publish linux-x64 "$stage/lib/coinorbit" -p:PublishReadyToRun=true
  fi
  rm -f "$stage"/lib/coinorbit/*.pdb "$stage"/lib/coinorbit/*.dbg
  mkdir -p "$stage/bin" "$stage/share/applications" "$stage/share/icons/hicolor/256x256/apps"
  ln -s ../lib/coinorbit/coinorbit "$stage/bin/coinorbit"
  cp assets/icon/coinorbit.png "$stage/share/icons/hicolor/256x256/apps/coinorbit.png"
  cat >"$stage/share/applications/coinorbit.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=CoinOrbit
Comment=Tap while the picker covers the coin
Exec=coinorbit
Icon=coinorbit
Terminal=false
Categories=Game;ArcadeGame;
StartupWMClass=CoinOrbit
EOF
  archive=$out/coinorbit-$version-linux-x64${aot:+-aot}.tar.gz
  tar -C "$stage" --owner=0 --group=0 -czf "$archive" bin lib share
  echo "release.sh: $archive"
fi

if [ "$only" != linux ]; then
  name=coinorbit-$version-win-x64
  publish win-x64 "$work/windows/$name" -p:PublishReadyToRun=true
  rm -f "$work/windows/$name"/*.pdb
  archive=$out/$name.zip
  rm -f "$archive"
  (cd "$work/windows" && zip -qr "$archive" "$name")
  echo "release.sh: $archive"
fi
