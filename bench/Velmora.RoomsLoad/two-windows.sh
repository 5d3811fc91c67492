#!/usr/bin/env bash
# Two game windows, each under its own virtual display, meet in one online room through the menu, and
# each saves a screenshot. New players start in the first-car choice, so both buy their first car; the
# first player also paints it red in the garage. Online, the first player drives a few metres off the
# spawn point and turns its camera round; the second joins later, spawns behind it and sees the red car
# ahead, while the first sees the second's car.
# usage: two-windows.sh [OUT_DIR]   (needs xvfb-run; PORT picks the rooms port, 5171 by default)
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT=${1:-/tmp/velmora-two-windows}
PORT=${PORT:-5171}
mkdir -p "$OUT"
dotnet build src/Velmora.App -v q -nologo >/dev/null
APP=(dotnet src/Velmora.App/bin/Debug/net10.0/Velmora.App.dll --rooms-port "$PORT" --ads interstitial.fill=0)
run() { xvfb-run -a -s "-screen 0 1280x720x24" "${APP[@]}" "$@"; }
A="$OUT/first-data"
B="$OUT/second-data"
rm -rf "$A" "$B"

run --frames 3000 --data-dir "$A" --press "PurchaseButton,wait=2,end"
run --frames 3000 --data-dir "$A" --press "GarageButton,CustomizeButton,Customize 1,Swatch 2,wait=1,PurchaseButton1,wait=3,end"
run --frames 3000 --data-dir "$B" --press "PurchaseButton,wait=2,end"

# The wait before ONLINE lets the menu's connection come up (the first window hosts the rooms server).
ONLINE="PlayButton,wait=15,OnlineButton,wait=10,QuickJoinButton"
run --frames 6000 --data-dir "$A" --screenshot "$OUT/first.png" \
    --press "$ONLINE,wait=20,key=W:3,key=S:1.5,wait=40,drag=640:430:128:430,wait=2,end" & first=$!
sleep 35
run --frames 6000 --data-dir "$B" --screenshot "$OUT/second.png" --press "$ONLINE,wait=30,end" & second=$!
status=0
wait $first || status=1
wait $second || status=1
echo "two-windows: $OUT/first.png $OUT/second.png"
exit $status
