#!/usr/bin/env bash
# Start-up figures: the client started N times (default 5) against the local game service, each run timed by
# the client's own log lines (milliseconds since the process started, from the kernel's start time):
#  - to the lobby: the "MainDashBoard" scene is active and the web view has shown the loaded lobby page
#    ("start-up: lobby page shown"); the bundle is already unpacked (one cold run first, reported apart)
#  - with --launch: the table scene's first frame drawn ("start-up: first frame of GamePlayScene_...")
# Prints bench/run.sh's ROW lines on stdout, the runs on stderr.
#   bench/soak/startup.sh [--runs N]
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
runs=5
[ "${1:-}" = --runs ] && runs="${2:-5}"
[[ "$runs" =~ ^[0-9]+$ ]] && [ "$runs" -ge 1 ] || { echo "startup: --runs needs a positive number" >&2; exit 2; }
work="$(mktemp -d /tmp/halvora-startup.XXXXXX)"
source "$here/stack.sh"
trap 'stop_stack; rm -rf "$work"' EXIT
say() { echo "startup: $*" >&2; }

build_release || exit 1
start_stack 11 || exit 1

# waits for a start-up line in a data folder's log; prints its milliseconds
mark() { # DATA-DIR PATTERN SECONDS
  local end=$(( SECONDS + $3 )) ms
  while [ $SECONDS -lt $end ]; do
    ms=$(grep -h "$2" "$1/halvora.log" 2>/dev/null | tail -1 | sed -E 's/.* ([0-9]+) ms after launch.*/\1/')
    [ -n "$ms" ] && { echo "$ms"; return 0; }
    kill -0 "$client_pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}
# where the time went: each milestone of the log, in ms after the log's first line ("starting")
steps() {
  awk '{ split($1, t, ":"); ms = (t[1]*3600 + t[2]*60 + t[3]) * 1000; if (NR == 1) first = ms }
       /starting \(/ { printf "starting +0" } / window .* open/ { printf ", window +%d", ms - first }
       /scene loaded:/ { printf ", %s +%d", $NF, ms - first } /start-up:/ { printf ", shown +%d", ms - first }' "$1"
}
median() { sort -n | awk '{a[NR]=$1} END { if (NR) print a[int((NR+1)/2)] }'; }
row() { printf 'ROW\t%s\t%s\t%s\t%s\t%s\n' "$@"; }

# ---- to the lobby
data="$work/lobby-client"
auto_port=$(free_port)
start_client "$data" "$auto_port" || { say "the client did not start"; exit 1; }
cold=$(mark "$data" "start-up: lobby page shown" 60) || { say "the lobby did not show (cold run)"; tail -5 "$data/halvora.log" >&2; exit 1; }
stop_client
say "lobby, cold (downloads and unpacks the bundle): $cold ms"
: >"$work/lobby.ms"
for (( i = 1; i <= runs; i++ )); do
  : >"$data/halvora.log"
  auto_port=$(free_port)
  start_client "$data" "$auto_port" || { say "the client did not start"; exit 1; }
  ms=$(mark "$data" "start-up: lobby page shown" 60) || { say "the lobby did not show (run $i)"; exit 1; }
  stop_client
  say "lobby, run $i: $ms ms ($(steps "$data/halvora.log"))"; echo "$ms" >>"$work/lobby.ms"
done
lobby=$(median <"$work/lobby.ms")

# ---- --launch to a table: a description from canIPlay for each run (each login issues a fresh one)
: >"$work/launch.ms"
for (( i = 1; i <= runs; i++ )); do
  kind=$([ $(( i % 2 )) = 1 ] && echo ludo || echo snake-ladder)
  launch_description "$work/launch.json" "90000001$(printf '%02d' "$i")" "$kind" || exit 1
  data="$work/launch-client-$i"
  auto_port=$(free_port)
  start_client "$data" "$auto_port" --launch "$work/launch.json" || { say "the client did not start"; exit 1; }
  ms=$(mark "$data" "start-up: first frame of" 60) || { say "the table did not draw (run $i)"; tail -5 "$data/halvora.log" >&2; exit 1; }
  stop_client
  say "--launch $kind, run $i: $ms ms ($(steps "$data/halvora.log"))"; echo "$ms" >>"$work/launch.ms"
done
launch=$(median <"$work/launch.ms")

row "start-up: launch to the lobby's first frame (lobby scene active, web view showing the loaded page), median of $runs" \
    "$lobby ms" "-" "-" "< 1 s (cold, with the bundle download and unpack: $cold ms)"
row "start-up: --launch to a table's first frame drawn, median of $runs (Ludo and Snakes and Ladders in turn)" \
    "$launch ms" "-" "-" "< 1 s"
