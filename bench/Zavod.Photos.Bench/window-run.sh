#!/bin/bash
# The photo pages in the window with the frame statistics on: the section from the side menu, an album, its
# big photo, a Ctrl+drag pinch and a swipe, with the time of each tap printed beside the app's log.
# Run under a virtual display: xvfb-run -n N -s "-screen 0 1280x1024x24" bench/Zavod.Photos.Bench/window-run.sh CONTENT_FOLDER
# (build first: dotnet build src/Zavod.App -c Release). The app's log is left in $WORK/app.log.
set -e
repo=$(cd "$(dirname "$0")/../.." && pwd)
content=${1:?a seeded content folder, e.g. one the photos window test made}
WORK=$(mktemp -d /tmp/zavod-photos-window-run-XXXX)
echo "{ \"ContentDataFolder\": \"$content\", \"EmbeddedContentPort\": 0 }" > "$WORK/settings.json"
export ZAVOD_DATA_DIR=$WORK/data ZAVOD_CACHE_DIR=$WORK/cache ZAVOD_STATE_DIR=$WORK/state ZAVOD_SETTINGS=$WORK/settings.json ZAVOD_FRAME_STATS=1
dotnet "$repo/src/Zavod.App/bin/Release/net10.0/zavod.dll" --exit-after 44 > "$WORK/app.log" 2>&1 &
sleep 10
W=$(xdotool search --onlyvisible --name "^Zavod$" | head -1)
stamp() { echo "$(date +%H:%M:%S.%3N) $1"; }
tap() { xdotool mousemove --window "$W" "$1" "$2" mousedown 1; sleep 0.08; xdotool mouseup 1; }
tap 45 45; sleep 1
stamp "tap section (button down)"; tap 160 528; sleep 4
stamp "tap card (button down)"; tap 300 255; sleep 4
stamp "tap picture (button down)"; tap 143 233; sleep 3
stamp "pinch"; xdotool mousemove --window "$W" 330 560 keydown ctrl mousedown 1
for i in $(seq 1 20); do xdotool mousemove --window "$W" $((330 + i * 7)) $((560 + i * 10)); sleep 0.03; done
xdotool mouseup 1 keyup ctrl; stamp "pinch end"; sleep 3
stamp "swipe"; xdotool mousemove --window "$W" 430 520 mousedown 1
for i in $(seq 1 8); do xdotool mousemove --window "$W" $((430 - i * 35)) 520; done
xdotool mouseup 1
wait
grep -E "Frame work|thumbs/album|Adding image" "$WORK/app.log"
echo "log: $WORK/app.log"
