#!/usr/bin/env bash
# Runs every test of the game. The window tests open a real window, so the suite runs under a
# virtual display when there is no display of its own.
set -euo pipefail
cd "$(dirname "$0")"
# The cloud records tests talk to a local database server and a web client from npm, pinned by
# tests/peer/package-lock.json; they are installed on the first run (install scripts not run).
if [ ! -d tests/peer/node_modules ] && command -v npm >/dev/null 2>&1; then
  (cd tests/peer && npm ci --no-audit --no-fund --ignore-scripts --loglevel=error)
fi
run() { dotnet test Eggfall.sln -c Release --nologo "$@"; }
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f run); run \"\$@\"" run "$@"
else
  run "$@"
fi
