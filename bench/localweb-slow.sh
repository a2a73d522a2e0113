#!/usr/bin/env bash
# The lobby page under a crowd of slow clients: the app's local web server serves a small folder while
# COUNT clients hold half-sent requests (and reopen as soon as the server closes one); the page is fetched
# every 100 ms over a fresh connection for SECONDS and each fetch is timed.
# Usage: bench/localweb-slow.sh [count] [seconds]   (defaults 3000 and 20). Prints one "ROW" line for bench/run.sh.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
count="${1:-3000}"; secs="${2:-20}"
# two sockets a client on this machine (ours and the server's), in two processes
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
work="$(mktemp -d /tmp/halvora-webslow.XXXXXX)"
root="$work/build"; mkdir -p "$root"
{ echo '<!doctype html><html><head><meta charset="utf-8"><title>Lobby</title></head><body>'
  head -c 1500 /dev/urandom | base64 -w 100
  echo '</body></html>'; } > "$root/index.html"
cleanup() { [ -n "${server_pid:-}" ] && kill "$server_pid" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT

dotnet build -c Release -v q -nologo "$here/Halvora.LocalWebBench" >/dev/null
dll="$here/Halvora.LocalWebBench/bin/Release/net10.0/Halvora.LocalWebBench.dll"
coproc SERVER { exec dotnet "$dll" "$root"; }
server_pid=$SERVER_PID
read -r port <&"${SERVER[0]}"
dotnet "$dll" slow-clients "$port" "$count" "$secs"
