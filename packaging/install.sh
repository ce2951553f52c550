#!/usr/bin/env bash
# Installs Cellwright @VERSION@ for one user (or under any folder), or removes it again.
#
#   ./install.sh [--prefix DIR]               install under DIR (default ~/.local)
#   ./install.sh --uninstall [--prefix DIR]   remove exactly what the install put there
#
# The game goes to DIR/lib/cellwright, the command to DIR/bin/cellwright, the menu entry, the icons and
# the AppStream metainfo under DIR/share. Every file, link and folder it makes is listed in
# DIR/lib/cellwright/install-manifest, which the uninstall goes by. Installing over an earlier install
# replaces it in place. Your saves are never touched: they live in the game's data folder.
set -euo pipefail

version="@VERSION@"
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)

usage() {
  echo "usage: ./install.sh [--prefix DIR]            install Cellwright under DIR (default ~/.local)"
  echo "       ./install.sh --uninstall [--prefix DIR] remove it again (your saves stay)"
}

# Run from an installed copy, the default is the place it was installed into.
if [[ $here == */lib/cellwright && -f $here/install-manifest ]]; then
  prefix=$(dirname "$(dirname "$here")")
else
  prefix="${HOME:?HOME is not set}/.local"
fi
mode=install
while [[ $# -gt 0 ]]; do
  case "$1" in
    --prefix)
      [[ $# -ge 2 && -n $2 ]] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }
      prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#*=}; [[ -n $prefix ]] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; shift ;;
    --uninstall) mode=uninstall; shift ;;
    -h | --help) usage; exit 0 ;;
    *) echo "install.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
prefix=$(realpath -m -- "$prefix")

lib=$prefix/lib/cellwright
manifest=$lib/install-manifest
bin=$prefix/bin/cellwright
apps=$prefix/share/applications
icons=$prefix/share/icons/hicolor
metainfo=$prefix/share/metainfo

