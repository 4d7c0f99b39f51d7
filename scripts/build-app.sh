#!/usr/bin/env bash
# Builds the application as ./run.sh runs it: Release, compiled ahead for this machine (ReadyToRun), so that
# the window's first frame does not wait for the JIT. Prints nothing but errors; the result is
# src/Zavod.App/bin/Release/ready-to-run/zavod.dll. Needs the NuGet packages restored (scripts/setup.sh).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish src/Zavod.App -c Release --use-current-runtime --no-restore \
  -o src/Zavod.App/bin/Release/ready-to-run --verbosity quiet --nologo
