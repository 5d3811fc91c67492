/*
 * Follows clients through creating, joining and leaving rooms, refusals, master handover, the
 * lobby list, nicknames and server time. Each test builds a RoomsTestHarness, adds players with
 * AddPlayer or h.Room, makes requests on their clients, and calls Settle or Advance before
 * asserting, because the outcomes come from the server. They are read from each player's ordered
 * Log, its Failures and RoomListUpdates, and the state of its client. The order of requests
 * matters where a room's age or an actor number decides the result.
 */
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

public class RoomFlowTests
{
    [Theory]
    [InlineData(HarnessNetwork.Loopback)]
    [InlineData(HarnessNetwork.InMemory)]
    public void Create_and_join_report_in_order_and_number_actors_without_reuse(HarnessNetwork network)
    {
        using var h = new RoomsTestHarness(network);
        var a = h.AddPlayer("Ana");
        var b = h.AddPlayer("Ben");
        // AddPlayer returns a player that is already connected, so this entry is there without a
        // Settle.
        Assert.Equal(new[] { "ConnectedToMaster" }, a.Log);

        a.Client.CreateRoom("R", new RoomOptions { MaxPlayers = 4 });
        h.Settle();
        Assert.Equal(new[] { "ConnectedToMaster", "CreatedRoom", "JoinedRoom" }, a.Log);
        Assert.True(a.Client.IsMasterClient);
        Assert.Equal(1, a.Actor);

        b.Client.JoinRoom("R");
        h.Settle();
        Assert.Equal("JoinedRoom", b.Log.Last());
        Assert.Equal("PlayerEntered:2", a.Log.Last());
        Assert.Equal("Ana", b.Client.CurrentRoom!.GetPlayer(1)!.NickName);

        // Ana stays behind and keeps the room in existence, so Ben can rejoin it by name and is
        // given 3 rather than his old 2.
        b.Client.LeaveRoom();
        h.Settle();
        Assert.Equal("LeftRoom", b.Log.Last());
        Assert.Equal("PlayerLeft:2", a.Log.Last());
        Assert.False(b.Client.InRoom);

        b.Client.JoinRoom("R");
        h.Settle();
        Assert.Equal(3, b.Actor); // numbers are never reused within a room
    }

    [Fact]
    public void A_room_without_a_name_gets_a_unique_generated_one()
    {
        using var h = new RoomsTestHarness();
        var a = h.AddPlayer("A");
        var b = h.AddPlayer("B");
        // Two unnamed requests are made before settling, and each must end in a room of its own.
        a.Client.CreateRoom(null);
        b.Client.CreateRoom("");
        h.Settle();
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Assert.False(string.IsNullOrEmpty(a.Client.CurrentRoom!.Name));
        Assert.NotEqual(a.Client.CurrentRoom.Name, b.Client.CurrentRoom!.Name);
    }

