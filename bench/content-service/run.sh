#!/usr/bin/env bash
# Content service benchmarks (Release build, plain HTTP on loopback for every server):
#  1. wrk, 64 connections, DURATION s, GET /api/news/all-limited/offset/0/limit/10 against
#     the service, against a bare Kestrel endpoint returning the same body from memory (the
#     framework's limit) and against Debian's nginx serving it as a static file; the order of
#     the three turns each round, so that no server always runs first or last;
#  2. 200 connections mixing all nineteen endpoints for 60 s, with the service's
#     resident memory sampled every 5 s.
# Usage: [THREADS=8] [ROUNDS=12] [DURATION=10] [PROTO=http|https] [SERVER_CPUS=list CLIENT_CPUS=list]
#        bench/content-service/run.sh [MIX_SECONDS, 0 to skip]
# (needs wrk, nginx, curl, ffmpeg). PROTO=https runs every server over TLS with the
# service's self-signed loopback certificate.
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/../.." && pwd)
HERE=$ROOT/bench/content-service
MIX_SECONDS=${1:-60}
SERVICE_PORT=${SERVICE_PORT:-5180}
NGINX_PORT=${NGINX_PORT:-5181}
KESTREL_PORT=${KESTREL_PORT:-5182}
THREADS=${THREADS:-8}
PROTO=${PROTO:-http}
ROUNDS=${ROUNDS:-12}
DURATION=${DURATION:-10}
# Core lists for taskset (e.g. SERVER_CPUS=7 CLIENT_CPUS=6): the servers on cores of their own and wrk on
# others, so that how the scheduler shares a core between the client and a server does not decide the
# comparison. Unset, everything runs on the cores the script runs on.
SERVER_CPUS=${SERVER_CPUS:-}
CLIENT_CPUS=${CLIENT_CPUS:-}
WORK=$(mktemp -d /tmp/zavod-content-bench.XXXXXX)
PAGE=/api/news/all-limited/offset/0/limit/10
SERVICE_PID=""
KESTREL_PID=""

for tool in wrk nginx curl ffmpeg; do
  command -v "$tool" > /dev/null || { echo "$tool is missing: apt-get install wrk nginx curl ffmpeg" >&2; exit 2; }
done

