#!/usr/bin/env bash
# The main job: installs what is missing, starts a private broker and the local game service,
# then the Halvora client window (under a virtual display when there is no display).
# One line per step; what the tools and native libraries say goes to the logs in .run/, which only this
# user can read (the service's log holds the one-time login codes).
set -euo pipefail
umask 077
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

step() { printf 'halvora: %s\n' "$*"; }
fail() { printf 'halvora: %s\n' "$*" >&2; exit 1; }

mkdir -p .run
chmod -R go-rwx .run # made before this script kept its files private

step "checking the machine's packages (scripts/setup.sh)"
scripts/setup.sh >.run/setup.log 2>&1 || { tail -5 .run/setup.log >&2; fail "set-up failed; see .run/setup.log"; }

step "building the local game service (log: .run/build.log)"
dotnet build devserver/Halvora.DevServer -c Release --verbosity quiet -nologo >.run/build.log 2>&1 ||
  { grep -E ' error ' .run/build.log | sort -u | head -10 >&2; fail "the build failed; see .run/build.log"; }

step "publishing the client ahead of time into .run/client"
client_dll="$(scripts/publish-client.sh "$here/.run/client" 2>>.run/build.log)" || fail "the client did not build; see .run/build.log"

step "starting the private broker (.run/broker)"
scripts/broker.sh start "$here/.run/broker" >/dev/null 2>.run/broker.log || { cat .run/broker.log >&2; fail "the broker did not start"; }
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  scripts/broker.sh stop "$here/.run/broker" || true
}
trap cleanup EXIT

step "starting the local game service on http://127.0.0.1:8061 (log and one-time login codes: .run/devserver.log)"
# The broker address carries the generated password: it goes to the service through the environment, never a log.
HALVORA_BROKER_URL="$(scripts/broker.sh url "$here/.run/broker")" \
  HALVORA_BROKER_MANAGEMENT="$(scripts/broker.sh management-url "$here/.run/broker")" \
  dotnet devserver/Halvora.DevServer/bin/Release/net10.0/Halvora.DevServer.dll \
    --http 127.0.0.1:8061 --data-dir "$here/.run/devserver" --dev-otp-file "$here/.run/dev-otp" >"$here/.run/devserver.log" 2>&1 &
server_pid=$!
# the client's first screen asks the service for its versions: wait until the service listens
for _ in $(seq 1 150); do
  (exec 3<>/dev/tcp/127.0.0.1/8061) 2>/dev/null && break
  kill -0 "$server_pid" 2>/dev/null || { server_pid=""; tail -5 .run/devserver.log >&2; fail "the local game service stopped; see .run/devserver.log"; }
  sleep 0.2
done

client=(dotnet "$client_dll" --environment DevLocal "$@")
status=0
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  step "starting the client under a virtual display (no display here); its output: .run/client.log"
  xvfb-run -a -s "-screen 0 1280x800x24" "${client[@]}" >.run/client.log 2>&1 || status=$?
else
  step "starting the client; close its window to stop everything (its output: .run/client.log)"
  "${client[@]}" >.run/client.log 2>&1 || status=$?
fi
if [ "$status" -ne 0 ]; then
  tail -3 .run/client.log >&2 || true
  step "the client ended with code $status; see .run/client.log"
else
  step "the client closed; stopping the service and the broker"
fi
exit "$status"
