#!/usr/bin/env bash
# Two game windows, each under its own virtual display, meet in one online room through the menu, and
# each saves a screenshot. New players start in the character editor and then the first-car choice, so both name themselves and buy their first car; the
# first player also paints it red in the garage. Online, the first player drives a few metres off the
# spawn point and turns its camera round; the second joins later, spawns behind it and sees the red car
# ahead, while the first sees the second's car.
# With DECALS=1 the first player also buys and approves two big star decals (door and roof) in the garage,
# a loopback decal server (bench/Velmora.DecalServer, port DECAL_PORT, 8471 by default) runs, and both
# windows use it, so the second window's screenshot shows the other car's livery; the server's log of
# uploads and downloads is OUT_DIR/decal-server.log.
# usage: [DECALS=1] two-windows.sh [OUT_DIR]   (needs xvfb-run; PORT picks the rooms port, 5171 by default)
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT=${1:-/tmp/velmora-two-windows}
PORT=${PORT:-5171}
mkdir -p "$OUT"
dotnet build src/Velmora.App -v q -nologo >/dev/null
APP=(dotnet src/Velmora.App/bin/Debug/net10.0/Velmora.App.dll --rooms-port "$PORT" --ads interstitial.fill=0)
DECAL_STEPS=""
if [[ ${DECALS:-0} == 1 ]]; then
    DECAL_PORT=${DECAL_PORT:-8471}
    dotnet build bench/Velmora.DecalServer -v q -nologo >/dev/null
    export VELMORA_DECAL_PASSWORD=${VELMORA_DECAL_PASSWORD:-two-windows-$RANDOM$RANDOM}
    rm -rf "$OUT/decals"
    dotnet bench/Velmora.DecalServer/bin/Debug/net10.0/Velmora.DecalServer.dll --port "$DECAL_PORT" --dir "$OUT/decals" \
        >"$OUT/decal-server.log" 2>&1 & server=$!
    trap 'kill $server 2>/dev/null || true' EXIT
    APP+=(--decal-server "http://127.0.0.1:$DECAL_PORT")
    # The catalogue's first entry (the star) by its screen place, a click on the door, the scale handle
    # dragged out, approve; again on the roof, which a car behind sees. Pixels fit the garage camera.
    STAR="click=35:195,wait=1"
    DECAL_STEPS=",DailyRewardCloseButton,$STAR,click=470:350,wait=1,drag=533:408:600:450,wait=1,DecalApprove,wait=2"
    DECAL_STEPS+=",$STAR,click=470:240,wait=1,drag=533:298:620:360,wait=1,DecalApprove,wait=3"
fi
run() { xvfb-run -a -s "-screen 0 1280x720x24" "${APP[@]}" "$@"; }
A="$OUT/first-data"
B="$OUT/second-data"
rm -rf "$A" "$B"

run --frames 3000 --data-dir "$A" --press "wait=5,NicknameInput=PlayerA,BackButton,PurchaseButton,wait=2,end"
run --frames 3000 --data-dir "$A" --press "GarageButton,CustomizeButton,Customize 1,Swatch 2,wait=1,PurchaseButton1,wait=3$DECAL_STEPS,end"
run --frames 3000 --data-dir "$B" --press "wait=5,NicknameInput=PlayerB,BackButton,PurchaseButton,wait=2,end"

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
