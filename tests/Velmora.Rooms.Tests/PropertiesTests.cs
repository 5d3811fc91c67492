/*
 * Tests the custom properties of rooms and players against a harness server: who hears of a
 * change, when a check-and-set write is refused, and which values come through unchanged. A test
 * fills a room with h.Room, makes writes on one or more clients, then calls Settle so that the
 * results have reached everyone before it asserts. Races are made repeatable by calling
 * DeliverFrom for each writer in the wanted order first. Results are read from each client's
 * cached CustomProperties and from the recorder's Log, Failures and Events.
 */
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

public class PropertiesTests
{
    /// <summary>Checks, inside each callback, that the cache already holds the reported change.</summary>
    private sealed class CacheProbe(RoomsClient client) : IRoomsCallbacks
    {
        /// <summary>
        /// One entry per changed key, in the order the callback lists them, as key=cached/reported.
        /// A deleted key reads gone=&lt;absent&gt;/&lt;null&gt;: already out of the cache while the
        /// callback still reports it with a null value.
        /// </summary>
        public readonly List<string> Seen = new();

        public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
        {
            foreach (var (k, v) in changed)
                Seen.Add($"{k}={(client.CurrentRoom!.CustomProperties.TryGetValue(k, out var now) ? now : "<absent>")}/{v ?? "<null>"}");
        }
    }

