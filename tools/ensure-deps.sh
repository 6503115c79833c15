#!/usr/bin/env bash
# Installs the Debian packages the build, the window and the tests need, when the machine lacks them.
set -euo pipefail
# the default UI font: Latin, and Chinese from the fallback face
font_packages=(fontconfig fonts-dejavu-core fonts-droid-fallback)

packages=(xvfb xauth xdotool gcc make libsodium-dev zip unzip gzip openssl libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 imagemagick python3)

missing=()
for p in "${packages[@]}" "${font_packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
    # libasound2 was renamed on newer releases; either name will do
    if [ "$p" = libasound2 ] && dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q 'install ok installed'; then
      continue
    fi
    missing+=("$p")
  fi
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "installing: ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    apt-get -o DPkg::Lock::Timeout=300 update -qq >/dev/null
    for p in "${missing[@]}"; do
      if [ "$p" = libasound2 ] && ! apt-cache show libasound2 >/dev/null 2>&1; then p=libasound2t64; fi
      apt-get -o DPkg::Lock::Timeout=300 install -y -qq --no-install-recommends "$p" >/dev/null
    done
  else
    echo "missing packages; run: sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "the .NET 10 SDK is required (dotnet on PATH); install it, then run this again" >&2
  exit 1
fi
