#!/usr/bin/env bash
# Two game windows race each other online on drag strip 0. The players are set up as two-windows.sh
# sets them up (driver named, first car bought, the first painted red), then both go online into one room.
# The first window stands on start slot 0, creates the race and gets ready; the second stands on slot 1,
# where its zone panel offers to join the waiting race; the first invites the second, who accepts (inside
# the zone that joins the race) and gets ready; both hold the gas after the countdown and drive down the
# strip to the finish. Screenshots along the way: *-zone (entrance panel), *-lobby* (player lists, ready
# marks, the pending invitation), second-invite (the invitation banner), *-countdown, *-result (the table).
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
# A new player first names the driver (a nickname with a space is refused), then buys the first car.
run --frames 3000 --data-dir "$A" --press "wait=5,NicknameInput=RacerA,BackButton,PurchaseButton,wait=2,end"
run --frames 3000 --data-dir "$A" --press "wait=5,GarageButton,CustomizeButton,Customize 1,Swatch 2,wait=1,PurchaseButton1,wait=3,end"
run --frames 3000 --data-dir "$B" --press "wait=5,NicknameInput=RacerB,BackButton,PurchaseButton,wait=2,end"

# The wait before ONLINE lets the menu's connection come up (the first window hosts the rooms server).
ONLINE="wait=5,PlayButton,wait=15,OnlineButton,wait=10,QuickJoinButton"
# Both windows: the countdown at the line, the gas held from the start (the exit button shows with it) down
# the strip to the finish, then the result table. until=NAME:SECONDS waits for a panel the other window opens.
RACE() { echo "until=Countdown:240,wait=0.5,shot=$OUT/$1-countdown.png,until=RaceExitButton:30,key=W:20,until=RaceZoneFinishPanel:60,wait=1,shot=$OUT/$1-result.png,wait=2,end"; }

# The first window creates the race and is ready; once the second player's row shows in its lobby (and the
# second car has had time to reach its slot) it invites that player.
run --frames 30000 --data-dir "$A" --teleport race0/slot0 --screenshot "$OUT/first.png" \
    --press "$ONLINE,wait=15,shot=$OUT/first-zone.png,JoinOrCreateRaceButton,wait=2,ReadyButton,wait=2,shot=$OUT/first-lobby.png,until=InviteButton:240,wait=15,shot=$OUT/first-lobby-invitable.png,InviteButton,shot=$OUT/first-lobby-pending.png,$(RACE first)" & first=$!
sleep 35
# The second window stands on slot 1: its zone panel offers to join the waiting race; the invitation comes,
# and accepting it inside the zone joins; in the lobby it gets ready, which starts the race.
run --frames 30000 --data-dir "$B" --teleport race0/slot1 --screenshot "$OUT/second.png" \
    --press "$ONLINE,until=JoinOrCreateRaceButton:90,wait=1,shot=$OUT/second-zone.png,until=Accept:90,shot=$OUT/second-invite.png,Accept,wait=2,shot=$OUT/second-lobby.png,ReadyButton,wait=0.2,shot=$OUT/second-ready.png,$(RACE second)" & second=$!
status=0
wait $first || status=1
wait $second || status=1
echo "two-windows-race: screenshots in $OUT"
exit $status
