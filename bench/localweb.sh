#!/usr/bin/env bash
# Compares the local web server with nginx on loopback: same files, same wrk load, bounded in time.
# Needs the Debian packages nginx and wrk. Usage: bench/localweb.sh [seconds] [connections]
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
secs="${1:-10}"; conns="${2:-64}"; threads=4
work="$(mktemp -d /tmp/halvora-webbench.XXXXXX)"
chmod 755 "$work"
root="$work/build"; mkdir -p "$root"
head -c 2048 /dev/urandom | base64 -w0 > "$root/index.html"           # a small page
head -c 40000 /dev/urandom > "$root/app.js"                              # a script bundle
head -c 1048576 /dev/urandom > "$root/art.png"                           # a large picture

chmod 644 "$root"/*

cleanup() {
  [ -n "${ngx_pid:-}" ] && kill "$ngx_pid" 2>/dev/null || true
  [ -n "${ours_pid:-}" ] && kill "$ours_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

ngx_port=$(python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])')
cat > "$work/nginx.conf" <<CONF
worker_processes auto;
daemon off;
pid $work/nginx.pid;
error_log $work/nginx-error.log;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on; tcp_nopush on;
  keepalive_requests 100000;
  types { text/html html; application/x-javascript js; image/png png; }
  server { listen 127.0.0.1:$ngx_port; root $root; }
}
CONF
nginx -c "$work/nginx.conf" -p "$work" & ngx_pid=$!

dotnet build -c Release -v q -nologo "$here/Halvora.LocalWebBench" >/dev/null
coproc OURS { exec dotnet "$here/Halvora.LocalWebBench/bin/Release/net10.0/Halvora.LocalWebBench.dll" "$root"; }
ours_pid=$OURS_PID
read -r ours_port <&"${OURS[0]}"
sleep 1

for file in index.html app.js art.png; do
  for who in nginx ours; do
    port=$ngx_port; [ "$who" = ours ] && port=$ours_port
    wrk -t$threads -c$conns -d2s "http://127.0.0.1:$port/$file" >/dev/null   # warm-up
    code=$(curl -s -o /dev/null -w "%{http_code}" "http://127.0.0.1:$port/$file"); [ "$code" = 200 ] || { echo "$who answered $code for $file"; exit 1; }
    line=$(wrk -t$threads -c$conns -d${secs}s "http://127.0.0.1:$port/$file" | grep -E 'Requests/sec|Transfer/sec' | tr -s ' ' | tr '\n' ' ')
    printf '%-10s %-6s %s\n' "$file" "$who" "$line"
  done
done
