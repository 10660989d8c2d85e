#!/usr/bin/env bash
# Installs what the game and its tests need beyond the .NET 10 SDK, CMake and a C compiler, on Debian or Ubuntu:
# the fonts the screens draw with, the X and GL libraries of the window, and Xvfb for window runs without a
# display. Needs root (run it with sudo); packages already present are left alone.
set -euo pipefail

packages=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 python3 fonts-dejavu-core fonts-droid-fallback)

if ! command -v dpkg-query >/dev/null || ! command -v apt-get >/dev/null; then
    echo "setup-machine: this script knows Debian's packages only; install the equivalents of: ${packages[*]}" >&2
    exit 1
fi

missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
        missing+=("$p")
    fi
done
if ((${#missing[@]} == 0)); then
    echo "setup-machine: all present: ${packages[*]}"
    exit 0
fi
if [[ $(id -u) -ne 0 ]]; then
    echo "setup-machine: missing ${missing[*]}; run this script as root (sudo $0)" >&2
    exit 1
fi
echo "setup-machine: installing ${missing[*]}"
apt-get update -qq
DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
