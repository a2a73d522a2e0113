#!/usr/bin/env bash
# Compares the local web server with nginx on loopback: same files, same wrk load, bounded in time.
# Needs the Debian packages nginx and wrk. Usage: bench/localweb.sh [seconds] [connections] [rounds]
# Prints the wrk figures to stderr and one "ROW" line (tab-separated) per figure to stdout for bench/run.sh.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
secs="${1:-5}"; conns="${2:-64}"; rounds="${3:-3}"; threads=4
for tool in nginx wrk curl; do
  command -v "$tool" >/dev/null || { echo "localweb: $tool is missing (Debian package $tool)" >&2; exit 3; }
done
work="$(mktemp -d /tmp/halvora-webbench.XXXXXX)"
chmod 755 "$work"
root="$work/build"; mkdir -p "$root"
{ echo '<!doctype html><html><head><meta charset="utf-8"><title>Lobby</title>'
  echo '<link rel="stylesheet" href="app.css"></head><body><div id="app">'
  head -c 1500 /dev/urandom | base64 -w 100
  echo '</div><script src="app.js"></script></body></html>'; } > "$root/index.html"   # a small page
{ head -c 786432 /dev/urandom | base64 -w 120 || true; } | head -c 1048576 > "$root/app.js"   # a 1 MB script bundle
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
  types { text/html html; application/x-javascript js; }
  server { listen 127.0.0.1:$ngx_port; root $root; }
}
CONF
nginx -c "$work/nginx.conf" -p "$work" & ngx_pid=$!

dotnet build -c Release -v q -nologo "$here/Halvora.LocalWebBench" >/dev/null
coproc OURS { exec dotnet "$here/Halvora.LocalWebBench/bin/Release/net10.0/Halvora.LocalWebBench.dll" "$root"; }
ours_pid=$OURS_PID
read -r ours_port <&"${OURS[0]}"
sleep 1

# wrk writes latencies as 812.00us, 1.23ms or 1.02s
to_ms() { awk -v v="$1" 'BEGIN{ n=v+0; if (v ~ /us$/) n/=1000; else if (v ~ /ms$/) n=n; else if (v ~ /s$/) n*=1000; printf "%.2f", n }'; }

median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{a[NR]=$1} END{print a[int((NR+1)/2)]}'; }

# Rounds alternate between the two servers, so a busy moment of the machine falls on both; medians are kept.
for file in index.html app.js; do
  declare -A rps=() p99=()
  for who in nginx ours; do
    port=$ngx_port; [ "$who" = ours ] && port=$ours_port
    wrk -t$threads -c$conns -d2s "http://127.0.0.1:$port/$file" >/dev/null   # warm-up
    code=$(curl -s -o /dev/null -w "%{http_code}" "http://127.0.0.1:$port/$file"); [ "$code" = 200 ] || { echo "$who answered $code for $file" >&2; exit 1; }
  done
  for round in $(seq 1 "$rounds"); do
    for who in nginx ours; do
      port=$ngx_port; [ "$who" = ours ] && port=$ours_port
      out=$(wrk -t$threads -c$conns -d${secs}s --latency "http://127.0.0.1:$port/$file")
      r=$(awk '/Requests\/sec/ {print $2}' <<<"$out"); l=$(to_ms "$(awk '$1=="99%" {print $2}' <<<"$out")")
      rps[$who]="${rps[$who]:-} $r"; p99[$who]="${p99[$who]:-} $l"
      printf '%-10s %-6s round %s %10s req/s  p99 %8s ms\n' "$file" "$who" "$round" "$r" "$l" >&2
    done
  done
  for who in nginx ours; do rps[$who]=$(median <<<"${rps[$who]}"); p99[$who]=$(median <<<"${p99[$who]}"); done
  size=$(stat -c %s "$root/$file")
  label="local web server $file ($size B, $conns connections, median of $rounds x ${secs}s)"
  printf 'ROW\t%s: requests/s\t%.0f\t%.0f (nginx)\t%.2fx\t>= 0.5x nginx\n' "$label" "${rps[ours]}" "${rps[nginx]}" \
    "$(awk -v a="${rps[ours]}" -v b="${rps[nginx]}" 'BEGIN{print a/b}')"
  printf 'ROW\t%s: p99 latency\t%s ms\t%s ms (nginx)\t%.2fx\t-\n' "$label" "${p99[ours]}" "${p99[nginx]}" \
    "$(awk -v a="${p99[ours]}" -v b="${p99[nginx]}" 'BEGIN{print (b>0)?a/b:0}')"
done
