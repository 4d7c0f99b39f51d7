#!/usr/bin/env bash
# Installs what Zavod needs on Debian 12 when it is missing, then restores NuGet packages.
#   scripts/setup.sh run    what the application needs
#   scripts/setup.sh test   that, plus what the tests need (Xvfb and friends)
#   scripts/setup.sh bench  that, plus the load tools the benchmarks compare against
set -euo pipefail
cd "$(dirname "$0")/.."

mode=${1:-run}
packages=(
  # window: X11 client libraries and Mesa's software OpenGL
  libgl1-mesa-dri libx11-6 libxext6 libxrandr2 libxi6 libxcursor1 libxinerama1
  # the interface font
  fonts-dejavu-core
  # video: LibVLCSharp loads libvlc.so, which only libvlc-dev provides
  libvlc5 libvlc-dev vlc-plugin-base
  # computer vision: the OpenCV runtime links against GTK
  libgtk-3-0 libdrm2 libatomic1
  # the content service generates its seed videos with ffmpeg; the clipboard goes through xclip
  ffmpeg xclip xsel xdg-utils
)
if [[ $mode == test || $mode == bench ]]; then
  packages+=(xvfb xauth xdotool)
fi
if [[ $mode == bench ]]; then
  packages+=(nginx wrk curl)
fi

missing=()
for package in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$package")
  fi
done

if ((${#missing[@]})); then
  echo "Installing: ${missing[*]}"
  sudo_cmd=()
  if [[ $(id -u) -ne 0 ]]; then
    if command -v sudo >/dev/null; then
      sudo_cmd=(sudo)
    else
      echo "These Debian packages are missing and there is no sudo: ${missing[*]}" >&2
      echo "Install them as root: apt-get install ${missing[*]}" >&2
      exit 1
    fi
  fi
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null; then
  echo "The .NET 10 SDK is not on PATH; install it first (https://learn.microsoft.com/dotnet/core/install/linux-debian)." >&2
  exit 1
fi

dotnet restore Zavod.sln --verbosity quiet
