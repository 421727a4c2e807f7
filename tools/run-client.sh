#!/usr/bin/env bash
# Runs the client on the demo content. Options are passed through (--headless, --frames N, ...).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
bash "$root/tools/setup.sh"
dotnet build "$root/src/Tideline.Client" -c Release -v q -nologo
client=("dotnet" "$root/src/Tideline.Client/bin/Release/net10.0/Tideline.Client.dll" --content "$root/content" "$@")
headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display: running under a virtual one (xvfb-run)"
  exec xvfb-run -a "${client[@]}"
fi
exec "${client[@]}"
