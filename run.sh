#!/usr/bin/env bash
# The main job: installs what is missing, starts a private broker and the local game service,
# then the Halvora client window (under a virtual display when there is no display).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

scripts/setup.sh
mkdir -p .run
dotnet build devserver/Halvora.DevServer -c Release --verbosity quiet -nologo
client_dll="$(scripts/publish-client.sh "$here/.run/client")"

scripts/broker.sh start "$here/.run/broker" >/dev/null
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  scripts/broker.sh stop "$here/.run/broker" || true
}
trap cleanup EXIT

# The broker address carries the generated password: it goes to the service through the environment, never a log.
HALVORA_BROKER_URL="$(scripts/broker.sh url "$here/.run/broker")" \
  dotnet devserver/Halvora.DevServer/bin/Release/net10.0/Halvora.DevServer.dll \
    --http 127.0.0.1:8061 --data-dir "$here/.run/devserver" --dev-otp-file "$here/.run/dev-otp" >"$here/.run/devserver.log" 2>&1 &
server_pid=$!
echo "local game service: http://127.0.0.1:8061 (log: .run/devserver.log; one-time codes are printed there)"
# the client's first screen asks the service for its versions: give the service a moment to listen
for _ in $(seq 1 100); do
  (exec 3<>/dev/tcp/127.0.0.1/8061) 2>/dev/null && break
  sleep 0.2
done

client=(dotnet "$client_dll" --environment DevLocal "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display: running the client under Xvfb"
  xvfb-run -a -s "-screen 0 1280x800x24" "${client[@]}"
else
  "${client[@]}"
fi
