#!/usr/bin/env bash
# Installs what the tests need on a machine that has only the .NET SDK (as root: Xvfb, xdotool,
# the GL libraries for the window tests, iproute2 for the network-namespace test, chromium for
# the browser pads, zbar-tools to read their QR code back and nats-server for rooms), then runs
# every test. Exits non-zero when any test fails.
set -euo pipefail
cd "$(dirname "$0")"
need=()
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xdotool >/dev/null || need+=(xdotool)
command -v ip >/dev/null || need+=(iproute2)
command -v chromium >/dev/null || need+=(chromium)
command -v zbarimg >/dev/null || need+=(zbar-tools)
command -v nats-server >/dev/null || [ -x /usr/sbin/nats-server ] || need+=(nats-server)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libgl1-mesa-dri libglx-mesa0)
if [ "${#need[@]}" -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
    echo "installing: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 >/dev/null
  else
    echo "not installing ${need[*]} (needs root and apt-get); the tests that need them say why they skip"
  fi
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
started=$(date +%s)
dotnet test Tamsel.sln -nologo "$@" 2>&1 | tee "$log" || status=$?
took=$(( $(date +%s) - started ))
# the run's time on a line of its own, apart from the closing line
printf 'test run: %d min %02d s (build and tests)\n' $((took / 60)) $((took % 60))
# One plain closing line: "N passed, N failed, N skipped".
summary=$(grep -Eo 'Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | tail -1 || true)
if [ -n "$summary" ]; then
  failed=$(echo "$summary" | sed -E 's/^Failed: +([0-9]+).*/\1/')
  passed=$(echo "$summary" | sed -E 's/.*Passed: +([0-9]+).*/\1/')
  skipped=$(echo "$summary" | sed -E 's/.*Skipped: +([0-9]+)$/\1/')
  echo "$passed passed, $failed failed, $skipped skipped"
fi
exit "$status"
