#!/usr/bin/env bash
# Recognition service against hostile peers (Release, plain HTTP on loopback, an empty catalogue):
#  1. 100 connections at once, each sending 24 MiB to POST /search without credentials: the
#     service's resident memory before, at its highest and after;
#  2. 500 signed requests, each replayed three times as it is: how many replays are refused.
# Usage: [CONNECTIONS=100] [MIB=24] [REQUESTS=500] bench/recognition-service/run.sh   (needs python3, curl)
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
HERE=$ROOT/bench/recognition-service
PORT=${PORT:-5195}
WORK=$(mktemp -d /tmp/zavod-recognition-bench.XXXXXX)
SERVICE_PID=""
cleanup() {
  [ -n "$SERVICE_PID" ] && kill "$SERVICE_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

echo "== build (Release)"
dotnet build -c Release "$ROOT/src/Zavod.Recognition" -v quiet -nologo | tail -1
DLL=$ROOT/src/Zavod.Recognition/bin/Release/net10.0/Zavod.Recognition.dll
dotnet "$DLL" serve --urls "http://127.0.0.1:$PORT" --data "$WORK/data" > "$WORK/service.log" 2>&1 &
SERVICE_PID=$!
for _ in $(seq 200); do curl -sf "http://127.0.0.1:$PORT/health" > /dev/null && break; sleep 0.1; done
# A few ordinary requests first, so that what the first requests load once is not counted as growth.
python3 "$HERE/hostile.py" flood "$PORT" "$SERVICE_PID" 4 1 > /dev/null

echo "== 1. ${CONNECTIONS:-100} unauthenticated connections x ${MIB:-24} MiB"
python3 "$HERE/hostile.py" flood "$PORT" "$SERVICE_PID" "${CONNECTIONS:-100}" "${MIB:-24}"
echo "== 1b. the same again (what the first flood grew should not grow again)"
python3 "$HERE/hostile.py" flood "$PORT" "$SERVICE_PID" "${CONNECTIONS:-100}" "${MIB:-24}"
echo "== 2. replays"
python3 "$HERE/hostile.py" replay "$PORT" "$WORK/data" "${REQUESTS:-500}"
echo "== service log: $(grep -c 'refused' "$WORK/service.log" || true) refusal lines, $(grep -cE '^\s+at ' "$WORK/service.log" || true) stack-trace lines"
