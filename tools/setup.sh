#!/usr/bin/env bash
# Installs, on Debian or Ubuntu, the system libraries the game's window opens at run time, a font, and the
# tools the window checks use. README's set-up and CI both run this one script, so they never drift apart.
# The .NET 10 SDK is not installed here: see README.
set -euo pipefail

packages=(
  # OpenGL (Mesa, with its software renderer for machines without a GPU) and the X libraries GLFW loads
  libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6
  # sound (the game runs silent when no card answers) and the font of the texts
  libasound2 fonts-dejavu-core fontconfig
  # opening the store link in the player's browser
  xdg-utils
  # a virtual display, picture checks and a synthetic mouse, for runs on machines without a screen (CI, screenshots)
  xvfb xauth imagemagick xdotool
  # the linker of the published Linux game, which is compiled natively (dotnet publish)
  gcc libc6-dev
)

if [ "$(id -u)" -eq 0 ]; then
  as_root=()
elif command -v sudo >/dev/null 2>&1; then
  as_root=(sudo)
else
  echo "setup.sh: run this as root, or install sudo: installing packages needs root" >&2
  exit 1
fi

export DEBIAN_FRONTEND=noninteractive
"${as_root[@]}" apt-get update -q
"${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends "${packages[@]}"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup.sh: the libraries are in place; the .NET 10 SDK is still missing (see README, \"Set up, play, test\")" >&2
fi
