/*
 * Tests the menu's NetworkConnection through its life: creating and reusing the user id, working
 * out the region label, retrying a lost connection, and moving between lobby and server list.
 * LobbyTest supplies the running menu with its Connection, Menu and client; the tests change the
 * shared settings or drop the connection, then step frames until the component has reacted.
 * Results are read from the component's fields, the menu position and the client's log. Changed
 * settings take effect at the next connection, so a test disconnects and lets the retry reconnect.
 */
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Tests.Rooms;

/// <summary>The menu's connection: user id, region label, retries, the lobby-loss check and region changes.</summary>
public class ConnectionTests : LobbyTest
{
    private static global::Velmora.Rooms.RoomsClient Client => global::Velmora.Rooms.Rooms.Client;

    [Fact]
    public void The_first_start_stores_an_eight_character_user_id_once_and_every_start_reuses_it()
    {
        var id = SecurePrefs.GetString(NetworkConnection.GuidKey, "");
        // Eight characters, digits and capitals only, so a lower-case or shorter id fails.
        Assert.Matches(new Regex("^[0-9A-Z]{8}$"), id);
        Assert.Equal(id, Client.AuthUserId);

        // A later start of the menu, with the id already stored.
        SceneObject.Destroy(Connection.Object);
        Runtime.Step(Frame);
        // Cleared so that the new component has to set it again from storage; otherwise the old
        // value would satisfy the check below.
        Client.AuthUserId = null;
        var again = new SceneObject("NetworkConnection").AddComponent<NetworkConnection>();
        Runtime.Step(Frame);
        Assert.Equal(id, SecurePrefs.GetString(NetworkConnection.GuidKey, ""));
        Assert.Equal(id, Client.AuthUserId);
        SceneObject.Destroy(again.Object);
    }

    [Fact]
    public void Random_ids_use_the_whole_alphabet_and_nothing_else()
    {
        var seen = new HashSet<char>();
        // Draws 200 times 20, or 4000 characters, about 111 of each if the 36 are equally likely,
        // so a missing one practically means it cannot be drawn.
        for (var i = 0; i < 200; i++) seen.UnionWith(RandomIdGenerator.GetBase36(20));
        // Comparing sorted sets fails both for a character that never came up and for one outside
        // the alphabet.
        Assert.Equal(RandomIdGenerator.Alphabet.Order(), seen.Order());
    }

    /// <summary>
    /// Sources are tried from left to right. From the summary the part before the first semicolon
    /// counts, so "eu;42;eu,us" yields "eu" even while connected to "us". A null or empty summary
    /// falls through to the connected region, and with none there the code is empty.
    /// </summary>
    public static TheoryData<string, string?, string?, string> RegionCodes => new()
    {
        // fixed region, best-region summary, region connected to: the code the label looks up
        { "", "eu;42;eu,us", "us", "eu" },
        { "us", "eu;42;eu,us", "eu", "us" },
        { "", null, "local", "local" },
        { "", "", "local", "local" },
        { "", null, null, "" },
    };

    [Theory]
    [MemberData(nameof(RegionCodes))]
    public void The_region_code_comes_from_the_fixed_region_then_the_best_region_then_the_connection(
        string fixedRegion, string? summary, string? connected, string expected) =>
        Assert.Equal(expected, NetworkConnection.RegionCode(fixedRegion, summary, connected));

