#!/usr/bin/env bash
# Builds the player archives from a clean copy of the tree (the files git tracks, as they are in
# the working tree), so nothing left in bin/ or obj/ reaches a player:
#   coinorbit-VERSION-linux-x64.tar.gz  self-contained, ReadyToRun; unpacked into ~/.local (or any
#                                       prefix) it is installed: bin/coinorbit, lib/coinorbit/,
#                                       share/applications/coinorbit.desktop and the icon
#   coinorbit-VERSION-win-x64.zip       self-contained; the folder coinorbit-VERSION-win-x64 with
#                                       coinorbit.exe (which carries the icon)
# Usage: tools/release.sh [--out DIR] [--only linux|windows]   (DIR defaults to artifacts/release)
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$PWD

out=$repo/artifacts/release
only=
while (($#)); do
  case $1 in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    --only) only=$2; shift 2 ;;
    *) echo "release.sh: unknown argument $1 (usage: tools/release.sh [--out DIR] [--only linux|windows])" >&2; exit 2 ;;
  esac
done
case $only in ""|linux|windows) ;; *) echo "release.sh: --only takes linux or windows" >&2; exit 2 ;; esac

command -v dotnet >/dev/null || { echo "release.sh: the .NET 10 SDK (dotnet) is needed" >&2; exit 1; }
command -v zip >/dev/null || [ "$only" = linux ] || { echo "release.sh: zip is needed (apt-get install zip)" >&2; exit 1; }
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

publish() { # RID FOLDER
  dotnet publish src/CoinOrbit.Desktop -c Release -r "$1" --self-contained -p:PublishReadyToRun=true -o "$2" -nologo -v quiet
}

if [ "$only" != windows ]; then
  stage=$work/linux
  publish linux-x64 "$stage/lib/coinorbit"
  rm -f "$stage"/lib/coinorbit/*.pdb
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
  archive=$out/coinorbit-$version-linux-x64.tar.gz
  tar -C "$stage" --owner=0 --group=0 -czf "$archive" bin lib share
  echo "release.sh: $archive"
fi

if [ "$only" != linux ]; then
  name=coinorbit-$version-win-x64
  publish win-x64 "$work/windows/$name"
  rm -f "$work/windows/$name"/*.pdb
  archive=$out/$name.zip
  rm -f "$archive"
  (cd "$work/windows" && zip -qr "$archive" "$name")
  echo "release.sh: $archive"
fi
