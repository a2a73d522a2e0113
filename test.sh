#!/usr/bin/env bash
# Runs every test: installs what is missing, starts a private broker, runs the whole solution's
# tests under a virtual display, stops the broker, and ends with "N passed, N failed".
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

scripts/setup.sh || { echo "setup failed"; echo "0 passed, 1 failed"; exit 1; }

work="$(mktemp -d /tmp/halvora-test.XXXXXX)"
broker_dir="$work/broker"
cleanup() { scripts/broker.sh stop "$broker_dir" >/dev/null 2>&1 || true; rm -rf "$work/packages" "$work/package-build"; }
trap cleanup EXIT

if ! scripts/broker.sh start "$broker_dir" >/dev/null; then
  echo "the test broker did not start"; echo "0 passed, 1 failed"; exit 1
fi
# Tests read the broker from these; the address holds a generated password and is never printed.
export HALVORA_TEST_AMQP_URL="$(scripts/broker.sh url "$broker_dir")"
export HALVORA_TEST_BROKER_DIR="$broker_dir"
export HALVORA_REPO="$here"

results="$work/results"
dotnet build Halvora.sln -c Debug --verbosity quiet -nologo >"$work/build.log" 2>&1
build_rc=$?
if [ $build_rc -ne 0 ]; then
  grep -E 'error|Error' "$work/build.log" | sort -u | head -40
  echo "build failed"; echo "0 passed, 1 failed"; exit 1
fi

# The app's Debian packages for the update tests (this version and the next), made before any test runs so
# that their build never competes with a test that keeps time.
current_version="$(tr -d '[:space:]' <VERSION)"
for version in "$current_version" "$(( ${current_version%%.*} + 1 )).0"; do
  if ! scripts/package.sh --version "$version" --out "$work/packages" --compression gzip \
      --build-dir "$work/package-build" >/dev/null 2>"$work/package.log"; then
    tail -20 "$work/package.log"; echo "the app package $version was not made"; echo "0 passed, 1 failed"; exit 1
  fi
done
rm -rf "$work/package-build"
export HALVORA_TEST_PACKAGES="$work/packages"

# -noreset: an X server left without clients resets, and a window opened meanwhile cannot connect
xvfb-run -a -s "-screen 0 1280x800x24 -noreset" \
  dotnet test Halvora.sln --no-build -c Debug --logger "trx" --results-directory "$results" \
    --blame-hang-timeout 8m -- RunConfiguration.TestSessionTimeout=1500000 2>&1 | grep -vE '^\s*$' | tail -n 60
test_rc=${PIPESTATUS[0]}

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line="$(grep -o '<Counters [^>]*>' "$f" | head -1)"
  p="$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")"
  fl="$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")"
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
done
if [ $test_rc -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ $failed -eq 0 ] && [ $test_rc -eq 0 ]
