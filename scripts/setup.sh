#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, running and testing Halvora.
# Idempotent: only missing packages are installed; NuGet packages are restored every time (fast when cached).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

packages=(
  xvfb xauth                                   # a virtual display for the window and the web view
  libgl1-mesa-dri libegl-mesa0 libglx-mesa0    # software OpenGL (llvmpipe)
  libasound2                                   # audio output for raylib (silent when no device)
  libxi6 libxtst6                              # XInput2 presses the window misses; XTEST for the window input tests
  fonts-dejavu-core                            # DejaVu Sans has the rupee sign
  libfontconfig1                               # SkiaSharp, which draws the local game service's pictures
  rabbitmq-server                              # the broker, run as a private node by scripts/broker.sh
  libwebkit2gtk-4.0-37                         # the embedded web view of the lobby
  libdeflate0                                  # fast gzip inflate of table messages (falls back without it)
  desktop-file-utils                           # registers the halvora: link scheme
  dbus                                         # the screensaver-inhibit tests start a private session bus
  xdotool x11-utils                            # end-to-end tests resize and look at the app's windows
  unzip ca-certificates curl
  jq                                           # scripts/launch-table.sh reads the service's JSON replies
)

missing=()
for p in "${packages[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$p")
  fi
done

if [ "${#missing[@]}" -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  # Keep the package's own system-wide broker from starting: we only ever run private nodes.
  policy=/usr/sbin/policy-rc.d
  made_policy=0
  if [ ! -e "$policy" ]; then
    printf '#!/bin/sh\nexit 101\n' | $sudo tee "$policy" >/dev/null
    $sudo chmod 755 "$policy"
    made_policy=1
  fi
  trap '[ "$made_policy" = 1 ] && $sudo rm -f "$policy"' EXIT
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  # The package may still have started its own node; stop it, we never use it.
  if pgrep -u rabbitmq beam.smp >/dev/null 2>&1; then
    $sudo /usr/sbin/rabbitmqctl -q stop >/dev/null 2>&1 || true
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK (dotnet) is required and was not found on PATH" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore "$here/Halvora.sln" --verbosity quiet >/dev/null
