#!/usr/bin/env bash
# Runs every test. On a fresh machine it first installs what the windowed tests need (Xvfb, GL, xdotool, strace),
# when it may (root with apt-get); the windowed tests run inside a virtual X display.
# Each test fails on its own after 10 minutes (FIELDRUN_TEST_LIMIT seconds); the hang timeout below ends a run
# that still hangs past that, naming the test.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool) # real clicks and keys for the window tests
command -v strace >/dev/null 2>&1 || need+=(strace)   # the save test watches the game's system calls
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libX11.so.6' || need+=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  else
    echo "Missing packages for the windowed tests: ${need[*]} (install them, or run as root)" >&2
  fi
fi

log=$(mktemp)
status=0
hang=(--blame-hang-timeout 15m --blame-hang-dump-type none)
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Game.Tests -c Release "${hang[@]}" 2>&1 | tee "$log" || status=$?
else
  dotnet test tests/Game.Tests -c Release "${hang[@]}" 2>&1 | tee "$log" || status=$?
fi
# Release archives made by ./publish.sh are unpacked and checked too, when there are any (the Linux one is run).
if compgen -G "dist/FieldRun-*-linux-x64.tar.gz" >/dev/null && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ]; then
  ./publish.sh --check 2>&1 | tee -a "$log" || status=1
fi
# One plain closing line: passed and failed counts.
summary=$(grep -E "^(Passed|Failed)!" "$log" | tail -1 || true)
passed=$(sed -nE 's/.*Passed: +([0-9]+).*/\1/p' <<<"$summary")
failed=$(sed -nE 's/.*Failed: +([0-9]+),.*/\1/p' <<<"$summary")
rm -f "$log"
echo "tests: ${passed:-0} passed, ${failed:-0} failed"
exit $status
