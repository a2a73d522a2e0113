#!/usr/bin/env bash
# Opens a table of the running local game service straight in the client, without the lobby:
#   scripts/launch-table.sh ludo|snake-ladder [client options...]     e.g. --autoplay, --debug
# Logs a player in over REST (the one-time code comes from the service's --dev-otp-file, which ./run.sh sets,
# or from its log), asks canIPlay for a stake pool of the game, writes the launch description to a file only
# this user can read, and starts the client with --launch. The description carries the broker password and the
# player's tokens: it never goes on a command line or to the terminal, and the file is removed at the end.
#
# Settings (environment):
#   HALVORA_API        the service's REST address        (default http://127.0.0.1:8061; loopback only)
#   HALVORA_OTP_FILE   the service's --dev-otp-file      (default .run/dev-otp)
#   HALVORA_LOG        the service's log                  (default .run/devserver.log; used without the file)
#   HALVORA_MOBILE     the player's mobile number         (default 9000000042; country code +91)
#   HALVORA_TEMPLATE   a templateId to join               (default: the game's first template)
#   HALVORA_CLIENT     the client command                 (default: the built Halvora.Desktop.dll)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

usage() { sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }
[ $# -ge 1 ] || usage
game="$1"; shift
case "$game" in
  ludo|snake-ladder) ;;
  -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *) echo "launch-table: GAME must be ludo or snake-ladder, not '$game'" >&2; exit 2 ;;
esac
for tool in curl jq; do
  command -v "$tool" >/dev/null || { echo "launch-table: needs $tool (scripts/setup.sh installs it)" >&2; exit 2; }
done

api="${HALVORA_API:-http://127.0.0.1:8061}"
case "$api" in
  http://127.0.0.1:*|http://localhost:*|http://\[::1\]:*) ;;
  *) echo "launch-table: HALVORA_API must be the local service on a loopback address, not '$api'" >&2; exit 2 ;;
esac
otp_file="${HALVORA_OTP_FILE:-$here/.run/dev-otp}"
service_log="${HALVORA_LOG:-$here/.run/devserver.log}"
country="+91"
mobile="${HALVORA_MOBILE:-9000000042}"
[[ "$mobile" =~ ^[0-9]{6,15}$ ]] || { echo "launch-table: HALVORA_MOBILE must be 6 to 15 digits" >&2; exit 2; }

umask 077
work="$(mktemp -d "${TMPDIR:-/tmp}/halvora-launch.XXXXXX")"
trap 'rm -rf "$work"' EXIT

# one REST call: METHOD PATH [BODY-FILE]; the bearer header is read from a file, never from the command line
call() {
  local method="$1" path="$2" body="${3:-}" out="$work/reply.json"
  local args=(-sS --max-time 15 -X "$method" -H "Content-Type: application/json" -o "$out" -w "%{http_code}")
  [ -f "$work/auth-header" ] && args+=(-H "@$work/auth-header")
  [ -n "$body" ] && args+=(--data-binary "@$body")
  local status
  status="$(curl "${args[@]}" "$api$path")" || { echo "launch-table: the local game service at $api does not answer (start it with ./run.sh)" >&2; exit 1; }
  if [ "$status" != 200 ] || [ "$(jq -r '.success' "$out" 2>/dev/null)" != true ]; then
    echo "launch-table: $path failed (HTTP $status): $(jq -r '.message // "no message"' "$out" 2>/dev/null || echo "unreadable reply")" >&2
    exit 1
  fi
  cat "$out"
}

code_lines() {
  if [ -f "$otp_file" ]; then grep -c "^$country $mobile " "$otp_file" || true
  elif [ -f "$service_log" ]; then grep -c "one-time code for $country $mobile:" "$service_log" || true
  else echo 0; fi
}
last_code() {
  if [ -f "$otp_file" ]; then grep "^$country $mobile " "$otp_file" | tail -n 1 | awk '{print $3}'
  else grep "one-time code for $country $mobile:" "$service_log" | tail -n 1 | sed -E 's/.*: ([0-9]{6}) .*/\1/'; fi
}

before="$(code_lines)"
jq -n --arg c "$country" --arg m "$mobile" '{countryCode: $c, mobileNumber: $m}' >"$work/identity.json"
call POST /api/v3/generateLoginOtp "$work/identity.json" >/dev/null
code=""
for _ in $(seq 1 50); do
  if [ "$(code_lines)" -gt "$before" ]; then code="$(last_code)"; break; fi
  sleep 0.1
done
[[ "$code" =~ ^[0-9]{6}$ ]] || {
  echo "launch-table: no one-time code appeared in $otp_file or $service_log (start the service with --dev-otp-file)" >&2
  exit 1
}

jq -n --arg c "$country" --arg m "$mobile" --arg o "$code" '{countryCode: $c, mobileNumber: $m, otp: $o, nickName: "Launcher"}' >"$work/login.json"
call POST /api/v3/loginPlayer "$work/login.json" >"$work/player.json"
printf 'Authorization: Bearer %s\n' "$(jq -r '.responsePacket.authToken.accessToken' "$work/player.json")" >"$work/auth-header"
echo "launch-table: logged in as $country $mobile ($(jq -r '.responsePacket.playerId' "$work/player.json"))"

template="${HALVORA_TEMPLATE:-}"
if [ -z "$template" ]; then
  template="$(call GET /api/v2/ludo/templateList | jq -r --arg g "$game" '[.responsePacket[] | select(.game == $g)][0].templateId // empty')"
  [ -n "$template" ] || { echo "launch-table: the service offers no $game template" >&2; exit 1; }
fi
jq -n --arg t "$template" '{templateId: $t}' >"$work/template.json"
# the player's display fields go beside the description, so the waiting room shows the nick name
call POST /api/v2/ludo/canIPlay "$work/template.json" |
  jq --slurpfile login "$work/player.json" \
    '.responsePacket + {player: ($login[0].responsePacket | {nickName, userName, profileImgUrl})}' >"$work/launch.json"
echo "launch-table: $game pool $template; launch description in a private file"

if [ -n "${HALVORA_CLIENT:-}" ]; then
  read -r -a client <<<"$HALVORA_CLIENT"
else
  dll="$here/.run/client/Halvora.Desktop.dll" # the ahead-of-time build ./run.sh makes
  [ -f "$dll" ] || dll="$here/src/Halvora.Desktop/bin/Release/net10.0/Halvora.Desktop.dll"
  [ -f "$dll" ] || dll="$here/src/Halvora.Desktop/bin/Debug/net10.0/Halvora.Desktop.dll"
  [ -f "$dll" ] || { echo "launch-table: build the client first (dotnet build Halvora.sln -c Release)" >&2; exit 1; }
  client=(dotnet "$dll")
fi
set +e
"${client[@]}" --launch "$work/launch.json" "$@"
status=$?
set -e
exit "$status"
