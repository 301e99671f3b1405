#!/usr/bin/env bash
# Runs every test of the game. The window tests open a real window, so the suite runs under a
# virtual display when there is no display of its own.
set -euo pipefail
cd "$(dirname "$0")"
run() { dotnet test Eggfall.sln -c Release --nologo "$@"; }
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f run); run $*"
else
  run "$@"
fi
