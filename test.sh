#!/usr/bin/env bash
# Runs the whole test suite under a virtual X display, installing first whatever a fresh Debian or
# Ubuntu machine lacks for it (xvfb, xauth and Mesa's OpenGL driver; through sudo when not root).
# Safe to run again: packages already there are left alone. Extra arguments go to `dotnet test`,
# e.g. ./test.sh --filter "FullyQualifiedName~WalletTests".
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is needed (https://dotnet.microsoft.com/download); dotnet is not on the PATH" >&2
  exit 1
fi

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
if command -v dpkg >/dev/null 2>&1; then
  dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
  dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
fi
if [ ${#need[@]} -gt 0 ]; then
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: please install ${need[*]} (no apt-get on this machine)" >&2
    exit 1
  fi
  echo "test.sh: installing ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  SUDO=()
  if [ "$(id -u)" -ne 0 ]; then SUDO=(sudo); fi
  "${SUDO[@]}" apt-get update -qq
  "${SUDO[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Empina.slnx -c Release "$@"