# Where the game keeps saves, the log and screenshots (the game's own rule).
if [[ ${XDG_DATA_HOME:-} == /* ]]; then data="$XDG_DATA_HOME/Cellwright"; else data="$HOME/.local/share/Cellwright"; fi

# The menu's and the icon theme's caches, refreshed when their tools are here. An install that made a
# cache file where there was none notes it ("c"), so the uninstall can take it away again.
caches=("$apps/mimeinfo.cache" "$icons/icon-theme.cache")
refresh() {
  local quiet=${1:-}
  if [[ -d $apps ]] && command -v update-desktop-database >/dev/null 2>&1; then
    update-desktop-database -q "$apps" 2>/dev/null && [[ -z $quiet ]] && echo "  refreshed the menu's cache (update-desktop-database $apps)"
  fi
  if [[ -d $icons ]] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t -f "$icons" 2>/dev/null && [[ -z $quiet ]] && echo "  refreshed the icon cache (gtk-update-icon-cache $icons)"
  fi
  return 0
}

# Takes away the files and links of a manifest; with "all", also its folders (when empty) and its caches.
remove_listed() {
  local list=$1 what=$2 kind path removed=0
  while IFS=' ' read -r kind path; do
    case "$kind" in
      f | l) if [[ -e $path || -L $path ]]; then rm -f -- "$path"; removed=$((removed + 1)); fi ;;
    esac
  done <"$list"
  if [[ $what == all ]]; then
    # A cache goes only when nothing else is left beside it; otherwise it is refreshed below.
    while IFS=' ' read -r kind path; do
      if [[ $kind == c && -f $path ]] && [[ -z $(find "$(dirname "$path")" -mindepth 1 ! -path "$path" ! -type d -print -quit) ]]; then
        rm -f -- "$path"
      fi
    done <"$list"
    # Deepest folders first; a folder that holds anything of someone else's stays.
    { grep '^d ' "$list" || true; } | cut -c3- | sort -r | while IFS= read -r path; do
      rmdir -- "$path" 2>/dev/null || true
    done
  fi
  echo "$removed"
}

uninstall() {
  if [[ ! -f $manifest ]]; then
    echo "install.sh: Cellwright is not installed under $prefix (no $manifest)" >&2
    exit 1
  fi
  local list
  list=$(mktemp)
  cp -- "$manifest" "$list"
  local removed
  removed=$(remove_listed "$list" all)
  rm -f -- "$list"
  echo "Removed Cellwright from $prefix ($removed files and links)"
  refresh
  echo "Your saves are still in $data; delete that folder to remove them as well."
}

install() {
  if [[ ! -x $here/cellwright || ! -d $here/share ]]; then
    echo "install.sh: run this from the unpacked package (the folder with cellwright and share/ in it)" >&2
    exit 1
  fi
  if [[ $here == "$lib" ]]; then
    echo "install.sh: this is the installed copy; install from the unpacked package" >&2
    exit 1
  fi

  local new
  new=$(mktemp)
  # An install over an earlier one: its files go first, the folders and caches it made stay its own.
  if [[ -f $manifest ]]; then
    local before
    before=$(cat "$manifest")
    remove_listed "$manifest" files >/dev/null
    grep -E '^[dc] ' <<<"$before" >>"$new" || true
    echo "Upgrading the Cellwright installed under $prefix"
  fi

  # Makes a folder and its missing parents, noting each one made.
  make_dir() {
    local d=$1 missing=()
    while [[ ! -d $d ]]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
    for d in "${missing[@]}"; do mkdir -- "$d"; echo "d $d" >>"$new"; done
  }
  # Copies one file, noting it.
  put() {
    make_dir "$(dirname "$2")"
    cp -- "$1" "$2"
    echo "f $2" >>"$new"
  }

  # The game: everything in the package but the desktop files and this README.
  make_dir "$lib"
  local count=0 entry rel
  while IFS= read -r -d '' entry; do
    rel=${entry#"$here"/}
    case "$rel" in share | share/* | README) continue ;; esac
    if [[ -d $entry ]]; then make_dir "$lib/$rel"; else put "$entry" "$lib/$rel"; count=$((count + 1)); fi
  done < <(find "$here" -mindepth 1 -print0 | sort -z)
  chmod 755 "$lib/cellwright" "$lib/install.sh"
  echo "  the game ($count files) -> $lib"

  make_dir "$(dirname "$bin")"
  ln -sfn -- "$lib/cellwright" "$bin"
  echo "l $bin" >>"$new"
  echo "  the command -> $bin"

  # The menu entry starts the installed command by its full path, so it works without DIR/bin on PATH
  # (quoted for spaces; a path with characters the entry would need escaped falls back to PATH).
  local exec_line="Exec=\"$bin\"" try_line="TryExec=$bin" line
  if [[ $bin == *[\"\`\$\\%]* ]]; then exec_line="Exec=cellwright"; try_line="TryExec=cellwright"; fi
  make_dir "$apps"
  while IFS= read -r line; do
    case "$line" in
      Exec=*) echo "$exec_line" ;;
      TryExec=*) echo "$try_line" ;;
      *) echo "$line" ;;
    esac
  done <"$here/share/applications/cellwright.desktop" >"$apps/cellwright.desktop"
  echo "f $apps/cellwright.desktop" >>"$new"
  echo "  the menu entry -> $apps/cellwright.desktop"

  local sizes=0 icon
  while IFS= read -r -d '' icon; do
    rel=${icon#"$here/share/icons/hicolor/"}
    put "$icon" "$icons/$rel"
    sizes=$((sizes + 1))
  done < <(find "$here/share/icons/hicolor" -name cellwright.png -print0 | sort -z)
  echo "  the icon ($sizes sizes) -> $icons"

  put "$here/share/metainfo/cellwright.metainfo.xml" "$metainfo/cellwright.metainfo.xml"
  echo "  the AppStream metainfo -> $metainfo/cellwright.metainfo.xml"

  local cache had=()
  for cache in "${caches[@]}"; do [[ -e $cache ]] && had+=("$cache"); done
  refresh
  for cache in "${caches[@]}"; do
    if [[ -e $cache && ! " ${had[*]-} " == *" $cache "* ]] && ! grep -qxF "c $cache" "$new"; then echo "c $cache" >>"$new"; fi
  done

  echo "f $manifest" >>"$new"
  # Folders once, files as listed.
  { grep '^[dc] ' "$new" | sort -u; grep -v '^[dc] ' "$new"; } >"$manifest"
  rm -f -- "$new"

  echo "Cellwright $version is installed under $prefix. Start it from the applications menu or with: $bin"
  case ":$PATH:" in
    *":$prefix/bin:"*) ;;
    *) echo "($prefix/bin is not on your PATH: type the full path, or add it to PATH)" ;;
  esac
  echo "Your saves will live in $data; uninstalling leaves them there."
  echo "To remove the game: $lib/install.sh --uninstall"
}

case $mode in
  install) install ;;
  uninstall) uninstall ;;
esac
