#!/usr/bin/env bash
# Installs what building and testing need on a fresh Debian machine; does nothing when it is all there.
set -euo pipefail
need=()
have() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
for p in xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fonts-noto-cjk xdotool lua-lpeg lua-cjson lua-bitop; do
  # libasound2 is only a virtual name on newer Debian: its t64 package counts, or every run would update apt.
  have "$p" || { [ "$p" = libasound2 ] && have libasound2t64; } || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  # libasound2 is a virtual package on newer Debian; take whichever name is there.
  for p in "${need[@]}"; do
    $SUDO apt-get install -y -qq --no-install-recommends "$p" >/dev/null 2>&1 \
      || { [ "$p" = libasound2 ] && $SUDO apt-get install -y -qq --no-install-recommends libasound2t64 >/dev/null 2>&1; } \
      || echo "setup: could not install $p" >&2
  done
fi
command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2; exit 1; }