    /// <summary>
    /// Each row gives a label, the owner's room options, the password the joiner offers and the
    /// expected code. With MaxPlayers 1 the owner alone fills the room, and "secret" against
    /// "Secret" shows that case counts in passwords.
    /// </summary>
    public static TheoryData<string, RoomOptions, string?, RoomErrorCode> Refusals() => new()
    {
        { "full", new RoomOptions { MaxPlayers = 1 }, null, RoomErrorCode.RoomFull },
        { "closed", new RoomOptions { IsOpen = false }, null, RoomErrorCode.RoomClosed },
        { "wrong password", new RoomOptions { Password = "Secret" }, "secret", RoomErrorCode.WrongPassword },
        { "missing password", new RoomOptions { Password = "Secret" }, null, RoomErrorCode.WrongPassword },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Joining_is_refused_with_a_code_and_message(string why, RoomOptions options, string? password, RoomErrorCode expected)
    {
        using var h = new RoomsTestHarness();
        var owner = h.AddPlayer("Owner");
        owner.Client.CreateRoom("R", options);
        h.Settle();
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("R", password);
        h.Settle();
        Assert.False(joiner.Client.InRoom, why);
        var failure = Assert.Single(joiner.Failures);
        Assert.Equal(("Join", (short)expected), (failure.Op, failure.Code));
        Assert.False(string.IsNullOrWhiteSpace(failure.Message));
        // A refused join leaves the connection usable: the client is back in the state from which
        // it can ask again.
        Assert.Equal(ClientState.ConnectedToMaster, joiner.Client.State);
    }

    [Fact]
    public void The_right_password_joins_and_unknown_rooms_are_not_found()
    {
        using var h = new RoomsTestHarness();
        var owner = h.AddPlayer("Owner");
        owner.Client.CreateRoom("R", new RoomOptions { Password = "Secret" });
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("nope");
        h.Settle();
        Assert.Equal((short)RoomErrorCode.RoomNotFound, Assert.Single(joiner.Failures).Code);
        joiner.Client.JoinRoom("R", "Secret");
        h.Settle();
        Assert.True(joiner.Client.InRoom);
        Assert.True(joiner.Client.CurrentRoom!.IsLocked);
    }

    [Fact]
    public void Creating_a_taken_name_fails()
    {
        using var h = new RoomsTestHarness();
        var a = h.AddPlayer("A");
        a.Client.CreateRoom("R");
        // B is added only after A has asked for the name, so B is the one to be refused.
        var b = h.AddPlayer("B");
        b.Client.CreateRoom("R");
        h.Settle();
        Assert.Equal((short)RoomErrorCode.RoomNameTaken, Assert.Single(b.Failures).Code);
    }

    [Fact]
    public void Join_random_takes_the_oldest_open_unlocked_room_with_space()
    {
        using var h = new RoomsTestHarness();
        var locked = h.AddPlayer("L");
        // The three rooms that must be skipped are created first: picking by age alone would take
        // one of them instead of "open1".
        locked.Client.CreateRoom("locked", new RoomOptions { Password = "x" });
        var full = h.AddPlayer("F");
        full.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        var hidden = h.AddPlayer("H");
        hidden.Client.CreateRoom("hidden", new RoomOptions { IsVisible = false });
        var open1 = h.AddPlayer("O1");
        open1.Client.CreateRoom("open1", new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["mode"] = 1 } });
        var open2 = h.AddPlayer("O2");
        open2.Client.CreateRoom("open2", new RoomOptions { CustomProperties = new Dictionary<string, object?> { ["mode"] = 2 } });
        h.Settle();

