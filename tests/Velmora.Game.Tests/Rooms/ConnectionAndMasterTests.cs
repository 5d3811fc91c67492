/*
 * Tests how the game leaves a broken or unwanted connection and how a slow room master passes its
 * role on. RoomsComponentTest counts loads of the main menu and supplies Run, which moves the
 * harness clock and the engine forward together. ConnectionHandlerTests follows the handler's path
 * through the "State" lines it logs, then checks the menu count and the connection.
 * MasterClientTests fixes the master's ping, lets simulated players send replies and reads who
 * holds the role afterwards. The component under test is created before the join or room event it
 * has to react to.
 */
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Rooms;

/// <summary>The game's client ("Me") behind the facade against the harness server, with one component under test.</summary>
public abstract class RoomsComponentTest : GameStartTest
{
    protected int MenuLoads;

    /// <summary>
    /// Registers a counter under the menu's scene name, so loading the menu just raises MenuLoads
    /// and a test can tell one load from two.
    /// </summary>
    protected RoomsComponentTest() => Scenes.Register(SceneNames.MainMenu, () => MenuLoads++);

    protected Player Local => Velmora.Rooms.Rooms.LocalPlayer;

    /// <summary>
    /// The room has to exist already. The assertion makes a failed join show up here and not as a
    /// puzzling result later in the test.
    /// </summary>
    protected TestPlayer Joiner(string name, string room = "R")
    {
        var p = Harness.AddPlayer(name);
        p.Client.JoinRoom(room);
        Harness.Settle();
        Assert.True(p.Client.InRoom);
        return p;
    }

    /// <summary>Engine frames of <paramref name="dt"/> seconds with the network settled around each.</summary>
    protected void Run(float seconds, float dt = Dt)
    {
        for (var t = 0f; t < seconds; t += dt)
        {
            // The clock takes whole milliseconds, so the fraction is cut off; a dt of 0.25 gives
            // exactly 250. Settling before the step lets it see what has arrived, and settling
            // after it delivers what it sent.
            Harness.Clock.Advance((int)(dt * 1000));
            Harness.Settle();
            Runtime.Step(dt);
            Harness.Settle();
        }
    }
}

public class ConnectionHandlerTests : RoomsComponentTest
{
    private static readonly string[] StateLines = { "State1", "State2", "State3", "State4", "State5", "State7" };

    /// <summary>
    /// Evaluated anew at each enumeration, in logged order, so it has to be read after the action
    /// under test.
    /// </summary>
    private IEnumerable<string> States() => Logs.Entries.Select(e => e.Message).Where(m => StateLines.Contains(m));

    /// <summary>
    /// The last column is the expected order of logged steps. Just the case that is online and
    /// still connected takes the long path through a disconnect.
    /// </summary>
    [Theory]
    [InlineData("single-player", false, false, "State3")]
    [InlineData("online, no longer connected", true, false, "State2")]
    [InlineData("online, still connected", true, true, "State1 State4 State5 State7")]
    public void Back_to_the_menu_releases_first_and_disconnects_only_when_still_connected(string name, bool online, bool connected, string states)
    {
        // The name serves as a label in the test results and has no effect on the run.
        _ = name;
        MultiplayerOrNot.MultiplayerOr = online;
        UseGameClient(online: true);
        if (!connected) Velmora.Rooms.Rooms.Disconnect();
        Harness.Settle();
        Assert.Equal(connected, Velmora.Rooms.Rooms.IsConnected);
        var remover = new SceneObject("AddressablesRemover") { Tag = SceneTags.AddressablesRemover }.AddComponent<AddressablesReferenceRemover>();
        // The asset need not exist: the test looks at whether the reference is cleared, not at
        // what it loaded.
        remover.spoilerRef = Assets.LoadAsync<SceneObject>("nothing-here");
        var handler = new SceneObject("ConnectionHandler").AddComponent<ConnectionHandler>();
        Run(Dt);

        handler.BackToMenu();
        // A single step of 0.05 s stays below the 0.1 s wait, which separates the immediate
        // release from the later menu load.
        Runtime.Step(0.05f);
        // Released at once; the menu waits 0.1 s.
        Assert.Null(remover.spoilerRef);
        Assert.Equal(0, MenuLoads);
        Run(0.3f);

        Assert.Equal(1, MenuLoads);
        Assert.Equal(states.Split(' '), States());
        // Makes a demand for online play alone; in single-player the connection is left out of the
        // check.
        Assert.False(Velmora.Rooms.Rooms.IsConnected && online);
    }