cleanup() {
  [ -n "$SERVICE_PID" ] && kill "$SERVICE_PID" 2>/dev/null || true
  [ -n "$KESTREL_PID" ] && kill "$KESTREL_PID" 2>/dev/null || true
  [ -f "$WORK/nginx.pid" ] && kill "$(cat "$WORK/nginx.pid")" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

SERVER_ON=()
CLIENT_ON=()
[ -n "$SERVER_CPUS" ] && SERVER_ON=(taskset -c "$SERVER_CPUS")
[ -n "$CLIENT_CPUS" ] && CLIENT_ON=(taskset -c "$CLIENT_CPUS")

echo "== build (Release)"
dotnet build -c Release "$ROOT/src/Zavod.ContentService" -v quiet -nologo | tail -2
dotnet build -c Release "$HERE/BareKestrel" -v quiet -nologo | tail -2
DLL=$ROOT/src/Zavod.ContentService/bin/Release/net10.0/Zavod.ContentService.dll
BARE_DLL=$HERE/BareKestrel/bin/Release/net10.0/bare-kestrel.dll

echo "== seed (full)"
dotnet "$DLL" seed --data "$WORK/data" | tail -1

SERVICE=$PROTO://127.0.0.1:$SERVICE_PORT
NGINX=$PROTO://127.0.0.1:$NGINX_PORT
KESTREL=$PROTO://127.0.0.1:$KESTREL_PORT
echo "== start service on $SERVICE"
"${SERVER_ON[@]}" dotnet "$DLL" serve --data "$WORK/data" --urls "$SERVICE" > "$WORK/service.log" 2>&1 &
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
worker_processes $("${SERVER_ON[@]}" nproc);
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
"${SERVER_ON[@]}" nginx -c "$WORK/nginx.conf" -p "$WORK"
sleep 0.5
echo "== start bare Kestrel on $KESTREL with the same body"
KESTREL_CERT=()
[ "$PROTO" = https ] && KESTREL_CERT=("$WORK/data/certs/loopback.crt.pem" "$WORK/data/certs/loopback.key.pem")
"${SERVER_ON[@]}" dotnet "$BARE_DLL" "$KESTREL" "$PAGE" "$WORK/www$PAGE" "${KESTREL_CERT[@]}" > "$WORK/kestrel.log" 2>&1 &
KESTREL_PID=$!
for _ in $(seq 100); do curl -skf "$KESTREL$PAGE" > /dev/null && break; sleep 0.1; done
echo "body: $(wc -c < "$WORK/www$PAGE") bytes (service: $(curl -sk "$SERVICE$PAGE" | wc -c), bare Kestrel: $(curl -sk "$KESTREL$PAGE" | wc -c), nginx: $(curl -sk "$NGINX$PAGE" | wc -c))"

declare -A URL=([service]=$SERVICE [kestrel]=$KESTREL [nginx]=$NGINX)
echo "== warm-up"
for server in service kestrel nginx; do
  "${CLIENT_ON[@]}" wrk -t"$THREADS" -c64 -d5s "${URL[$server]}$PAGE" > /dev/null
done

# The order of the servers turns each round (service, Kestrel, nginx; then Kestrel, nginx,
# service; ...), so that load from elsewhere on the machine and any warming falls on all
# alike; each round's ratios are printed, then their medians.
: > "$WORK/ratios.txt"
order=(service kestrel nginx)
for round in $(seq "$ROUNDS"); do
  shift_by=$(( (round - 1) % 3 ))
  turned=("${order[@]:$shift_by}" "${order[@]:0:$shift_by}")
  declare -A RPS=()
  for server in "${turned[@]}"; do
    echo "== round $round/$ROUNDS, $server: wrk -t$THREADS -c64 -d${DURATION}s --latency $PAGE"
    "${CLIENT_ON[@]}" wrk -t"$THREADS" -c64 -d"${DURATION}s" --latency "${URL[$server]}$PAGE" | tee "$WORK/$server.txt"
    RPS[$server]=$(awk '/Requests\/sec/ {print $2}' "$WORK/$server.txt")
  done
  p99=$(awk '$1 == "99%" {print $2}' "$WORK/service.txt")
  to_kestrel=$(awk -v a="${RPS[service]}" -v b="${RPS[kestrel]}" 'BEGIN {printf "%.1f", 100 * a / b}')
  to_nginx=$(awk -v a="${RPS[service]}" -v b="${RPS[nginx]}" 'BEGIN {printf "%.1f", 100 * a / b}')
  kestrel_to_nginx=$(awk -v a="${RPS[kestrel]}" -v b="${RPS[nginx]}" 'BEGIN {printf "%.1f", 100 * a / b}')
  echo "$to_kestrel $to_nginx $kestrel_to_nginx" >> "$WORK/ratios.txt"
  echo "== round $round (${turned[*]}, load $(cut -d' ' -f1 /proc/loadavg)): service ${RPS[service]} req/s (p99 $p99), bare Kestrel ${RPS[kestrel]}, nginx ${RPS[nginx]}: service/Kestrel $to_kestrel%, service/nginx $to_nginx%, Kestrel/nginx $kestrel_to_nginx%"
done
median() { sort -n | awk '{a[NR] = $1} END {if (NR % 2) print a[(NR + 1) / 2]; else printf "%.1f\n", (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
echo "== medians over $ROUNDS rounds: service/bare Kestrel $(awk '{print $1}' "$WORK/ratios.txt" | median)%, service/nginx $(awk '{print $2}' "$WORK/ratios.txt" | median)%, bare Kestrel/nginx $(awk '{print $3}' "$WORK/ratios.txt" | median)%"

if [ "$MIX_SECONDS" -eq 0 ]; then exit 0; fi

echo "== mixed load: 200 connections, all nineteen endpoints, ${MIX_SECONDS} s"
rss() { awk '/VmRSS/ {printf "%d", $2 / 1024}' "/proc/$SERVICE_PID/status"; }
echo "rss before: $(rss) MiB"
(
  for _ in $(seq $((MIX_SECONDS / 5))); do sleep 5; printf "%s " "$(rss)"; done; echo
) > "$WORK/rss.txt" &
SAMPLER=$!
"${CLIENT_ON[@]}" wrk -t"$THREADS" -c200 -d"${MIX_SECONDS}s" --latency -s "$HERE/mix.lua" "$SERVICE"
wait "$SAMPLER"
echo "rss every 5 s (MiB): $(cat "$WORK/rss.txt")"
echo "service log errors: $(grep -ciE 'fail|error|exception' "$WORK/service.log" || true)"
