using System.Diagnostics;
using Velmora.Rooms;

namespace Velmora.Bench.Rooms;

/// <summary>
/// One "game" for the two-process check: connects to the local region exactly as the game does (hosting
/// it in-process when nothing answers), joins or creates a room, and waits until it sees the expected
/// number of players. Options: --name N --port P --room R --expect 2 --timeout 20.
/// </summary>
public static class RoomsPeer
{
    private sealed class Refusals : IRoomsCallbacks
    {
        public bool Refused;
        public void OnJoinRoomFailed(short code, string message) => Refused = true;
        public void OnCreateRoomFailed(short code, string message) => Refused = true;
    }

    public static int Run(string[] args)
    {
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var name = Arg("--name", "Peer");
        var port = int.Parse(Arg("--port", RegionInfo.DefaultPort.ToString()));
        var room = Arg("--room", "two-games");
        var expect = int.Parse(Arg("--expect", "2"));
        var timeout = TimeSpan.FromSeconds(Math.Min(60, int.Parse(Arg("--timeout", "20"))));

        using var client = new RoomsClient { NickName = name };
        var refusals = new Refusals();
        client.AddCallbackTarget(refusals);
        client.Connect(new RoomsConnectSettings { Regions = new[] { RegionInfo.Local with { Port = port } } });
        var watch = Stopwatch.StartNew();
        var seenAt = -1L;
        while (watch.Elapsed < timeout)
        {
            client.Service();
            if (client.State == ClientState.ConnectedToMaster)
            {
                // Join first; when the room does not exist yet (or another game just made it), create or retry.
                if (refusals.Refused) { refusals.Refused = false; client.CreateRoom(room); }
                else client.JoinRoom(room);
            }
            if (client.InRoom && client.CurrentRoom!.PlayerCount >= expect && seenAt < 0)
            {
                seenAt = watch.ElapsedMilliseconds;
                var names = string.Join(", ", client.CurrentRoom.Players.Values.Select(p => p.NickName));
                Console.WriteLine($"{name}: in room \"{room}\" with {names}{(Velmora.Rooms.Server.LocalRoomsHost.Current != null ? " (hosting the local region)" : "")}");
            }
            // The host stays a little longer so that the other game sees the room too.
            if (seenAt >= 0 && watch.ElapsedMilliseconds - seenAt > 1500) return 0;
            Thread.Sleep(5);
        }
        Console.Error.WriteLine($"{name}: did not see {expect} players in time (state {client.State}).");
        return 1;
    }
}