    [Fact]
    public void The_region_label_shows_the_best_regions_name_and_keeps_its_text_for_an_unknown_region()
    {
        // The harness's region answers the ping, so the best-region summary names it.
        Client.Disconnect();
        Connection.regions = new List<Regions> { new("eu", "Europe"), new(Harness.Region.Code, "Test Bay") };
        // The settings are replaced by a changed copy. The client is already disconnected, so the
        // automatic retry connects with pinging switched on.
        global::Velmora.Rooms.Rooms.Settings = global::Velmora.Rooms.Rooms.Settings with { PingRegions = true };
        Assert.True(Runtime.RunUntil(() => Connection.isConnected && Client.BestRegionSummary != null, 400, Frame));
        Assert.StartsWith(Harness.Region.Code + ";", Client.BestRegionSummary);
        Assert.Equal("Test Bay", Connection.regionText!.Text);

        Connection.regions = new List<Regions> { new("eu", "Europe") };
        // A marker text: if the lookup finds no name, the label must still show exactly this.
        Connection.regionText.Text = "earlier";
        Client.Disconnect();
        // Waits for the loss first; otherwise the next wait would end at once on the old
        // connection.
        Assert.True(Runtime.RunUntil(() => !Connection.isConnected, 10, Frame));
        Assert.True(Runtime.RunUntil(() => Connection.isConnected, 400, Frame));
        Assert.Equal("earlier", Connection.regionText.Text);
    }

    [Fact]
    public void A_dropped_connection_is_retried_every_two_and_a_half_seconds_until_one_succeeds()
    {
        // Every attempt fails while the service knows no region by that code; each failure is a report.
        global::Velmora.Rooms.Rooms.Settings = global::Velmora.Rooms.Rooms.Settings with { FixedRegion = "gone" };
        var attempts = new List<double>();
        var start = Time.Now;
        var reports = 0;
        Client.Disconnect();
        // Reports are due at about 0, 2.5, 5, 7.5 and 10 s, so 10.2 s leaves room for the fifth
        // and ends before a sixth.
        while (Time.Now - start < 10.2)
        {
            Runtime.Step(Frame);
            var count = Me.Log.Count(l => l.StartsWith("Disconnected", StringComparison.Ordinal));
            // A higher count than in the last frame means a new report, and the time of that frame
            // is noted.
            if (count > reports) attempts.Add(Time.Now - start);
            reports = count;
            Assert.False(Connection.isConnected);
        }
        Assert.True(Connection.noInternetWarning!.ActiveSelf);
        // The requested disconnect, then one failed attempt 2.5 s after each failure (its report comes a frame later).
        Assert.Equal(5, attempts.Count);
        // Never earlier than 2.5 s and at most two frames later: one for the wait to end between
        // frames, one for the report. The 0.001 absorbs rounding.
        for (var i = 1; i < attempts.Count; i++) Assert.InRange(attempts[i] - attempts[i - 1], 2.5 - 0.001, 2.5 + 2 * Frame + 0.001);

        global::Velmora.Rooms.Rooms.Settings = global::Velmora.Rooms.Rooms.Settings with { FixedRegion = "" };
        // The limit is 2.6 s turned into frames, a little over one retry interval, so the very
        // next attempt has to succeed.
        Assert.True(Runtime.RunUntil(() => Connection.isConnected, (int)(2.6 / Frame), Frame));
        Assert.False(Connection.noInternetWarning.ActiveSelf);
        Assert.Null(Connection.reconnectRoutine);
        // Connected: no more attempts.
        string[] Connections() => Me.Log.Where(l => l.StartsWith("Disconnected", StringComparison.Ordinal) || l == "ConnectedToMaster").ToArray();
        var settled = Connections();
        // Spans more than two retry intervals, so a routine that kept running would leave new
        // entries in the log.
        RunSeconds(6);
        Assert.Equal(settled, Connections());
        Assert.True(Connection.isConnected);
    }

    [Fact]
    public void Connecting_while_connected_only_stores_the_region_and_empties_the_list()
    {
        OpenLobby();
        var host = Other("Host");
        // Gives the list something to show, so that its being empty later is a result of the call.
        HostRoom(host, "Open house", null);
        RunSeconds(0.2);
        Assert.NotEmpty(RoomList.RoomListingButtons);
        var connects = Me.Log.Count(l => l == "ConnectedToMaster");

        // No reconnection follows, so the name need not belong to a known region; it is stored for
        // the next connection.
        Connection.ConnectServer("elsewhere");
        RunSeconds(0.5);
        Assert.Empty(RoomList.RoomListingButtons);
        Assert.Equal("elsewhere", global::Velmora.Rooms.Rooms.Settings.FixedRegion);
        Assert.Equal(connects, Me.Log.Count(l => l == "ConnectedToMaster"));
        Assert.True(Client.IsConnected);
    }

