#!/usr/bin/env bash
# Builds the release package from this checkout: dist/cellwright-<version>-linux-x64.tar.gz, one folder
# cellwright/ with the game compiled ahead of time (native, the .NET runtime inside: it needs no SDK or
# shared runtime), install.sh, the desktop entry, the icon at every size, the AppStream metainfo and a
# README for players. Prints the archive's path last.
#
#   scripts/package.sh [--out DIR]   the archive goes into DIR instead of dist/
set -euo pipefail
out=dist
case "${1:-}" in
  "") ;;
  --out) [[ -n ${2:-} ]] || { echo "usage: scripts/package.sh [--out DIR]" >&2; exit 2; }; out=$(realpath -m -- "$2") ;;
  *) echo "usage: scripts/package.sh [--out DIR]" >&2; exit 2 ;;
esac
cd "$(dirname "${BASH_SOURCE[0]}")/.."

stage=build/package
game=$stage/cellwright
rm -rf "$stage"
mkdir -p "$stage" "$out"

if ! build_log=$(dotnet publish src/Cellwright.Desktop/Cellwright.Desktop.csproj -c Release -r linux-x64 \
    -p:PublishAot=true -o "$stage/publish" -nologo -v quiet 2>&1); then
  echo "$build_log" >&2
  echo "package: the native build failed" >&2
  exit 1
fi

# The game: the native program, the libraries it loads and its content; no debug symbols.
mkdir -p "$game"
cp -R "$stage/publish/." "$game/"
find "$game" \( -name '*.dbg' -o -name '*.pdb' \) -delete

version=$("$game/cellwright" --version)
# The release date: the commit's, so the same checkout packs the same metainfo.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)

mkdir -p "$game/share/applications" "$game/share/metainfo"
cp packaging/cellwright.desktop "$game/share/applications/"
sed -e "s|@VERSION@|$version|" -e "s|@DATE@|$date|" packaging/cellwright.metainfo.xml \
  > "$game/share/metainfo/cellwright.metainfo.xml"
"$game/cellwright" --write-icon "$game/share/icons/hicolor" >/dev/null
sed -e "s|@VERSION@|$version|" packaging/install.sh > "$game/install.sh"
chmod 755 "$game/install.sh"
sed -e "s|@VERSION@|$version|" packaging/README > "$game/README"

archive=$out/cellwright-$version-linux-x64.tar.gz
tar -C "$stage" --owner=0 --group=0 -czf "$archive" cellwright
echo "$archive"
