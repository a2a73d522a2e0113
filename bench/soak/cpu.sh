#!/usr/bin/env bash
# Processor time of the client, in cores (1.00 = one core busy), in the states a player leaves it in, for this
# build and beside another build of the repository (default: 2631144, the last build that drew every frame),
# both published ahead of time as ./run.sh runs them, each under its own Xvfb against one private broker and
# the local game service:
#  - the lobby: the web view shows the lobby page, the game window waits behind it (the client process; the
#    web view's own processes are reported apart)
#  - a waiting room with no message: a table opened with --launch whose pool never fills and whose service
#    has gone quiet (stopped after it answered canIPlay), so nothing arrives
#  - a result screen after its effects: a two-player Timer Ludo game played by --autoplay to its end, measured
#    once the result has shown for 15 s
#  - a live game: a two-player Classic Ludo table played by --autoplay against a bot, measured while it plays
# Each figure is the client's user + system time over a window of --seconds, from /proc/PID/stat.
# Prints bench/run.sh's ROW lines on stdout, the runs on stderr.
#   bench/soak/cpu.sh [--seconds N] [--against REF] [--no-base]
#     --no-base  measures this build only
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
secs=20; against=2631144; base=1
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) secs="${2:-}"; shift ;;
    --against) against="${2:-}"; shift ;;
    --no-base) base=0 ;;
    *) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2 ;;
  esac
  shift
done
[[ "$secs" =~ ^[0-9]+$ ]] && [ "$secs" -ge 2 ] || { echo "cpu: --seconds needs a whole number of at least 2" >&2; exit 2; }
work="$(mktemp -d /tmp/halvora-cpu.XXXXXX)"
source "$here/stack.sh"
trap 'stop_stack; rm -rf "$work"' EXIT
say() { echo "cpu: $*" >&2; }
row() { printf 'ROW\t%s\t%s\t%s\t%s\t%s\n' "$@"; }

git -C "$repo" rev-parse --verify -q "$against^{commit}" >/dev/null || { say "no such commit: $against"; exit 2; }
base_rev=$(git -C "$repo" rev-parse --short "$against^{commit}")
build_release || exit 1
ours_dll="$desktop_dll"
# the other build from a clean copy of its tree (the repository's checkouts stay as they are)
builds=ours
if [ $base -eq 1 ]; then
  mkdir -p "$work/base"
  git -C "$repo" archive "$against" | tar -x -C "$work/base" || { say "could not copy $against"; exit 1; }
  base_dll="$("$work/base/scripts/publish-client.sh" "$work/base-app")" || { say "the build of $against failed"; exit 1; }
  builds="ours base"
fi

hz=$(getconf CLK_TCK)
ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat" 2>/dev/null || echo 0; }
web_ticks() { local p t=0; for p in $(descendants "$1"); do t=$(( t + $(ticks "$p") )); done; echo "$t"; }
# frames drawn so far (a build that draws every frame reports only its frame count)
drawn() { auto /time | jq -r '.framesDrawn // .frame' 2>/dev/null || echo 0; }
# measure PID SECONDS -> "client-cores web-cores frames-drawn-a-second"
measure() {
  local a w0 f0 b w1 f1 t0 t1
  f0=$(drawn); a=$(ticks "$1"); w0=$(web_ticks "$1"); t0=$(date +%s.%N)
  sleep "$2"
  b=$(ticks "$1"); w1=$(web_ticks "$1"); t1=$(date +%s.%N); f1=$(drawn)
  awk -v a="$a" -v b="$b" -v w0="$w0" -v w1="$w1" -v f0="$f0" -v f1="$f1" -v t0="$t0" -v t1="$t1" -v hz="$hz" \
    'BEGIN { d = t1 - t0; printf "%.3f %.3f %.0f\n", (b - a) / hz / d, (w1 - w0) / hz / d, (f1 - f0) / d }'
}
wait_for() { # SECONDS COMMAND...: polls the command until it succeeds
  local end=$(( SECONDS + $1 )); shift
  while [ $SECONDS -lt $end ]; do "$@" && return 0; kill -0 "$client_pid" 2>/dev/null || return 1; sleep 0.3; done
  return 1
}
lobby_shown() { [ "$(scene)" = MainDashBoard ] && auto /page | jq -e '.ready and .visible' >/dev/null 2>&1; }
on_table() { [ "$(scene)" = GamePlayScene_L ]; }
result_shown() { auto /tree | jq -e '[.nodes[] | select(.name == "PlayAgain" and .interactable == true)] | length > 0' >/dev/null 2>&1; }

