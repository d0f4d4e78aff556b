#!/usr/bin/env bash
# Brings a Debian machine to what VantleAR needs: system packages (installed when run as root,
# otherwise named for sudo), the .NET SDK check and the NuGet restore. Safe to run again.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(
  xvfb xauth                                   # headless window for tests and automation
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1  # Mesa's GL for the window (GLFW loads libGL.so.1)
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  libvlc5 vlc-plugin-base                      # video playback
  ffmpeg                                       # screen recording
  fonts-wqy-microhei                           # Chinese and Latin text
  fontconfig                                   # fc-match, which finds the interface font
  postgresql postgresql-15-postgis-3           # the host store's server backend, for its tests
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    # The tests start a PostgreSQL of their own; the packages' default cluster, a server left running, is not made.
    mkdir -p /etc/postgresql-common/createcluster.d
    echo "create_main_cluster = false" >/etc/postgresql-common/createcluster.d/vantle.conf
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: VantleAR needs these system packages; install them with:" >&2
    echo "  sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is missing; see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
  exit 1
fi

dotnet restore VantleAR.slnx --nologo -v quiet
