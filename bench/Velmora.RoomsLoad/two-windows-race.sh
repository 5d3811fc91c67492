#!/usr/bin/env bash
# Two game windows race each other online on drag strip 0. The players are set up as two-windows.sh
# sets them up (driver named, first car bought, the first painted red), then both go online into one room. The first
# window stands on start slot 0 and creates the race; the second stands on slot 1, where its zone panel
# offers to join the waiting race, joins and gets ready; both hold the gas after the countdown and
# drive down the strip to the finish. Each window saves screenshots of the moments along the way.
# usage: two-windows-race.sh [OUT_DIR]   (needs xvfb-run; PORT picks the rooms port, 5172 by default)
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT=${1:-/tmp/velmora-two-windows-race}
PORT=${PORT:-5172}
mkdir -p "$OUT"
dotnet build src/Velmora.App -v q -nologo >/dev/null
APP=(dotnet src/Velmora.App/bin/Debug/net10.0/Velmora.App.dll --rooms-port "$PORT" --ads interstitial.fill=0)
run() { xvfb-run -a -s "-screen 0 1280x720x24" "${APP[@]}" "$@"; }
A="$OUT/first-data"
B="$OUT/second-data"
rm -rf "$A" "$B"

# A busy machine can take longer than a press waits for the menu to come up: each run waits a little first.
# A new player first names the driver, then buys the first car.
run --frames 3000 --data-dir "$A" --press "wait=5,NicknameInput=Racer A,BackButton,PurchaseButton,wait=2,end"
run --frames 3000 --data-dir "$A" --press "wait=5,GarageButton,CustomizeButton,Customize 1,Swatch 2,wait=1,PurchaseButton1,wait=3,end"
run --frames 3000 --data-dir "$B" --press "wait=5,NicknameInput=Racer B,BackButton,PurchaseButton,wait=2,end"

# The wait before ONLINE lets the menu's connection come up (the first window hosts the rooms server).
ONLINE="wait=5,PlayButton,wait=15,OnlineButton,wait=10,QuickJoinButton"
# Every second from the moment both are ready until well after GO!, then the result table.
ticks() { local p=$1 s=""; for i in $(seq -w 1 "$2"); do s+=",shot=$OUT/$p-$i.png,wait=1"; done; echo "$s"; }

# The first window creates the race at once and is ready; the race starts when the second is ready too.
run --frames 20000 --data-dir "$A" --teleport race0/slot0 --screenshot "$OUT/first.png" \
    --press "$ONLINE,wait=15,shot=$OUT/first-zone.png,JoinOrCreateRaceButton,wait=2,ReadyButton,wait=2,shot=$OUT/first-lobby.png,wait=30$(ticks first-race 8),key=W:25,wait=3,shot=$OUT/first-result.png,wait=2,end" & first=$!
sleep 35
run --frames 20000 --data-dir "$B" --teleport race0/slot1 --screenshot "$OUT/second.png" \
    --press "$ONLINE,wait=15,shot=$OUT/second-zone.png,JoinOrCreateRaceButton,wait=2,shot=$OUT/second-lobby.png,ReadyButton$(ticks second-race 10),key=W:20,wait=3,shot=$OUT/second-result.png,wait=2,end" & second=$!
status=0
wait $first || status=1
wait $second || status=1
echo "two-windows-race: screenshots in $OUT"
exit $status