    [Fact]
    public void Leaving_the_server_list_with_back_reconnects_with_the_automatic_choice_and_opens_the_lobby()
    {
        OpenLobby();
        Menu.GoServerSelection();
        RunSeconds(0.1);
        Assert.False(Client.IsConnected);
        Assert.True(Connection.serverSelection);

        Menu.GoBack();
        Assert.Equal(MenuScreen.Lobby, Menu.position);
        // The connecting panel fills the gap: the menu position is Lobby at once, but the lobby
        // panel appears after the client has reconnected.
        Assert.True(On("GoConnect"));
        Assert.True(Runtime.RunUntil(() => On("GoLobby") && Client.InLobby, 200, Frame));
        Assert.False(On("GoConnect"));
        Assert.Equal("", global::Velmora.Rooms.Rooms.Settings.FixedRegion);
        Assert.False(Connection.changingServer);
        Assert.False(Connection.serverSelection);
    }

    [Fact]
    public void A_region_chosen_after_the_automatic_reconnection_still_ends_in_that_regions_lobby()
    {
        OpenLobby();
        Menu.GoServerSelection();
        // The player takes longer than the retry: the menu is connected again before the choice.
        RunSeconds(3);
        Assert.True(Connection.isConnected);
        Assert.False(Client.InLobby);

        // Single also fails when the region has no button or has two.
        var regionButton = SceneObject.FindAll<global::Velmora.Engine.UI.Button>().Single(b => b.Name == "Region " + Harness.Region.Code);
        regionButton.Press();
        Assert.Equal(MenuScreen.Lobby, Menu.position);
        Assert.True(Runtime.RunUntil(() => On("GoLobby") && Client.InLobby, 200, Frame));
        Assert.Equal(Harness.Region.Code, Client.CurrentRegion);
        Assert.Equal(Harness.Region.Code, Connection.targetServer);
        Assert.False(Connection.changingServer);
    }

    [Fact]
    public void A_connection_lost_in_the_lobby_leaves_the_lobby_within_the_check_period_but_not_in_the_server_list()
    {
        OpenLobby();
        var lostAt = Time.Now;
        Client.Disconnect();
        Assert.True(Runtime.RunUntil(() => Menu.position != MenuScreen.Lobby, 100, Frame));
        Assert.Equal(MenuScreen.ModeSelection, Menu.position);
        // The loss is noticed by a periodic check, so in the worst case it takes a full period
        // plus the frame in which the check runs.
        Assert.InRange(Time.Now - lostAt, 0, NetworkConnection.LobbyCheckPeriod + Frame + 0.001);

        Assert.True(Runtime.RunUntil(() => Connection.isConnected, 200, Frame));
        // Second half: enters the lobby again and goes to the server list, where being
        // disconnected is expected and must not send the player back.
        Menu.StartGame(1);
        Assert.True(Runtime.RunUntil(() => On("GoLobby"), 200, Frame));
        Menu.GoServerSelection();
        RunSeconds(1.5);
        Assert.Equal(MenuScreen.RegionSelection, Menu.position);
        // The check is stopped on entering the server list, so it cannot change the menu position
        // there.
        Assert.Null(Connection.lobbyConnectCheckCoroutine);
    }

    [Fact]
    public void Online_play_waits_for_the_connection_with_a_toast()
    {
        Client.Disconnect();
        // Much shorter than the 2.5 s retry, so the game is still offline when the player chooses
        // to play.
        RunSeconds(0.1);
        Menu.GoDrive();
        Menu.StartGame(1);
        // The menu stays where it was and the toast explains why; no lobby is entered behind it.
        Assert.Equal(MenuScreen.ModeSelection, Menu.position);
        Assert.Equal(global::Velmora.Game.Frontend.MenuManager.NoInternetToast, ToastText);
        Assert.False(Client.InLobby);
    }
}