        var j1 = h.AddPlayer("J1");
        j1.Client.JoinRandomRoom();
        var j2 = h.AddPlayer("J2");
        // The filter outranks age: "open1" is older but has mode 1, so mode 2 leads to "open2". No
        // room has mode 3, so J3 gets NoMatchingRoom.
        j2.Client.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = 2 });
        var j3 = h.AddPlayer("J3");
        j3.Client.JoinRandomRoom(new Dictionary<string, object?> { ["mode"] = 3 });
        h.Settle();
        Assert.Equal("open1", j1.Client.CurrentRoom?.Name);
        Assert.Equal("open2", j2.Client.CurrentRoom?.Name);
        Assert.Equal((short)RoomErrorCode.NoMatchingRoom, Assert.Single(j3.Failures).Code);
    }

    [Fact]
    public void Master_passes_to_the_lowest_remaining_actor_and_only_the_master_may_hand_it_over()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(4);
        var (a, b, c, d) = (players[0], players[1], players[2], players[3]);

        // A non-master asking is refused and nothing changes.
        c.Client.SendRaw(new byte[] { (byte)OpCode.SetMaster, 4 * 2 }); // zig-zag varint of 4
        // C is actor 3 and sends the request as raw bytes. Zig-zag maps a non-negative n to 2n, so
        // 4 becomes 8, which fits one varint byte because it is below 128.
        h.Settle();
        Assert.Equal(1, d.Client.CurrentRoom!.MasterClientId);
        Assert.Equal(1, h.Server.Stats.NotAllowed);

        // The lowest-number rule does not apply to a handover: actor 3 takes over while 1 and 2
        // are still present.
        a.Client.SetMasterClient(d.Client.CurrentRoom.GetPlayer(3)!);
        h.Settle();
        foreach (var p in players) Assert.Equal("MasterSwitched:3", p.Log.Last());
        Assert.True(c.Client.IsMasterClient);

        c.Client.LeaveRoom();
        h.Settle();
        // Actors 1, 2 and 4 remain: the lowest takes over.
        foreach (var p in new[] { a, b, d })
        {
            Assert.Equal(1, p.Client.CurrentRoom!.MasterClientId);
            Assert.Equal("MasterSwitched:1", p.Log.Last());
        }

        // Disconnecting has to pass the role on just as leaving does; 1 goes, so 2 is now the
        // lowest.
        a.Client.Disconnect();
        h.Settle();
        Assert.True(b.Client.IsMasterClient);
        // The departure is reported before the switch, so a member hears who left before learning
        // of the new master.
        Assert.Equal(new[] { "PlayerLeft:1", "MasterSwitched:2" }, d.Log.TakeLast(2));
    }

    [Fact]
    public void Lobby_members_get_added_changed_and_removed_entries_without_passwords()
    {
        using var h = new RoomsTestHarness();
        var watcher = h.AddPlayer("W");
        watcher.Client.JoinLobby();
        h.Settle();
        Assert.Equal(new[] { "ConnectedToMaster", "JoinedLobby", "RoomList:0" }, watcher.Log);

        var owner = h.AddPlayer("Owner");
        owner.Client.CreateRoom("R", new RoomOptions
        {
            MaxPlayers = 16,
            Password = "hunter2",
            CustomProperties = new Dictionary<string, object?> { ["n"] = "Ana's Room", ["t"] = 0, ["secret"] = "x" },
            LobbyKeys = new[] { "n", "t" },
        });
        h.Settle();
        var added = Assert.Single(watcher.RoomListUpdates.Last());
        // The lobby learns through IsLocked that a password is set, and gets just the two keys
        // named in LobbyKeys; "secret" is held back.
        Assert.Equal(("R", 1, 16, true, false), (added.Name, added.PlayerCount, added.MaxPlayers, added.IsLocked, added.RemovedFromList));
        Assert.Equal(new[] { "n", "t" }, added.CustomProperties.Keys.Order());
        Assert.DoesNotContain(added.CustomProperties.Values, v => Equals(v, "hunter2"));

        // Changes are coalesced: the lobby hears of the room again only after the update interval.
        var beforeChanges = watcher.RoomListUpdates.Count;
        for (var t = 1; t <= 20; t++)
        {
            owner.Client.SetRoomProperties(new Dictionary<string, object?> { ["t"] = t });
            h.Advance(20);
        }
        // The loop moves the clock by 20 times 20, or 400. One whole further interval lets a
        // change still held back go out, so the last update must carry 20.
        h.Advance(h.Server.Options.LobbyUpdateIntervalMs);
        // Twenty writes may give one update or two, depending on where the interval falls among
        // them.
        Assert.InRange(watcher.RoomListUpdates.Count - beforeChanges, 1, 2);
        Assert.Equal(20, Assert.Single(watcher.RoomListUpdates.Last()).CustomProperties["t"]);

        // A change of an unlisted key sends nothing to the lobby.
        var updates = watcher.RoomListUpdates.Count;
        owner.Client.SetRoomProperties(new Dictionary<string, object?> { ["secret"] = "y" });
        h.Settle();
        Assert.Equal(updates, watcher.RoomListUpdates.Count);

        owner.Client.LeaveRoom();
        h.Settle();
        // The owner was the only member, so leaving ends the room. The watcher gets a last entry
        // flagged RemovedFromList, and its client no longer holds the room in RoomList.
        Assert.True(Assert.Single(watcher.RoomListUpdates.Last()).RemovedFromList);
        Assert.Empty(watcher.Client.RoomList);
    }

    [Fact]
    public void Nickname_changes_reach_the_other_members()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2);
        // Set while already in the room, so the new name must be sent on its own rather than with
        // a join.
        players[0].Client.NickName = "Ana(1)";
        h.Settle();
        Assert.Equal("Ana(1)", players[1].Client.CurrentRoom!.GetPlayer(1)!.NickName);
        Assert.Equal("Ana(1)", players[0].Client.LocalPlayer.NickName);
    }

    [Fact]
    public void Server_time_is_shared_and_follows_the_clock()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(3);
        h.Advance(1500);
        var stamps = players.Select(p => p.Client.ServerTimestamp).ToList();
        Assert.All(stamps, s => Assert.Equal(h.Server.ServerTime, s));
        h.Advance(250);
        Assert.All(players, p => Assert.Equal(h.Server.ServerTime, p.Client.ServerTimestamp));
        // ServerTime is the same clock divided by 1000, compared to three decimals: a step of 250
        // adds 0.25.
        Assert.Equal(h.Server.ServerTime / 1000.0, players[0].Client.ServerTime, 3);
    }
}
