#!/usr/bin/env bash
# The screenshots of both tables in docs/, taken from the tables' previews (recorded and scripted table states,
# no broker and no game):  scripts/table-screenshots.sh [OUT_DIR]   (default: docs)
# Starts the local game service without a broker (it serves the avatars and the rule pictures), builds the
# client, runs every preview under its own virtual display and saves one PNG each. Run it after a change to
# how a table looks, then look at every picture. The moments that move (countdown, capture, picker, ladder)
# are held still by the previews, so a busy machine takes the same pictures.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$here"
out="$(realpath -m "${1:-docs}")"
mkdir -p "$out"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
port="${HALVORA_SHOTS_PORT:-18061}"
work="$(mktemp -d "${TMPDIR:-/tmp}/halvora-shots.XXXXXX")"
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

echo "building the client and the local game service"
dotnet build src/Halvora.Desktop -c Release --verbosity quiet -nologo >/dev/null
dotnet build devserver/Halvora.DevServer -c Release --verbosity quiet -nologo >/dev/null
client="$here/src/Halvora.Desktop/bin/Release/net10.0/Halvora.Desktop.dll"
fixtures="$here/tests/Halvora.Client.Tests/ludo/fixtures"

if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then
  echo "table-screenshots: port $port is taken; set HALVORA_SHOTS_PORT" >&2
  exit 1
fi
dotnet devserver/Halvora.DevServer/bin/Release/net10.0/Halvora.DevServer.dll \
  --http "127.0.0.1:$port" --no-broker --data-dir "$work/service" >"$work/service.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
  sleep 0.2
done
export HALVORA_ASSETS_BASE="http://127.0.0.1:$port"

# shot NAME SECONDS [client options]: the window after SECONDS, saved as OUT_DIR/NAME.png
shot() {
  local name="$1" seconds="$2"; shift 2
  local frames=$(( (${seconds%.*} + 2) * 90 ))
  xvfb-run -a -s "-screen 0 1280x800x24" dotnet "$client" --data-dir "$work/data-$name" \
    --screenshot-at "$seconds" "$out/$name.png" --frames "$frames" "$@" >"$work/$name.log" 2>&1 \
    || { echo "table-screenshots: $name failed (log: $work/$name.log)" >&2; cat "$work/$name.log" >&2; return 1; }
  echo "  $out/$name.png"
}
# waits for the shots started in the background (not for the service)
shots_done() { local p; for p in $(jobs -p); do [ "$p" = "$server_pid" ] || wait "$p" || true; done; }
ludo() { local name="$1" seconds="$2" stage="$3"; shot "$name" "$seconds" --ludo-preview "$stage" "$fixtures"; }
snakes() { local name="$1" seconds="$2" stage="$3"; HALVORA_SL_PREVIEW="$stage" shot "$name" "$seconds" --scene SnakeLadderPreview; }

echo "Ludo"
ludo ludo-waiting-2 4 waiting2 & ludo ludo-waiting-4 4 waiting4 & ludo ludo-countdown 6 countdown & shots_done
ludo ludo-board 4.5 board & ludo ludo-tokens 6 tokens & ludo ludo-picker 6.5 picker & shots_done
ludo ludo-capture 6 capture & ludo ludo-result 4 result & ludo ludo-result-lost 4 lost & shots_done
ludo ludo-settings 4 settings & ludo ludo-rules 4 rules & ludo ludo-alert 4 alert & shots_done
ludo ludo-loading 7 loading & ludo ludo-notices 5 notice & ludo ludo-classic-green 4.5 classic & shots_done
HALVORA_PREVIEW_MARKS=1 ludo ludo-colour-marks 6 tokens & HALVORA_PREVIEW_MARKS=1 ludo ludo-colour-marks-green 4.5 classic & shots_done
echo "Snakes and Ladders"
snakes snakeladder-waiting-2 4 waiting2 & snakes snakeladder-waiting-4 4 waiting4 & snakes snakeladder-countdown 6 countdown & shots_done
snakes snakeladder-board 4 board & snakes snakeladder-ladder 6.5 ladder & snakes snakeladder-snake 6.5 snake & shots_done
snakes snakeladder-result 4.5 result & snakes snakeladder-result-lost 4.5 lost & snakes snakeladder-settings 4 settings & shots_done
snakes snakeladder-rules 4 rules & snakes snakeladder-alert 4 alert & snakes snakeladder-loading 7 loading & shots_done
HALVORA_PREVIEW_MARKS=1 snakes snakeladder-colour-marks 4 board & shots_done
