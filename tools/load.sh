#!/usr/bin/env bash
# A short load run: the maker's services standalone (Release, fault plan off) on 127.0.0.1:PORT, and
# tools/LoadRun against them for the catalogue, a banner image and a banner ad request; the services stop
# when it ends. Options go to LoadRun (--seconds, --warmup, --connections, --json FILE).
#   PORT=18080 tools/load.sh [--seconds 10] [--connections 16]
set -euo pipefail
cd "$(dirname "$0")/.."
port=${PORT:-18080}
dotnet build src/Zephyrunner.Services -c Release -nologo -clp:ErrorsOnly
dotnet build tools/LoadRun -c Release -nologo -clp:ErrorsOnly
log=$(mktemp)
dotnet src/Zephyrunner.Services/bin/Release/net10.0/Zephyrunner.Services.dll --urls "http://127.0.0.1:$port" >"$log" 2>&1 &
services=$!
trap 'kill "$services" 2>/dev/null; wait "$services" 2>/dev/null; rm -f "$log"' EXIT
if ! dotnet tools/LoadRun/bin/Release/net10.0/LoadRun.dll --services "http://127.0.0.1:$port" "$@"; then
  echo "The services said:" >&2
  tail -n 20 "$log" >&2
  exit 1
fi
echo "The services' resident memory after the run: $(( $(ps -o rss= -p "$services") / 1024 )) MB"