    [Fact]
    public void A_failed_join_while_connected_disconnects_and_waits_for_it_before_loading_the_menu()
    {
        MultiplayerOrNot.MultiplayerOr = true;
        UseGameClient(online: true);
        new SceneObject("ConnectionHandler").AddComponent<ConnectionHandler>();
        Run(Dt);
        // The room does not exist, so the join fails while the connection itself is still up. The
        // steps must match those of a connected return to the menu, with one menu load.
        Velmora.Rooms.Rooms.JoinRoom("no-such-room");
        Run(0.3f);
        Assert.Equal(new[] { "State1", "State4", "State5", "State7" }, States());
        Assert.Equal(1, MenuLoads);
        Assert.False(Velmora.Rooms.Rooms.IsConnected);
    }

    [Fact]
    public void A_connection_lost_in_a_game_releases_the_cars_and_returns_to_the_menu()
    {
        var scene = BuildScene(online: true);
        FramesUntil(() => scene.Spawn.spawnCar is { isLoaded: true });
        // Copied, because the registry's own list is emptied and the handles must still be at hand
        // to see that they were released.
        var handles = scene.Registry.carReferences.ToList();
        Assert.NotEmpty(handles);
        Assert.Equal(Velmora.Rooms.Rooms.CurrentRoom!.Name, scene.Spawn.GetComponent<ConnectionHandler>()!.roomName);

        Harness.Server.Dispose();
        Velmora.Rooms.Rooms.Disconnect();
        Run(0.3f);

        Assert.Empty(scene.Registry.carReferences);
        Assert.All(handles, h => Assert.False(h.IsValid));
        // State2 is the line logged on the path of a connection that is already gone.
        Assert.Contains("State2", States());
    }

    /// <summary>
    /// Each of the three exempting conditions appears alone in one row: an ad being watched,
    /// another master, single-player. In the last one the client is connected and master all the
    /// same, so the mode alone decides.
    /// </summary>
    [Theory]
    [InlineData("master minimised", true, true, false, false, false)]
    [InlineData("master loses focus", true, true, false, true, false)]
    [InlineData("master watching an interstitial", true, true, true, false, true)]
    [InlineData("not the master", true, false, false, false, true)]
    [InlineData("single-player", false, true, false, false, true)]
    public void Going_to_the_background_disconnects_only_an_online_master_not_watching_an_ad(
        string name, bool online, bool master, bool watchingAd, bool byFocus, bool staysConnected)
    {
        _ = name;
        MultiplayerOrNot.MultiplayerOr = online;
        UseGameClient(online: true);
        // Whoever creates the room becomes its master, so for the "not the master" row Bo creates
        // it and the game joins second.
        var owner = master ? null : Harness.AddPlayer("Bo");
        (owner?.Client ?? Me!.Client).CreateRoom("R");
        Harness.Settle();
        if (owner != null)
        {
            Velmora.Rooms.Rooms.JoinRoom("R");
            Harness.Settle();
        }
        Assert.Equal(master, Velmora.Rooms.Rooms.IsMasterClient);
        new SceneObject("Ads").AddComponent<AdManager>().isWatchingInterstitialAd = watchingAd;
        new SceneObject("ConnectionHandler").AddComponent<ConnectionHandler>();
        Run(Dt);

        // Losing focus and being paused are two separate signals, and both must lead to the same
        // result.
        if (byFocus) Runtime.SetFocus(false);
        else Runtime.SetPaused(true);
        Harness.Settle();

        Assert.Equal(staysConnected, Velmora.Rooms.Rooms.IsConnected);
    }
}

public class MasterClientTests : RoomsComponentTest
{
    /// <summary>
    /// The order matters: the manager exists with its fixed ping before the room is created,
    /// because its first check runs on entering the room.
    /// </summary>
    private MasterClientManager Manager(int ping)
    {
        MultiplayerOrNot.MultiplayerOr = true;
        UseGameClient(online: true);
        var manager = new SceneObject("Master").AddComponent<MasterClientManager>();
        manager.LocalPing = () => ping;
        Run(Dt);
        Velmora.Rooms.Rooms.CreateRoom("R");
        Harness.Settle();
        return manager;
    }

    private static int Requests(TestPlayer p) => p.Events.Count(e => e.Code == MasterClientManager.EVENT_REQUEST_PING);

    /// <summary>
    /// Sent to the master alone. Both values are typed as object so that a test can also send a
    /// wrong type, such as text for the ping.
    /// </summary>
    private static void Reply(TestPlayer from, object? named, object? ping) =>
        from.Client.RaiseEvent(MasterClientManager.EVENT_RECEIVE_PING, new object?[] { named, ping },
            new RaiseEventOptions { Receivers = EventReceivers.MasterClient });

