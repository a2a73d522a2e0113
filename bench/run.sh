#!/usr/bin/env bash
# Builds the benchmarks in Release, runs each side by side with its anchor, and prints one table:
# figure, our value, anchor value, ratio, aim, then the machine it ran on.
#   bench/run.sh [--quick] [--full] [--install] [--no-soak] [--no-load]
#     --quick    shorter runs (smoke: a few seconds each, figures are rough)
#     --full     also runs the robustness suite at its full sizes (HALVORA_FUZZ_SCALE=10)
#     --install  installs missing Debian packages with apt-get (only as root); otherwise they are named
#     --no-soak  leaves out the 100-game soak (about 90 minutes; bench/soak/soak.sh --rows runs it alone)
#     --no-load  leaves out the game service's load steps (they load every core for a few minutes)
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(dirname "$here")"
cd "$repo"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

quick=0; full=0; install=0; soak=1; load=1
for a in "$@"; do
  case "$a" in
    --quick) quick=1 ;;
    --full) full=1 ;;
    --install) install=1 ;;
    --no-soak) soak=0 ;;
    --no-load) load=0 ;;
    *) echo "usage: bench/run.sh [--quick] [--full] [--install] [--no-soak] [--no-load]" >&2; exit 2 ;;
  esac
done

# Tools the anchors need, and the Debian package that brings each.
declare -A package=([unzip]=unzip [nginx]=nginx [wrk]=wrk [curl]=curl [python3]=python3)
missing=()
for tool in unzip nginx wrk curl python3; do command -v "$tool" >/dev/null || missing+=("$tool"); done
if [ ${#missing[@]} -gt 0 ]; then
  pkgs=$(for t in "${missing[@]}"; do echo "${package[$t]}"; done | sort -u | tr '\n' ' ')
  if [ $install -eq 1 ] && [ "$(id -u)" = 0 ]; then
    echo "installing Debian packages: $pkgs" >&2
    apt-get update -qq >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $pkgs >/dev/null
    missing=(); for tool in unzip nginx wrk curl python3; do command -v "$tool" >/dev/null || missing+=("$tool"); done
  else
    echo "missing for some anchors: ${missing[*]} - install the Debian packages: $pkgs(or run bench/run.sh --install as root)" >&2
  fi
fi
has() { command -v "$1" >/dev/null; }

work="$(mktemp -d /tmp/halvora-bench.XXXXXX)"
trap '[ -d "$work/broker" ] && scripts/broker.sh stop "$work/broker" >/dev/null 2>&1; rm -rf "$work"' EXIT
rows="$work/rows"; : >"$rows"
row() { printf 'ROW\t%s\t%s\t%s\t%s\t%s\n' "$@" >>"$rows"; }

echo "building in Release..." >&2
if ! dotnet build -c Release -v q -nologo bench/Halvora.Bench >"$work/build.log" 2>&1; then
  grep -E 'error' "$work/build.log" | sort -u | head -20 >&2; echo "build failed" >&2; exit 1
fi
bench_dll=bench/Halvora.Bench/bin/Release/net10.0/Halvora.Bench.dll

samples=20000; rounds=5; web_secs=5; web_rounds=3
[ $quick -eq 1 ] && { samples=3000; rounds=1; web_secs=2; web_rounds=1; }

echo "message path..." >&2
dotnet "$bench_dll" message bench/fixtures "$samples" >>"$rows" || echo "message bench failed" >&2

echo "zip extraction..." >&2
dotnet "$bench_dll" zip "$work/zip" "$rounds" >>"$rows" || echo "zip bench failed" >&2

echo "local web server against nginx..." >&2
if has nginx && has wrk && has curl && has python3; then
  bench/localweb.sh "$web_secs" 64 "$web_rounds" >>"$rows" 2>"$work/localweb.log" || { echo "local web bench failed:" >&2; tail -5 "$work/localweb.log" >&2; }
else
  row "local web server vs nginx" "not measured" "nginx" "-" ">= 0.5x nginx (install nginx, wrk, curl)"
fi

echo "local web server under 3,000 slow clients..." >&2
slow_secs=20; [ $quick -eq 1 ] && slow_secs=5
bench/localweb-slow.sh 3000 "$slow_secs" >>"$rows" 2>"$work/localweb-slow.log" || { echo "slow-client bench failed:" >&2; tail -5 "$work/localweb-slow.log" >&2; }

# Figures whose parts are not built yet: their rows stay visible until they are.
echo "table frames (Raylib under Xvfb)..." >&2
frame_secs=20; [ $quick -eq 1 ] && frame_secs=3
if dotnet build -c Release -v q -nologo bench/Halvora.LudoTableBench >"$work/build-frames.log" 2>&1 && has xvfb-run; then
  # one X server for both tables: xvfb-run does not wait for its server to exit, and the next one may get the
  # same display number while the old server still removes its socket
  xvfb-run -a -s "-screen 0 1280x800x24" bash -c 'for table in "" --snakeladder; do
      dotnet bench/Halvora.LudoTableBench/bin/Release/net10.0/Halvora.LudoTableBench.dll --window --rows $table "$0" ||
        printf "ROW\tframe: %s table\tfailed (see the frame log)\t-\t-\t<= 8 ms own work\n" "${table:---ludo}"
    done' "$frame_secs" 2>>"$work/frames.log" | grep '^ROW' >>"$rows" || echo "frame bench failed" >&2
else
  row "frame: table replaying a game at 10x" "not measured" "empty frame, same window" "-" "<= 8 ms own work (needs xvfb-run and a build)"
fi
echo "start-up to the lobby and to a table..." >&2
if has xvfb-run && has jq && has curl && has python3; then
  bench/soak/startup.sh --runs 5 >>"$rows" 2>"$work/startup.log" || { echo "start-up bench failed:" >&2; tail -5 "$work/startup.log" >&2; }
  echo "processor time of the lobby, a still table and a live game, beside main's build..." >&2
  if [ $quick -eq 1 ]; then cpu_args=(--seconds 5 --no-base); else cpu_args=(--seconds 20); fi
  bench/soak/cpu.sh "${cpu_args[@]}" >>"$rows" 2>"$work/cpu.log" || { echo "processor bench failed:" >&2; tail -5 "$work/cpu.log" >&2; }
  # the soak also gives the peak memory during whole games; 100 games take about 90 minutes
  if [ $soak -eq 1 ]; then
    echo "soak ($([ $quick -eq 1 ] && echo '3 games' || echo '100 games, about 90 minutes'))..." >&2
    bench/soak/soak.sh --rows $([ $quick -eq 1 ] && echo --quick) >>"$rows" 2>"$work/soak.log" || { echo "soak failed:" >&2; tail -15 "$work/soak.log" >&2; }
  else
    row "soak and peak memory during whole games" "not run (--no-soak)" "-" "-" "bench/soak/soak.sh --rows"
  fi
else
  row "start-up and soak" "not measured" "-" "-" "needs xvfb-run, jq, curl, python3 (scripts/setup.sh)"
fi
echo "local game service under load..." >&2
if [ $load -eq 0 ]; then
  row "local game service: bot tables until turns leave > 50 ms late" "not run (--no-load)" "-" "-" "bench/Halvora.DevServerLoad/run.sh"
elif [ -f bench/Halvora.DevServerLoad/run.sh ]; then
  bench/Halvora.DevServerLoad/run.sh $([ $quick -eq 1 ] && echo --quick) >>"$rows" 2>"$work/load.log" || { echo "game service load failed:" >&2; tail -5 "$work/load.log" >&2; }
else
  row "local game service: bot tables until turns leave > 50 ms late" "not yet measured" "-" "-" "the load harness is not written yet"
fi

if [ $full -eq 1 ]; then
  echo "robustness suite at full size..." >&2
  export HALVORA_FUZZ_SCALE=10 HALVORA_ROBUSTNESS_REPORT="$work/robustness.tsv"
  # its secret scan of the broker client needs a broker: a private one, as ./test.sh starts
  broker_dir="$work/broker"
  if scripts/broker.sh start "$broker_dir" >/dev/null; then
    # the address holds a generated password: it stays in the environment, never in the output
    export HALVORA_TEST_AMQP_URL="$(scripts/broker.sh url "$broker_dir")" HALVORA_TEST_BROKER_DIR="$broker_dir"
  else
    echo "the private broker did not start: the broker checks of the robustness suite will fail" >&2
  fi
  if dotnet test tests/Robustness.Tests -c Release -nologo >"$work/robustness.log" 2>&1; then
    echo "robustness suite passed: $(grep -E '^(Passed|Failed)!' "$work/robustness.log" | tail -1)" >&2
  else
    echo "robustness suite FAILED:" >&2; grep -E 'Failed|Error Message' -A2 "$work/robustness.log" | head -30 >&2
  fi
  scripts/broker.sh stop "$broker_dir" >/dev/null 2>&1 || true
fi

# ---- the table
print_table() {
  echo "| figure | ours | anchor | ratio | aim |"
  echo "|---|---|---|---|---|"
  awk -F'\t' '$1=="ROW" { printf "| %s | %s | %s | %s | %s |\n", $2, $3, $4, $5, $6 }' "$rows"
}
print_table
if [ -s "${HALVORA_ROBUSTNESS_REPORT:-/nonexistent}" ]; then
  echo
  echo "| robustness check | inputs | rejected with the documented error | slowest input | peak GC heap |"
  echo "|---|---|---|---|---|"
  awk -F'\t' '{ printf "| %s | %s | %s | %s | %s |\n", $1, $2, $3, $4, $5 }' "$HALVORA_ROBUSTNESS_REPORT"
fi
cpu=$(grep -m1 'model name' /proc/cpuinfo | cut -d: -f2- | sed 's/^ *//')
mem=$(awk '/MemTotal/ {printf "%.1f GB", $2/1048576}' /proc/meminfo)
echo
echo "machine: $(nproc) cores, ${cpu:-unknown CPU}, $mem memory, $(uname -sr), .NET $(dotnet --version), $(date -u '+%Y-%m-%d %H:%M UTC')$([ $quick -eq 1 ] && echo ', quick run')"
