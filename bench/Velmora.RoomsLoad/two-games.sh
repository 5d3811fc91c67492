#!/usr/bin/env bash
# Two game processes on one machine meet in a room through the local region that the first one hosts.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -c Release bench/Velmora.RoomsLoad -v q -nologo >/dev/null
PORT=${PORT:-5099}
RUN="dotnet bench/Velmora.RoomsLoad/bin/Release/net10.0/Velmora.RoomsLoad.dll peer --port $PORT --room two-games --expect 2"
$RUN --name First & first=$!
sleep 1
$RUN --name Second & second=$!
status=0
wait $first || status=1
wait $second || status=1
[ $status -eq 0 ] && echo "two-games: both processes saw each other" || echo "two-games: FAILED"
exit $status
