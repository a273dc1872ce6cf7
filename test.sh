#!/usr/bin/env bash
# One command for the whole test suite on a fresh Debian-like machine: installs what the window
# tests need when it is missing, then runs every test under a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth xdotool imagemagick fonts-dejavu-core
          libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libgl1 libgl1-mesa-dri libasound2
          x11-utils)

missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
        missing+=("$p")
    fi
done

if [ ${#missing[@]} -gt 0 ]; then
    echo "test.sh: installing ${missing[*]}"
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
    $sudo apt-get update
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y "${missing[@]}"
fi

exec xvfb-run -a -s "-screen 0 1280x800x24" dotnet test Velmora.slnx "$@"
