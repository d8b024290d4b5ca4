#!/usr/bin/env bash
# Starts the whole loopback cloud on 127.0.0.1 (moto for DynamoDB and Cognito, the stand-in host for GameLift,
# cloud functions, GraphQL and latency probes, a presence service and a game server) and points the game at it.
#   scripts/cloud.sh          start the cloud and wait; the game started elsewhere with the printed variable uses it
#   scripts/cloud.sh --play   start the cloud, then the game pointed at it; both stop when the game ends
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
config="${GLOOMVALE_CLOUD_OUT:-${TMPDIR:-/tmp}/gloomvale-cloud.json}"
rm -f "$config"
dotnet build tests/Gloomvale.Cloud/Gloomvale.Cloud.csproj -c Release -nologo -v quiet
if [ "${1:-}" != "--play" ]; then
  exec dotnet tests/Gloomvale.Cloud/bin/Release/net10.0/Gloomvale.Cloud.dll --config-out "$config"
fi
dotnet tests/Gloomvale.Cloud/bin/Release/net10.0/Gloomvale.Cloud.dll --config-out "$config" &
cloud=$!
trap 'kill "$cloud" 2>/dev/null || true; wait "$cloud" 2>/dev/null || true' EXIT
for _ in $(seq 1 300); do [ -s "$config" ] && break; kill -0 "$cloud" 2>/dev/null || exit 1; sleep 0.1; done
[ -s "$config" ] || { echo "the loopback cloud did not start"; exit 1; }
dotnet build src/Gloomvale.Desktop/Gloomvale.Desktop.csproj -c Release -nologo -v quiet
GLOOMVALE_CLOUD_CONFIG="$config" dotnet src/Gloomvale.Desktop/bin/Release/net10.0/Gloomvale.Desktop.dll