launches=0
# a fresh game-launch description for a new player, in FILE
describe() { # FILE TEMPLATE-ID|GAME
  launches=$(( launches + 1 ))
  launch_description "$1" "90000002$(printf '%02d' "$launches")" "$2"
}
service() { # start|stop [extra service options]
  if [ "$1" = stop ]; then
    [ -n "$service_pid" ] && { kill "$service_pid" 2>/dev/null; wait "$service_pid" 2>/dev/null; }
    service_pid=""; return 0
  fi
  shift
  api_port=$(free_port)
  HALVORA_BROKER_URL="$(scripts_broker url "$work/broker")" HALVORA_BROKER_MANAGEMENT="$(scripts_broker management-url "$work/broker")" \
    dotnet "$devserver_dll" --http "127.0.0.1:$api_port" --data-dir "$work/devserver" \
      --dev-otp-file "$work/dev-otp" --seed 7 "$@" >>"$work/devserver.log" 2>&1 &
  service_pid=$!
  wait_port "$api_port" 60
}

umask 077
scripts_broker start "$work/broker" >/dev/null || { say "the private broker did not start"; exit 1; }
declare -A fig
for build in $builds; do
  desktop_dll=$([ $build = ours ] && echo "$ours_dll" || echo "$base_dll")

  # the lobby
  service start --fast || { say "the local game service did not listen"; exit 1; }
  auto_port=$(free_port)
  start_client "$work/$build-lobby" "$auto_port" || exit 1
  wait_for 60 lobby_shown || { say "$build: the lobby did not show"; exit 1; }
  sleep 3
  fig[$build,lobby]=$(measure "$client_pid" "$secs")
  say "$build ($([ $build = ours ] && echo this build || echo "$against $base_rev")): lobby ${fig[$build,lobby]}"
  stop_client

  # a live game
  describe "$work/live.json" ludo-classic-2-10 || { say "canIPlay failed"; exit 1; }
  auto_port=$(free_port)
  start_client "$work/$build-live" "$auto_port" --launch "$work/live.json" --autoplay || exit 1
  wait_for 60 on_table || { say "$build: the table did not open"; exit 1; }
  sleep 8   # the pool fills and the game starts
  fig[$build,live]=$(measure "$client_pid" "$secs")
  say "$build: live game ${fig[$build,live]}"
  stop_client

  # a short game to its result screen, after the result's effects
  describe "$work/result.json" ludo-timer-2-5 || { say "canIPlay failed"; exit 1; }
  auto_port=$(free_port)
  start_client "$work/$build-result" "$auto_port" --launch "$work/result.json" --autoplay || exit 1
  wait_for 60 on_table || { say "$build: the table did not open"; exit 1; }
  wait_for 180 result_shown || { say "$build: no result screen"; exit 1; }
  sleep 15  # the result's entrance and its effects (the winner's confetti falls for about ten seconds)
  fig[$build,result]=$(measure "$client_pid" "$secs")
  say "$build: result screen ${fig[$build,result]}"
  stop_client

  # a waiting room with no message: the service answers canIPlay and then goes quiet
  describe "$work/wait.json" ludo || { say "canIPlay failed"; exit 1; }
  service stop
  auto_port=$(free_port)
  start_client "$work/$build-wait" "$auto_port" --launch "$work/wait.json" || exit 1
  wait_for 60 on_table || { say "$build: the table did not open"; exit 1; }
  sleep 5
  fig[$build,wait]=$(measure "$client_pid" "$secs")
  say "$build: waiting room ${fig[$build,wait]}"
  stop_client
done

pct() { awk -v c="$1" 'BEGIN { printf "%.1f %%", c * 100 }'; }
fps() { echo "$1 frames drawn a second"; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { if (b > 0) printf "%.2fx", a / b; else print "-" }'; }
label="$against ($base_rev)"
for state in lobby wait result live; do
  read -r oc ow of <<<"${fig[ours,$state]}"; read -r bc bw bf <<<"${fig[base,$state]:-0 0 0}"
  ours_text="$(pct "$oc") ($(fps "$of"))"; base_text="$(pct "$bc") ($(fps "$bf")) $label"
  case $state in
    lobby)  name="processor: the lobby shown (client process; the web view's processes apart)"
            ours_text="$(pct "$oc") (web view $(pct "$ow"), $(fps "$of"))"; base_text="$(pct "$bc") (web view $(pct "$bw"), $(fps "$bf")) $label"; aim="the game window costs ~nothing" ;;
    wait)   name="processor: a Ludo waiting room with no message (its searching mark turns and pictures drift)"; aim="< 5 % of one core" ;;
    result) name="processor: the Ludo result screen after its effects (a Timer Ludo game played to its end)"; aim="< 5 % of one core" ;;
    live)   name="processor: a live Classic Ludo game (--autoplay against a bot, the service's --fast timings)"; aim="<= 0.5x" ;;
  esac
  row "$name, ${secs} s" "$ours_text" "$base_text" "$(ratio "$oc" "$bc")" "$aim"
done
