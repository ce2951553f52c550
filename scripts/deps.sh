#!/usr/bin/env bash
# Checks the system packages the game window and the desktop tests need, and installs the missing
# ones with apt-get when run as root. As any other user it prints the command to run and fails.
#
#   scripts/deps.sh          everything, including Xvfb and xdotool for the desktop tests and the
#                            package build and its checks
#   scripts/deps.sh --play   only what the game window needs
set -euo pipefail

mode=test
case "${1:-}" in
  --play) mode=play ;;
  "" | --test) ;;
  *) echo "usage: scripts/deps.sh [--play|--test]" >&2; exit 2 ;;
esac

# raylib's GLFW loads these at run time (dlopen), so ldd on libraylib.so does not show them.
packages=(
  libgl1 libglx0 libglx-mesa0 libgl1-mesa-dri libegl1   # OpenGL through Mesa (llvmpipe without a GPU)
  libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1
  fontconfig fonts-dejavu-core                          # fc-match and the game's font
  libasound2                                            # sound (raylib's miniaudio loads ALSA)
  libnotify-bin                                         # notify-send: the reminder after the game has quit
  gcc libc6-dev binutils                                # play.sh's and the package's native (ahead-of-time) build links with them
)
if [[ $mode == test ]]; then
  packages+=(xvfb xauth xdotool)                        # a virtual screen and input for the tests
  packages+=(dbus-daemon)                               # a private session bus for the notification tests
  packages+=(x11-utils)                                 # xprop: the window's class and icon
  packages+=(desktop-file-utils appstream)              # desktop-file-validate and appstreamcli for the package test
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "deps: the .NET 10 SDK is missing: install it from https://dot.net (dotnet-sdk-10.0)" >&2
  exit 1
fi

if ! command -v dpkg-query >/dev/null 2>&1; then
  extra=""
  [[ $mode == test ]] && extra=", and Xvfb, xauth, xdotool, xprop, desktop-file-validate and appstreamcli"
  echo "deps: not a Debian-style system; make sure OpenGL (Mesa), the X11 client libraries," >&2
  echo "      fontconfig, the DejaVu fonts and gcc (it links the native build) are installed${extra}." >&2
  exit 0
fi

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [[ ${#missing[@]} -eq 0 ]]; then
  exit 0
fi

echo "deps: missing packages: ${missing[*]}"
if [[ $(id -u) -ne 0 ]]; then
  echo "deps: run this as root, then try again:" >&2
  echo "  sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi

export DEBIAN_FRONTEND=noninteractive
# Fresh machines have no package lists yet; an old list may also name versions no longer served.
if ! compgen -G "/var/lib/apt/lists/*_Packages" >/dev/null; then
  apt-get update -q
fi
if ! apt-get install -y -q --no-install-recommends "${missing[@]}"; then
  apt-get update -q
  apt-get install -y -q --no-install-recommends "${missing[@]}"
fi
