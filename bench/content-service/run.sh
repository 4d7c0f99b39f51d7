#!/usr/bin/env bash
# Content service benchmarks (Release build, plain HTTP on loopback for both servers):
#  1. wrk, 64 connections, 20 s, GET /api/news/all-limited/offset/0/limit/10 against
#     the service and against Debian's nginx serving the same body as a static file;
#  2. 200 connections mixing all nineteen endpoints for 60 s, with the service's
#     resident memory sampled every 5 s.
# Usage: [THREADS=8] [ROUNDS=3] [PROTO=http|https] bench/content-service/run.sh [MIX_SECONDS, 0 to skip]
# (needs wrk, nginx, curl, ffmpeg). PROTO=https runs both servers over TLS with the
# service's self-signed loopback certificate.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
HERE=$ROOT/bench/content-service
MIX_SECONDS=${1:-60}
SERVICE_PORT=${SERVICE_PORT:-5180}
NGINX_PORT=${NGINX_PORT:-5181}
THREADS=${THREADS:-8}
PROTO=${PROTO:-http}
ROUNDS=${ROUNDS:-3}
WORK=$(mktemp -d /tmp/zavod-content-bench.XXXXXX)
PAGE=/api/news/all-limited/offset/0/limit/10
SERVICE_PID=""

cleanup() {
  [ -n "$SERVICE_PID" ] && kill "$SERVICE_PID" 2>/dev/null || true
  [ -f "$WORK/nginx.pid" ] && kill "$(cat "$WORK/nginx.pid")" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

echo "== build (Release)"
dotnet build -c Release "$ROOT/src/Zavod.ContentService" -v quiet -nologo | tail -2
DLL=$ROOT/src/Zavod.ContentService/bin/Release/net10.0/Zavod.ContentService.dll

echo "== seed (full)"
dotnet "$DLL" seed --data "$WORK/data" | tail -1

SERVICE=$PROTO://127.0.0.1:$SERVICE_PORT
NGINX=$PROTO://127.0.0.1:$NGINX_PORT
echo "== start service on $SERVICE"
dotnet "$DLL" serve --data "$WORK/data" --urls "$SERVICE" > "$WORK/service.log" 2>&1 &
SERVICE_PID=$!
for _ in $(seq 100); do curl -skf "$SERVICE$PAGE" > /dev/null && break; sleep 0.1; done

echo "== start nginx on $NGINX with the same body"
mkdir -p "$WORK/www$(dirname $PAGE)" "$WORK/nginx-temp"
curl -skf "$SERVICE$PAGE" > "$WORK/www$PAGE"
# nginx's workers run as www-data; mktemp made the folder private to us.
chmod 755 "$WORK"
chmod -R a+rX "$WORK/www"
NGINX_TLS=""
NGINX_CERT=""
if [ "$PROTO" = https ]; then
  NGINX_TLS="ssl"
  NGINX_CERT="ssl_certificate $WORK/data/certs/loopback.crt.pem; ssl_certificate_key $WORK/data/certs/loopback.key.pem;"
fi
cat > "$WORK/nginx.conf" <<NGINX
worker_processes auto;
pid $WORK/nginx.pid;
error_log $WORK/nginx-error.log;
events { worker_connections 4096; }
http {
  access_log off;
  client_body_temp_path $WORK/nginx-temp;
  proxy_temp_path $WORK/nginx-temp;
  fastcgi_temp_path $WORK/nginx-temp;
  uwsgi_temp_path $WORK/nginx-temp;
  scgi_temp_path $WORK/nginx-temp;
  server {
    listen 127.0.0.1:$NGINX_PORT $NGINX_TLS;
    $NGINX_CERT
    root $WORK/www;
    default_type application/json;
  }
}
NGINX
nginx -c "$WORK/nginx.conf" -p "$WORK"
sleep 0.5
echo "body: $(wc -c < "$WORK/www$PAGE") bytes (service: $(curl -sk "$SERVICE$PAGE" | wc -c), nginx: $(curl -sk "$NGINX$PAGE" | wc -c))"

echo "== warm-up"
wrk -t"$THREADS" -c64 -d5s "$SERVICE$PAGE" > /dev/null
wrk -t"$THREADS" -c64 -d5s "$NGINX$PAGE" > /dev/null

# Rounds alternate between the two servers, so that load from elsewhere on the machine
# falls on both alike; each round's ratio is printed, then the median.
: > "$WORK/ratios.txt"
for round in $(seq "$ROUNDS"); do
  echo "== round $round/$ROUNDS, content service: wrk -t$THREADS -c64 -d20s --latency $PAGE"
  wrk -t"$THREADS" -c64 -d20s --latency "$SERVICE$PAGE" | tee "$WORK/service.txt"
  echo "== round $round/$ROUNDS, nginx: wrk -t$THREADS -c64 -d20s --latency $PAGE"
  wrk -t"$THREADS" -c64 -d20s --latency "$NGINX$PAGE" | tee "$WORK/nginx.txt"
  ours=$(awk '/Requests\/sec/ {print $2}' "$WORK/service.txt")
  theirs=$(awk '/Requests\/sec/ {print $2}' "$WORK/nginx.txt")
  p99=$(awk '$1 == "99%" {print $2}' "$WORK/service.txt")
  ratio=$(awk -v a="$ours" -v b="$theirs" 'BEGIN {printf "%.0f", 100 * a / b}')
  echo "$ratio" >> "$WORK/ratios.txt"
  echo "== round $round: service $ours req/s (p99 $p99) / nginx $theirs req/s = $ratio%"
done
echo "== median ratio over $ROUNDS rounds: $(sort -n "$WORK/ratios.txt" | awk '{a[NR] = $1} END {print a[int((NR + 1) / 2)]}')%"

if [ "$MIX_SECONDS" -eq 0 ]; then exit 0; fi

echo "== mixed load: 200 connections, all nineteen endpoints, ${MIX_SECONDS} s"
rss() { awk '/VmRSS/ {printf "%d", $2 / 1024}' "/proc/$SERVICE_PID/status"; }
echo "rss before: $(rss) MiB"
(
  for _ in $(seq $((MIX_SECONDS / 5))); do sleep 5; printf "%s " "$(rss)"; done; echo
) > "$WORK/rss.txt" &
SAMPLER=$!
wrk -t"$THREADS" -c200 -d"${MIX_SECONDS}s" --latency -s "$HERE/mix.lua" "$SERVICE"
wait "$SAMPLER"
echo "rss every 5 s (MiB): $(cat "$WORK/rss.txt")"
echo "service log errors: $(grep -ciE 'fail|error|exception' "$WORK/service.log" || true)"
