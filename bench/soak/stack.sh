# Shared by bench/soak/soak.sh and bench/soak/startup.sh (sourced): a private broker, the local game service
# and a client under its own virtual display, all on loopback, all in one work folder that is removed at exit.
# The broker address holds its password: it goes to the service through the environment only, never a log.

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
desktop_dll="$work/client-app/Halvora.Desktop.dll" # published ahead of time, as ./run.sh runs it
devserver_dll="$repo/devserver/Halvora.DevServer/bin/Release/net10.0/Halvora.DevServer.dll"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

free_port() {
  python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'
}

wait_port() { # PORT SECONDS
  local end=$(( SECONDS + $2 ))
  while [ $SECONDS -lt $end ]; do (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null && return 0; sleep 0.2; done
  return 1
}

build_release() {
  local log="$work/build.log"
  if ! dotnet build -c Release -v q -nologo "$repo/devserver/Halvora.DevServer" >>"$log" 2>&1; then
    grep -E ' error ' "$log" | sort -u | head -10 >&2; echo "build of the local game service failed" >&2; return 1
  fi
  "$repo/scripts/publish-client.sh" "$work/client-app" >/dev/null
}

service_pid=""
start_stack() { # SEED
  umask 077
  scripts_broker start "$work/broker" >/dev/null || { echo "the private broker did not start" >&2; return 1; }
  api_port=$(free_port)
  HALVORA_BROKER_URL="$(scripts_broker url "$work/broker")" HALVORA_BROKER_MANAGEMENT="$(scripts_broker management-url "$work/broker")" \
    dotnet "$devserver_dll" --http "127.0.0.1:$api_port" --data-dir "$work/devserver" \
      --dev-otp-file "$work/dev-otp" --seed "$1" --fast >"$work/devserver.log" 2>&1 &
  service_pid=$!
  wait_port "$api_port" 60 || { echo "the local game service did not listen:" >&2; tail -5 "$work/devserver.log" >&2; return 1; }
}

scripts_broker() { "$repo/scripts/broker.sh" "$@"; }

client_pid=""
# start_client DATA-DIR AUTOMATION-PORT [options...]: the client under its own Xvfb; sets client_pid (the app itself)
start_client() {
  local data="$1" port="$2"; shift 2
  mkdir -p "$data" "$work/config"
  rm -f "$work/client.pid"
  XDG_CONFIG_HOME="$work/config" HALVORA_CONFIG_DIR="$work/config/halvora" HALVORA_DEVLOCAL_PORT=":$api_port" \
    xvfb-run -a -s "-screen 0 1280x800x24 -nolisten tcp" \
    bash -c 'echo $$ >"$0"; exec dotnet "$@"' "$work/client.pid" "$desktop_dll" --environment DevLocal \
      --data-dir "$data" --automation "127.0.0.1:$port" "$@" >"$work/client.out" 2>&1 &
  client_wrapper=$!
  local end=$(( SECONDS + 20 ))
  while [ ! -s "$work/client.pid" ] && [ $SECONDS -lt $end ]; do sleep 0.05; done
  client_pid=$(cat "$work/client.pid" 2>/dev/null)
  [ -n "$client_pid" ]
}

stop_client() {
  [ -n "$client_pid" ] && kill "$client_pid" 2>/dev/null
  [ -n "${client_wrapper:-}" ] && wait "$client_wrapper" 2>/dev/null
  client_pid=""; client_wrapper=""
}

stop_stack() {
  stop_client
  [ -n "$service_pid" ] && { kill "$service_pid" 2>/dev/null; wait "$service_pid" 2>/dev/null; }
  service_pid=""
  [ -d "$work/broker" ] && scripts_broker stop "$work/broker" >/dev/null 2>&1
}

# the automation driver
auto() { curl -s --max-time 20 "http://127.0.0.1:$auto_port$1"; }
auto_post() { curl -s --max-time 20 -X POST "http://127.0.0.1:$auto_port$1"; }
page_eval() { curl -s --max-time 20 -G -X POST --data-urlencode "script=$1" "http://127.0.0.1:$auto_port/page/eval" | jq -r '.result // .error // empty' 2>/dev/null; }
scene() { auto /tree | jq -r '.scene // empty' 2>/dev/null; }

# memory of a process and of its children (the web view's processes): "rss_kb pss_kb threads tree_pss_kb"
descendants() { local p; for p in $(pgrep -P "$1"); do echo "$p"; descendants "$p"; done; }
sample() {
  local pid="$1" rss pss thr tree=0 p v
  read -r rss pss < <(awk '/^Rss:/ {r=$2} /^Pss:/ {p=$2} END {print r+0, p+0}' "/proc/$pid/smaps_rollup" 2>/dev/null) || return 1
  thr=$(awk '/^Threads:/ {print $2}' "/proc/$pid/status" 2>/dev/null)
  for p in "$pid" $(descendants "$pid"); do
    v=$(awk '/^Pss:/ {print $2}' "/proc/$p/smaps_rollup" 2>/dev/null); tree=$(( tree + ${v:-0} ))
  done
  echo "$rss $pss ${thr:-0} $tree"
}

# the service's REST API: METHOD PATH [BODY-FILE] [AUTH-HEADER-FILE] -> responsePacket
rest() {
  local args=(-sS --max-time 15 -X "$1" -H "Content-Type: application/json")
  [ -n "${4:-}" ] && args+=(-H "@$4")
  [ -n "${3:-}" ] && args+=(--data-binary "@$3")
  curl "${args[@]}" "http://127.0.0.1:$api_port$2" | jq -e '.responsePacket'
}

# a fresh game-launch description from canIPlay, in FILE, for a new player MOBILE (each login issues a fresh
# one): of a template id, or of the first template of a game ("ludo" or "snake-ladder")
launch_description() { # FILE MOBILE TEMPLATE-OR-GAME
  local before code template="$3"
  before=$(code_count "$2")
  jq -n --arg m "$2" '{countryCode: "+91", mobileNumber: $m}' >"$work/id.json"
  rest POST /api/v3/generateLoginOtp "$work/id.json" >/dev/null || { echo "no one-time code for $2" >&2; return 1; }
  code=$(wait_code "$2" "$before") || { echo "no one-time code appeared for $2" >&2; return 1; }
  jq -n --arg m "$2" --arg o "$code" '{countryCode: "+91", mobileNumber: $m, otp: $o, nickName: "Bench"}' >"$work/login.json"
  rest POST /api/v3/loginPlayer "$work/login.json" >"$work/player.json" || { echo "login failed for $2" >&2; return 1; }
  printf 'Authorization: Bearer %s\n' "$(jq -r '.authToken.accessToken' "$work/player.json")" >"$work/auth"
  case "$3" in
    ludo|snake-ladder) template=$(rest GET /api/v2/ludo/templateList "" "$work/auth" | jq -r --arg g "$3" '[.[] | select(.game == $g)][0].templateId') ;;
  esac
  jq -n --arg t "$template" '{templateId: $t}' >"$work/template.json"
  rest POST /api/v2/ludo/canIPlay "$work/template.json" "$work/auth" >"$1" || { echo "canIPlay failed for $template" >&2; return 1; }
}

# the dev one-time code for a number, once it appears in the service's --dev-otp-file
wait_code() { # MOBILE BEFORE-COUNT
  local end=$(( SECONDS + 15 ))
  while [ $SECONDS -lt $end ]; do
    if [ "$(code_count "$1")" -gt "$2" ]; then
      grep "^+91 $1 " "$work/dev-otp" | tail -n 1 | awk '{print $3}'; return 0
    fi
    sleep 0.1
  done
  return 1
}
code_count() { local n; n=$(grep -c "^+91 $1 " "$work/dev-otp" 2>/dev/null); echo "${n:-0}"; }
