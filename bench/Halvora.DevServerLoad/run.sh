#!/usr/bin/env bash
# Runs the game service load harness against a private broker it starts and stops itself.
# Prints one "ROW" line for bench/run.sh; progress goes to stderr. Usage: run.sh [--quick]
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
dir="$(mktemp -d /tmp/halvora-loadbroker.XXXXXX)"
cleanup() { "$repo/scripts/broker.sh" stop "$dir" >/dev/null 2>&1 || true; rm -rf "$dir"; }
trap cleanup EXIT
"$repo/scripts/broker.sh" start "$dir" >/dev/null
dotnet build -c Release -v q -nologo "$here" >/dev/null
# the address holds the broker's generated password: handed over in the environment, never printed
HALVORA_BROKER_URL="$("$repo/scripts/broker.sh" url "$dir")" \
  dotnet "$here/bin/Release/net10.0/Halvora.DevServerLoad.dll" "$@"
