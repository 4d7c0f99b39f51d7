#!/usr/bin/env bash
# Installs what the tests need (Xvfb included), builds and runs every test. Tests that open a real
# window run inside a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh test
dotnet build Zavod.sln -c Release --no-restore --verbosity quiet --nologo
export ZAVOD_TEST_CONFIGURATION=Release
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Zavod.sln -c Release --no-build --nologo "$@"
