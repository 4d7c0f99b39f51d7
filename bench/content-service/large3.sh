#!/usr/bin/env bash
# The content service with a large catalogue (200,000 news by default), cold cache:
#  1. wrk, 500 connections, 30 s, random pages of ten news and random news by id;
#  2. wrk, 500 connections, 30 s, a cache-flushing client (random offsets and limits);
#  3. 4 connections, 30 s, the whole list (/api/news/all/) again and again.
# The service's resident memory is sampled every second; the highest is printed per run.
# Usage: [NEWS=200000] [CACHE_BYTES=33554432] [DURATION=30] bench/content-service/large.sh   (needs wrk, curl, python3)
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
HERE=$ROOT/bench/content-service
NEWS=${NEWS:-200000}
CACHE_BYTES=${CACHE_BYTES:-33554432}
SECONDS_PER_RUN=${DURATION:-30}
PORT=${PORT:-5190}
WORK=$(mktemp -d /tmp/zavod-content-large.XXXXXX)
SERVICE_PID=""

cleanup() {
  [ -n "$SERVICE_PID" ] && kill "$SERVICE_PID" 2>/dev/null || true
  echo kept $WORK
}
trap cleanup EXIT

echo "oom so far: $(grep -c OutOfMemory "$WORK/service.log" 2>/dev/null)"; echo "== build (Release)"
dotnet build -c Release "$ROOT/src/Zavod.ContentService" -v quiet -nologo | tail -1
DLL=$ROOT/src/Zavod.ContentService/bin/Release/net10.0/Zavod.ContentService.dll

echo "oom so far: $(grep -c OutOfMemory "$WORK/service.log" 2>/dev/null)"; echo "== catalogue of $NEWS news"
python3 "$HERE/make-catalogue.py" "$WORK/source" "$NEWS"
ls -l "$WORK/source/content.json" | awk '{printf "content.json %.0f MB\n", $5 / 1e6}'
dotnet "$DLL" import "$WORK/source" --data "$WORK/data" | tail -1

rss() { awk '/VmRSS/ {printf "%d", $2 / 1024}' "/proc/$SERVICE_PID/status"; }

start_service() {
  dotnet "$DLL" serve --data "$WORK/data" --urls "http://127.0.0.1:$PORT" --Content:CacheBytes="$CACHE_BYTES" > "$WORK/service.log" 2>&1 &
  SERVICE_PID=$!
  for _ in $(seq 200); do curl -sf "http://127.0.0.1:$PORT/api/news/all-tags/" > /dev/null && break; sleep 0.1; done
  echo "service started, rss $(rss) MiB (cache budget $((CACHE_BYTES / 1048576)) MiB)"
}

stop_service() {
  kill "$SERVICE_PID"; wait "$SERVICE_PID" 2>/dev/null || true; SERVICE_PID=""
}

# Runs wrk with the given arguments while sampling memory; prints the highest sample.
measure() {
  : > "$WORK/rss.txt"
  ( while kill -0 "$SERVICE_PID" 2>/dev/null; do rss >> "$WORK/rss.txt"; echo >> "$WORK/rss.txt"; sleep 1; done ) &
  local sampler=$!
  wrk "$@" | grep -E "Requests/sec|Socket errors|Non-2xx|statuses|p50|Latency  " || true
  kill "$sampler" 2>/dev/null || true
  echo "rss highest $(sort -n "$WORK/rss.txt" | tail -1) MiB, last $(rss) MiB"
}

echo "oom so far: $(grep -c OutOfMemory "$WORK/service.log" 2>/dev/null)"; echo "== 1. cold cache, 500 connections, ${SECONDS_PER_RUN} s: random pages of ten and news by id"
start_service
NEWS=$NEWS measure -t8 -c500 -d"${SECONDS_PER_RUN}s" --timeout 10s -s "$HERE/large.lua" "http://127.0.0.1:$PORT"

echo "oom so far: $(grep -c OutOfMemory "$WORK/service.log" 2>/dev/null)"; echo "== 2. the same service, 500 connections, ${SECONDS_PER_RUN} s: cache-flushing client (random offsets and limits)"
NEWS=$NEWS MODE=flush measure -t8 -c500 -d"${SECONDS_PER_RUN}s" --timeout 10s -s "$HERE/large.lua" "http://127.0.0.1:$PORT"

echo "oom so far: $(grep -c OutOfMemory "$WORK/service.log" 2>/dev/null)"; echo "== 3. 4 connections, 30 s: the whole list of $NEWS news"
measure -t2 -c4 -d30s --timeout 60s "http://127.0.0.1:$PORT/api/news/all/"
echo "whole list: $(curl -s "http://127.0.0.1:$PORT/api/news/all/" | wc -c) bytes"
stop_service
echo "service log errors: $(grep -ciE 'fail|error|exception' "$WORK/service.log" || true)"
echo "oom at end: $(grep -c OutOfMemory "$WORK/service.log")"; grep -n -m3 -A25 OutOfMemory "$WORK/service.log" | head -60
