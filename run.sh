#!/usr/bin/env bash
# Installs what is missing, builds, and opens the Zavod window. Arguments go to the application
# (for example: ./run.sh --scene "Main Menu").
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
scripts/build-app.sh
wants_help=false
for argument in "$@"; do
  [[ $argument == --help || $argument == -h ]] && wants_help=true
done
if [[ $wants_help == false && -z ${DISPLAY:-} && -z ${WAYLAND_DISPLAY:-} ]]; then
  echo "There is no display. To run Zavod in a virtual one:" >&2
  echo "  apt-get install xvfb xauth && xvfb-run -a -s '-screen 0 1280x1024x24' ./run.sh" >&2
  exit 2
fi
# Two malloc arenas from the first thread on: each video player's decoder threads would otherwise
# take new ones that keep what they freed (the app also caps them itself, but only from Main on).
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
exec dotnet src/Zavod.App/bin/Release/ready-to-run/zavod.dll "$@"