    /// <summary>
    /// The threshold itself does not count: 250 asks nobody, 251 asks.
    /// </summary>
    [Theory]
    [InlineData(250, 0)]
    [InlineData(251, 1)]
    public void The_master_asks_for_pings_at_once_only_when_its_own_is_above_250(int ping, int requests)
    {
        var manager = Manager(ping);
        var bo = Joiner("Bo");
        Run(0.2f);
        // The first check ran on joining the room, before Bo was in it; the next one is 90 s later.
        Assert.True(manager.isCheckingPing);
        Assert.Equal(0, Requests(bo));
        // With the 0.2 s before it this passes the check at 90 s and stops long before one at 180
        // s, so a slow master asks Bo exactly once.
        Run(91f, 0.25f);
        Assert.Equal(requests, Requests(bo));
        // The master's own reply to its own request changes nothing.
        Assert.True(Velmora.Rooms.Rooms.IsMasterClient);
    }

    /// <summary>
    /// The gap must exceed 100: from 300, a reply of 210 leaves 90 and 200 leaves exactly 100, both
    /// too little, while 150 leaves 150 and wins. In the last row Cy sends a reply that names Bo,
    /// and the role goes to Cy.
    /// </summary>
    public static TheoryData<string, (int Replier, int Named, object? Ping)[], int> Replies => new()
    {
        // Replier and named player: 1 Bo, 2 Cy. The master's ping is 300. Expected master: 0 Me, 1 Bo, 2 Cy.
        { "210 is only 90 below", new[] { (1, 1, (object?)210) }, 0 },
        { "210 then 150: the second qualifies", new[] { (1, 1, (object?)210), (2, 2, (object?)150) }, 2 },
        { "exactly 100 below", new[] { (1, 1, (object?)200) }, 0 },
        { "a negative ping", new[] { (1, 1, (object?)-5) }, 0 },
        { "a ping as text", new[] { (1, 1, (object?)"10") }, 0 },
        { "a ping no client could have", new[] { (1, 1, (object?)9_000_000) }, 0 },
        { "the replier is the sender, not the named player", new[] { (2, 1, (object?)10) }, 2 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_hands_the_role_over_only_when_the_master_is_more_than_100_ms_slower(
        string name, (int Replier, int Named, object? Ping)[] replies, int expected)
    {
        _ = name;
        Manager(300);
        // The positions match the numbers in the table: 0 the own client, 1 Bo, 2 Cy.
        var players = new[] { Me!, Joiner("Bo"), Joiner("Cy") };
        foreach (var (replier, named, ping) in replies)
        {
            var from = players[replier];
            // The named player is looked up in the replier's own view of the room. Settling after
            // each reply makes the master judge them one at a time, in table order.
            Reply(from, from.Client.CurrentRoom!.GetPlayer(players[named].Actor), ping);
            Harness.Settle();
        }
        Run(0.1f);
        Assert.Equal(players[expected].Actor, Velmora.Rooms.Rooms.MasterClient!.ActorNumber);
        // The pattern catches text, negative values and values above the plausible maximum; such a
        // reply must leave a warning besides being ignored.
        if (replies.Any(r => r.Ping is not int p || p < 0 || p > MasterClientManager.MaxPlausiblePing))
            Assert.Contains(Logs.Warnings, w => w.Contains("no plausible ping", StringComparison.Ordinal));
    }

    [Fact]
    public void A_master_who_hands_over_stops_asking_and_runs_one_check_when_master_again()
    {
        var manager = Manager(400);
        var bo = Joiner("Bo");
        // 400 against 50 is a gap of 350, so the role passes to Bo straight away.
        Reply(bo, bo.Client.LocalPlayer, 50);
        Run(0.2f);
        Assert.Equal(bo.Actor, Velmora.Rooms.Rooms.MasterClient!.ActorNumber);
        Assert.False(manager.isCheckingPing);
        var switched = manager.lastSwitchTime;

        // Longer than the 90 s between checks, so a routine that had survived the hand-over would
        // have sent Bo a request.
        Run(100f, 0.25f);
        Assert.Equal(0, Requests(bo));
        // A reply reaching a client no longer master changes nothing.
        var cy = Joiner("Cy");
        // A ping of 1 would win against 400 if this client still acted as master.
        Reply(cy, cy.Client.LocalPlayer, 1);
        Run(0.2f);
        Assert.Equal(bo.Actor, Velmora.Rooms.Rooms.MasterClient!.ActorNumber);

        bo.Client.SetMasterClient(bo.Client.CurrentRoom!.GetPlayer(Me!.Actor)!);
        Harness.Settle();
        Run(0.2f);
        Assert.True(manager.isCheckingPing);
        // A second report of the same switch starts no second routine.
        manager.OnMasterClientSwitched(Local);
        // Its first check fell inside the cooldown; the one 90 s later asks, once.
        Assert.InRange(Time.Now - switched, 100f, 180f);
        // The switch lies about 101 s back and the next check comes near 191 s, past the cooldown.
        // If the repeated report had started a second routine, Bo would have counted two requests.
        Run(91f, 0.25f);
        Assert.Equal(1, Requests(bo));
    }
}