    [Fact]
    public void Changes_reach_every_member_including_the_writer_and_are_cached_before_the_callback()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(3, options: new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["0_s"] = "I", ["gone"] = 1 } });
        // ToList matters: Select is lazy, and without it the probes would be built and registered
        // only at the Zip below, after the change had gone by.
        var probes = players.Select(p => { var probe = new CacheProbe(p.Client); p.Client.AddCallbackTarget(probe); return probe; }).ToList();

        // One write overwrites, adds and deletes: a null value removes the key.
        players[1].Client.SetRoomProperties(new Dictionary<string, object?> { ["0_s"] = "W", ["0_p"] = "2", ["gone"] = null });
        h.Settle();
        foreach (var (p, probe) in players.Zip(probes))
        {
            // The recorder's log has the keys sorted, while the probe shows them in the order they
            // were written.
            Assert.Equal("RoomProps:0_p,0_s,gone", p.Log.Last());
            Assert.Equal(new[] { "0_s=W/W", "0_p=2/2", "gone=<absent>/<null>" }, probe.Seen);
            Assert.Equal("W", p.Client.CurrentRoom!.CustomProperties["0_s"]);
            Assert.False(p.Client.CurrentRoom.CustomProperties.ContainsKey("gone"));
        }
    }

    [Fact]
    public void Check_and_set_is_refused_when_the_expected_values_differ()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2, options: new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["0_s"] = "I" } });
        var (a, b) = (players[0], players[1]);

        // Both race to move the state on from "I"; whichever the server sees first wins.
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["0_s"] = "W", ["0_p"] = "1" }, new Dictionary<string, object?> { ["0_s"] = "I" });
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["0_s"] = "P" }, new Dictionary<string, object?> { ["0_s"] = "I" });
        // Both writes expect "I". Delivering A's first turns the state to "W", so B's expectation
        // no longer holds when the server reaches it.
        h.DeliverFrom(a);
        h.DeliverFrom(b);
        h.Settle();
        Assert.All(players, p => Assert.Equal("W", p.Client.CurrentRoom!.CustomProperties["0_s"]));
        var failure = Assert.Single(b.Failures);
        Assert.Equal(("SetProperties", (short)RoomErrorCode.PropertiesMismatch), (failure.Op, failure.Code));
        Assert.Empty(a.Failures);
        // A single RoomProps entry means the refused write was not announced to the room.
        Assert.Single(a.Log, x => x.StartsWith("RoomProps"));

        // Expecting absence: a key that exists refuses, a missing one passes.
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["0_p"] = "2" }, new Dictionary<string, object?> { ["0_p"] = null });
        // A null expected value stands for a missing key. "0_p" holds "1", so the write above
        // fails and brings B to two failures; "0_st" does not exist yet, so this one is stored.
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["0_st"] = 12.5 }, new Dictionary<string, object?> { ["0_st"] = null });
        h.Settle();
        Assert.Equal(2, b.Failures.Count);
        Assert.Equal("1", a.Client.CurrentRoom!.CustomProperties["0_p"]);
        Assert.Equal(12.5, a.Client.CurrentRoom.CustomProperties["0_st"]);
    }

    [Fact]
    public void A_refusal_names_the_keys_of_the_write_it_refused_even_after_accepted_writes()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2, options: new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["0_s"] = "I" } });
        var (a, b) = (players[0], players[1]);
        var refused = new List<string>();
        b.Client.PropertiesRefused += (keys, _) => refused.Add(string.Join(",", keys));

        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["0_s"] = "W" });
        // Settling here puts "W" in place before B writes, so both of B's writes that expect "I"
        // must fail whatever the timing.
        h.Settle();
        // The first write is accepted, the second expects a value that is gone, the third is accepted.
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["x"] = 1 });
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["0_s"] = "P", ["0_pst"] = double.PositiveInfinity }, new Dictionary<string, object?> { ["0_s"] = "I" });
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["y"] = 2 });
        // A second refusal after another accepted write: the reported keys have to be matched to
        // this write, not to the earlier refusal or the last accepted one.
        b.Client.SetRoomProperties(new Dictionary<string, object?> { ["0_rp"] = "" }, new Dictionary<string, object?> { ["0_s"] = "I" });
        h.Settle();

        Assert.Equal(new[] { "0_s,0_pst", "0_rp" }, refused);
        Assert.Contains("0_s, 0_pst", b.Failures[0].Message);
        // A refusal covers the whole write: "0_pst" carried no expectation of its own, yet it is
        // not stored either.
        Assert.False(a.Client.CurrentRoom!.CustomProperties.ContainsKey("0_pst"));
    }

    [Fact]
    public void Check_and_set_on_a_players_properties_lets_one_of_two_racing_writers_win()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory);
        var players = h.Room(3);
        var (master, owner, other) = (players[0], players[1], players[2]);
        owner.Client.SetPlayerProperties(owner.Client.LocalPlayer, new Dictionary<string, object?> { ["slot"] = 1 });
        h.Settle();
        // Drops the entries logged so far, so that the exact log comparison below sees only the
        // race.
        other.ClearRecords();

        // The owner and the master both move "slot" on from 1; the server sees the master first.
        Player Target(TestPlayer p) => p.Client.CurrentRoom!.GetPlayer(owner.Actor)!;
        master.Client.SetPlayerProperties(Target(master), new Dictionary<string, object?> { ["slot"] = 2, ["by"] = "master" }, new Dictionary<string, object?> { ["slot"] = 1 });
        owner.Client.SetPlayerProperties(owner.Client.LocalPlayer, new Dictionary<string, object?> { ["slot"] = 3 }, new Dictionary<string, object?> { ["slot"] = 1 });
        h.DeliverFrom(master);
        h.DeliverFrom(owner);
        h.Settle();
        Assert.All(players, p => Assert.Equal((2, "master"), ((int)Target(p).CustomProperties["slot"]!, (string)Target(p).CustomProperties["by"]!)));
        Assert.Equal(("SetProperties", (short)RoomErrorCode.PropertiesMismatch), (owner.Failures.Single().Op, owner.Failures.Single().Code));
        Assert.Empty(master.Failures);
        Assert.Equal(new[] { $"PlayerProps:{owner.Actor}:by,slot" }, other.Log); // the refused write changed nothing

        // The loser retries against what it now sees, and wins; expecting absence works for players too.
        owner.Client.SetPlayerProperties(owner.Client.LocalPlayer, new Dictionary<string, object?> { ["slot"] = 3, ["new"] = true },
            new Dictionary<string, object?> { ["slot"] = 2, ["new"] = null });
        h.Settle();
        Assert.All(players, p => Assert.Equal(3, Target(p).CustomProperties["slot"]));
        // "new" was just stored as true, so expecting absence is refused; this is the owner's
        // second failure after the lost race.
        owner.Client.SetPlayerProperties(owner.Client.LocalPlayer, new Dictionary<string, object?> { ["new"] = false }, new Dictionary<string, object?> { ["new"] = null });
        h.Settle();
        Assert.Equal(true, Target(other).CustomProperties["new"]);
        Assert.Equal(2, owner.Failures.Count);
    }

    [Theory]
    [MemberData(nameof(ValueCodecTests.Values), MemberType = typeof(ValueCodecTests))]
    public void Property_values_survive_the_server_exactly(string name, object? value)
    {
        if (value == null) return; // null deletes; covered above
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory);
        var players = h.Room(2);
        players[0].Client.SetPlayerProperties(players[0].Client.LocalPlayer, new Dictionary<string, object?> { ["v"] = value });
        // The same value also goes out as event content, so one run covers both ways it can reach
        // another client.
        players[0].Client.RaiseEvent(5, value);
        h.Settle();
        // Read on the second client, so the value has been through the server; actor 1 is the
        // writer, first into the room.
        var seen = players[1].Client.CurrentRoom!.GetPlayer(1)!.CustomProperties["v"];
        ValueCodecTests.AssertSame(value, seen, name);
        ValueCodecTests.AssertSame(value, players[1].Events.Single().Content, name);
    }

    [Fact]
    public void Players_in_content_resolve_to_the_room_players()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2);
        players[0].Client.RaiseEvent(58, new object?[] { players[0].Client.LocalPlayer, 120 });
        h.Settle();
        var content = (object?[])players[1].Events.Single().Content!;
        // Same compares references: the receiver must get the very Player object its own room
        // holds for actor 1, not a copy with equal fields.
        Assert.Same(players[1].Client.CurrentRoom!.GetPlayer(1), content[0]);
    }

    [Fact]
    public void Local_player_properties_set_before_joining_travel_with_the_join()
    {
        using var h = new RoomsTestHarness();
        var a = h.Room(1)[0];
        var b = h.AddPlayer("B");
        // B is not in a room yet and writes nothing later, so the join has to carry the value to
        // A, who sees B as actor 2.
        b.Client.SetPlayerProperties(b.Client.LocalPlayer, new Dictionary<string, object?> { ["isInRace"] = false });
        b.Client.JoinRoom("test-room");
        h.Settle();
        Assert.Equal(false, a.Client.CurrentRoom!.GetPlayer(2)!.CustomProperties["isInRace"]);
    }
}
