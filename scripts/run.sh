#!/usr/bin/env bash
# Sets the machine up, builds the game and runs it in a window; any arguments go to the game
# (--headless runs it without a window, --frames N stops after N frames, --screenshot FILE saves the last one).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build src/Gloomvale.Desktop/Gloomvale.Desktop.csproj -c Release -nologo -v quiet
game=(dotnet src/Gloomvale.Desktop/bin/Release/net10.0/Gloomvale.Desktop.dll "$@")

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done

source scripts/display.sh
if [ "$headless" = 0 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  start_virtual_display
  echo "No display found: running under a virtual display (Xvfb $DISPLAY); the window is not visible."
fi
"${game[@]}"
