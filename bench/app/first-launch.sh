#!/usr/bin/env bash
# First launches on fresh data folders, in a real window under Xvfb: when "Main Menu" loads, when the
# feed's first picture arrives after it, and when the embedded recognition service is ready, each from
# the process start. Each round runs this build twice: A as it is, B with a recognition host in the
# settings (so no embedded recognition service), for comparison on a machine whose load varies.
# Usage: bench/app/first-launch.sh [ROUNDS=4] [DISPLAY_NUMBER=99]   (build src/Zavod.App in Release first)
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=${1:-4}
display=${2:-99}
remote=$(mktemp --suffix=.json)
echo '{"RecognitionHost":"http://127.0.0.1:9"}' > "$remote"
for _ in $(seq 1 "$rounds"); do
  for mode in A B; do
    folder=$(mktemp -d)
    settings=()
    [[ $mode == B ]] && settings=(ZAVOD_SETTINGS="$remote")
    env "${settings[@]}" ZAVOD_DATA_DIR="$folder/data" ZAVOD_CACHE_DIR="$folder/cache" ZAVOD_STATE_DIR="$folder/state" \
      timeout 60 xvfb-run -n "$display" -s "-screen 0 1280x1024x24" \
      dotnet src/Zavod.App/bin/Release/net10.0/zavod.dll --exit-after 10 > "$folder/log.txt" 2>&1 || true
    python3 - "$folder/log.txt" "$mode" "$(cut -d' ' -f1 /proc/loadavg)" <<'PY'
import datetime, re, sys
lines = open(sys.argv[1], encoding="utf-8").read().splitlines()
def at(pattern):
    for line in lines:
        if re.search(pattern, line):
            return datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f"), line
    return None, None
first, line = at("First frame drawn")
start = first - datetime.timedelta(milliseconds=int(re.search(r"drawn (\d+) ms", line).group(1))) if first else None
menu, _ = at("Scene 'Main Menu' loaded")
picture, _ = at("news-064.jpg")
ready, _ = at("Embedded recognition service ready")
span = lambda a, b: f"{(a - b).total_seconds():.3f} s" if a and b else "-"
print(f"{sys.argv[2]} (load {sys.argv[3]}): menu {span(menu, start)}, first picture {span(picture, menu)} after the menu, "
      f"recognition ready {span(ready, start)}")
PY
    rm -rf "$folder"
  done
done
rm -f "$remote"
