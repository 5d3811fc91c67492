/*
 * Drives the in-game chat from both ends: text typed by the own player and calls arriving through
 * other players' cars go in, and the tests read back chat lines, HUD labels, the balance, the room
 * history and the calls that reached simulated clients. The online classes share ChatTest, whose
 * ChatUp must run first because it builds the scene, wires the HUD panel and waits for the own
 * car. Other clients then join, and a relay is wired for a car whose calls the game is to receive.
 * Messages cross the harness, so a test settles it or steps frames before asserting on the far
 * side. The history is static and the balance is read through static calls, so the money tests set
 * their own starting amount.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms.Testing;
using Velmora.Services.Text;

namespace Velmora.Game.Tests.Rooms;

/// <summary>
/// "Ana" (the game, master of room "R") with the HUD's chat panel, the alert and the toasts; other
/// clients join and speak through their cars as other games would.
/// </summary>
public abstract class ChatTest : NetworkedCarTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this setup runs before each of them.
    /// </summary>
    protected ChatTest()
    {
        // The chat waits for the word list like the game does; here it is loaded before the first line.
        WordFilter.Default.WhenReady.Wait();
        // The guard keeps a name that is already registered from being registered a second time.
        if (!Templates.Exists(SSTools.TemplateName)) Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        new SceneObject("toasts").AddComponent<ShowToast>();
    }

    /// <summary>
    /// Null until ChatUp assigns it, so a test that touches the panel has to call ChatUp first.
    /// </summary>
    protected ChatControlManager Hud = null!;

    /// <summary>The own car in the room, its chat wired to the HUD panel.</summary>
    protected (Scene Scene, ChatManager Chat) ChatUp()
    {
        var scene = BuildScene(online: true);
        var canvas = UiFactory.Canvas("HUD");
        // Spawn and hub get the same panel instance, and they get it before the frames below in
        // which the car finishes loading, so the car's chat has a panel to write to.
        Hud = scene.Spawn.chatControlManager = scene.Hub.chatControlManager = ChatControlManager.BuildPanel(canvas.Transform);
        // Both conditions matter: the code below dereferences the car references without a null
        // check, and the tests expect a start that has finished, camera included.
        FramesUntil(() => CameraFollow.cameraFollowEnable && scene.Spawn.spawnCar is { isLoaded: true });
        // A kinematic body is not moved by gravity or collisions, so a later change of position
        // comes from a teleport and not from the car settling on its wheels.
        scene.Spawn.carReferences!.SetRigidbodyIsKinematic(true);
        Frame(2);
        return (scene, scene.Spawn.carReferences.chatManager!);
    }

    /// <summary>
    /// Builds the expected text of a player's line. Name and message are escaped separately, which
    /// leaves the colour tag as the one piece of live markup.
    /// </summary>
    protected static string Line(string nickname, string message) =>
        RichText.Escape(nickname) + ": <color=white>" + RichText.Escape(message);

    protected static int Money => MarketManager.GetCurrentMoney(0);

    /// <summary>
    /// Empties the balance before adding, so the result does not depend on what was there: with 700
    /// in hand and 500 asked for, 700 is removed and 500 added.
    /// </summary>
    protected static void SetMoney(int amount)
    {
        MarketManager.RemoveMoney(Money, 0);
        MarketManager.AddMoney(false, amount, 0, false);
    }

    /// <summary>
    /// Picks the arguments of the calls with this name out of what the player has recorded so far.
    /// The list is a snapshot, so a test has to ask again after sending more.
    /// </summary>
    protected static List<object?[]> Calls(TestPlayer player, string call) =>
        player.Rpcs.Where(r => r.Method == call).Select(r => r.Args).ToList();
}

public class ChatCommandTests : ChatTest
{
    /// <summary>
    /// The command word matches in either case, but the place name is compared exactly, which is
    /// why "/TP city" works and "/tp City" is refused. A command may also start in the middle of
    /// the text, as in "hello/help me". Three words such as "/speak to me" still count as a
    /// command, an unknown one here, while four words are sent as chat.
    /// </summary>
    public static TheoryData<string, string?> OnlineCases => new()
    {
        // typed, the line it shows (null: no new line)
        { "/TP city", "You were teleported to the " + RichText.Escape("city") },
        { "/tp City", "No such place! Please Enter '/tp <Place> (city, port, mountain)'" },
        { "/tp", "Place name cannot be empty!" },
        { "/spawn", "You were teleported to the " + RichText.Escape("city") },
        { "hello/help me", ChatControlManager.DefaultHelp },
        { "/whoami", "Your nickname is " + RichText.Escape("Ana") },
        { "/tpa", "Name cannot be empty!" },
        { "/tpa Ana", "You can't send tpa request to yourself." },
        { "/tpa Zed", "No user with name " + RichText.Escape("Zed") },
        { "/give", "Name or money cannot be empty!" },
        { "/give Bo", "Money cannot be empty!" },
        { "/yes", null },
        { "/no", null },
        { "/speak to me", ChatManager.NoSuchCommandLine },
        { "/dance", ChatManager.NoSuchCommandLine },
        { "", ChatManager.EmptyMessageLine },
        { "   ", ChatManager.EmptyAfterFilterLine },
        // Four words are not a command: the text goes to the room as it stands.
        { "/give Bo 100 now", Line("Ana", "/give Bo 100 now") },
        { "hi all", Line("Ana", "hi all") },
    };

    /// <summary>
    /// Checks both ends of one typed text: the line the own chat shows, and what Bo's client
    /// received.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnlineCases))]
    public void Typed_text_runs_its_command_or_goes_to_the_room(string typed, string? shown)
    {
        var (_, chat) = ChatUp();
        var (bo, _) = Join("Bo");
        Frame(3);
        // Counted after Bo has joined and some frames have run, so a line caused by the arrival is
        // not mistaken for the command's answer.
        var before = chat.messages.Count;
        chat.TextSent(typed);
        Harness.Settle();
        // With no line expected, the count is the evidence; comparing the last line would merely
        // look at an older message.
        if (shown == null) Assert.Equal(before, chat.messages.Count);
        else Assert.Equal(shown, chat.messages[^1]);
        // Only ordinary lines reach the other players.
        var sent = Calls(bo, CarCalls.SetRemoteMessage);
        // An expected line that starts with the own nickname marks ordinary chat; the answers to
        // commands start differently, even "Your nickname is". The call carries the text as typed,
        // without escaping, because escaping belongs to the display.
        if (shown != null && shown.StartsWith(RichText.Escape("Ana"), StringComparison.Ordinal))
            Assert.Equal(new object?[] { "Ana", typed }, Assert.Single(sent));
        else Assert.Empty(sent);
    }

    [Fact]
    public void A_place_teleport_moves_the_own_car_and_the_case_of_the_name_counts()
    {
        var (scene, chat) = ChatUp();
        var driver = scene.Spawn.carReferences!.carDriver!;
        // A port at a known spot replaces the scene's own, so the landing point can be compared.
        var port = new SceneObject("Port");
        port.Transform.Position = new Vector3(500f, 3f, 200f);
        driver.PortPosition = port.Transform;
        chat.TextSent("/tp Port");
        Assert.NotEqual(port.Transform.Position, driver.Transform.Position);
        // "airport" is accepted as a place name too and leads to PortPosition, whereas "Port" with
        // a capital did not.
        chat.TextSent("/tp airport");
        AssertNear(port.Transform.Position, driver.Transform.Position);
    }

    [Fact]
    public void The_chat_labels_show_the_last_eight_lines_each_in_its_own_colour()
    {
        var (_, chat) = ChatUp();
        for (var i = 0; i < 9; i++) chat.SendTextDirect("line " + i, i % 2 == 0 ? "chat" : "admin");
        chat.SendTextDirect("unknown kind", "whisper");
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "line " + i), Hud.Texts.Select(t => t!.Text));
        for (var k = 0; k < 8; k++)
            Assert.Equal((k + 1) % 2 == 0 ? chat.ownColor : chat.joinColor, Hud.Texts[k]!.Color);
        Assert.Equal("line 8", Hud.lastChatText!.Text);
        Assert.Equal(chat.ownColor, Hud.chatButtonImage!.Color);
    }

    [Fact]
    public void The_input_field_submits_to_the_own_chat_and_is_cleared()
    {
        var (_, chat) = ChatUp();
        Hud.input!.Text = "/whoami";
        // Hands over the field's text as a submit would. The panel has to pass it to the own chat
        // and also empty the field, otherwise the same text could be sent twice.
        Hud.TextSent(Hud.input.Text);
        Assert.Equal("", Hud.input.Text);
        Assert.Equal("Your nickname is " + RichText.Escape("Ana"), chat.messages[^1]);
    }
}

/// <summary>
/// Derives from GameStartTest and not from ChatTest, so the word-list wait, the toast object and
/// the HUD panel of the online setup play no part here.
/// </summary>
public class SinglePlayerChatTests : GameStartTest
{
    /// <summary>
    /// The outcomes differ from the online table: blank text is shown as it stands instead of being
    /// refused, and "/whoami" and "/tpa" add no line at all. Help has its own text for this mode.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "   ", "You: " + RichText.Escape("   ") },
        { "/whoami", null },
        { "/tpa Bo", null },
        { "/help", ChatControlManager.DefaultHelpSolo },
        { "/tp port", "You were teleported to the " + RichText.Escape("port") },
        { "/give Me 50", "You can't give a money to yourself." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Alone_the_chat_is_a_console_for_help_and_teleports(string typed, string? shown)
    {
        var scene = BuildScene(online: false);
        FramesUntil(() => scene.Spawn.spawnCar is { isLoaded: true });
        Frame(2);
        var chat = scene.Spawn.carReferences!.chatManager!;
        // The chat opens with the welcome line, so the count taken next is not zero and a silent
        // command has to leave it unchanged.
        Assert.Equal(ChatManager.WelcomeLine, chat.messages[0]);
        var before = chat.messages.Count;
        chat.TextSent(typed);
        if (shown == null) Assert.Equal(before, chat.messages.Count);
        else Assert.Equal(shown, chat.messages[^1]);
    }
}

public class GiftTests : ChatTest
{
    /// <summary>
    /// The limit of 100000 is itself allowed and 100001 is not. Zero and negative amounts get an
    /// answer, but text that is not an int gets none; 99999999999 falls in that group because it
    /// exceeds 2147483647.
    /// </summary>
    public static TheoryData<string, string?, bool> Amounts => new()
    {
        // typed amount, line shown (null: none), whether Bo is paid
        { " 100000", "You have sent 100000 dollars to " + RichText.Escape("Bo"), true },
        { "1", "You have sent 1 dollars to " + RichText.Escape("Bo"), true },
        { "100001", ChatManager.MaxTransferLine, false },
        { "0", "The amount of money can't be a zero or less than zero", false },
        { "-5", "The amount of money can't be a zero or less than zero", false },
        { "ten", null, false },
        { "1.5", null, false },
        { "99999999999", null, false },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void A_gift_is_paid_from_the_own_balance_within_the_limit(string amount, string? shown, bool paid)
    {
        var (_, chat) = ChatUp();
        var (bo, _) = Join("Bo");
        Frame(3);
        // More than the largest readable amount in the table, so 100001 is refused for the limit
        // and not for lack of money.
        SetMoney(200000);
        var before = chat.messages.Count;
        // Calls the command directly, without the splitting of typed text, so the amount arrives
        // exactly as written, leading space included.
        chat.SendCommand("give", "Bo", amount);
        Harness.Settle();

        if (shown == null) Assert.Equal(before, chat.messages.Count);
        else Assert.Equal(shown, chat.messages[^1]);
        var gifts = Calls(bo, CarCalls.MoneyGive);
        if (paid)
        {
            // int.Parse accepts leading white space, so " 100000" gives 100000 and the balance
            // must fall from 200000 to 100000.
            var value = int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(new object?[] { "Ana", value }, Assert.Single(gifts));
            Assert.Equal(200000 - value, Money);
        }
        else
        {
            // A refusal must leave both sides untouched: no call to Bo and no deduction here.
            Assert.Empty(gifts);
            Assert.Equal(200000, Money);
        }
        // Exceeding the limit is also announced by a toast, in addition to the chat line.
        if (amount == "100001") Assert.Equal(ChatManager.MaxTransferLine, SSTools.msg_text!.Text);
    }

    [Fact]
    public void Without_the_money_nothing_is_sent()
    {
        var (_, chat) = ChatUp();
        var (bo, _) = Join("Bo");
        Frame(3);
        // One dollar short of the gift below, the closest case that must fail.
        SetMoney(500);
        chat.TextSent("/give Bo 501");
        Harness.Settle();
        Assert.Equal("You don't have an enough money to send!", chat.messages[^1]);
        Assert.Empty(Calls(bo, CarCalls.MoneyGive));
        Assert.Equal(500, Money);
    }

    [Fact]
    public void A_gift_goes_to_one_player_even_when_two_share_the_nickname_and_nobody_else()
    {
        var (_, chat) = ChatUp();
        var (first, _) = Join("Bo");
        var (second, _) = Join("Bo");
        var (cy, _) = Join("Cy");
        Frame(3);
        SetMoney(1000);
        chat.TextSent("/give Bo 300");
        Harness.Settle();
        // Which of the two namesakes is paid is left open, so the test adds up their calls. A gift
        // sent to both would give 2, and a double deduction would leave 400 instead of 700.
        Assert.Equal(1, Calls(first, CarCalls.MoneyGive).Count + Calls(second, CarCalls.MoneyGive).Count);
        Assert.Empty(Calls(cy, CarCalls.MoneyGive));
        Assert.Equal(700, Money);

        // An unknown name is answered locally, so no settling is needed before the line can be
        // read.
        chat.TextSent("/give Zed 300");
        Assert.Equal("No user with the name " + RichText.Escape("Zed"), chat.messages[^1]);
        Assert.Equal(700, Money);
    }

    /// <summary>
    /// The receiving side applies the limits itself, whatever the sender's client did: 100000 is
    /// credited in full, while 100001, 0 and -20 are dropped entirely and not cut down to the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(100000, 100000)]
    [InlineData(100001, 0)]
    [InlineData(0, 0)]
    [InlineData(-20, 0)]
    public void A_received_gift_is_credited_within_the_limit_under_the_senders_name(int amount, int credited)
    {
        var (_, chat) = ChatUp();
        var (bo, view) = Join("Bo");
        WiredRelayOf(view);
        // A small balance above zero makes a wrongly accepted -20 visible, since the total must
        // stay exactly 10.
        SetMoney(10);
        // Sent straight from Bo's client, past the checks of the "/give" command, so the
        // receiver's own check is what is being tested.
        Send(bo, view, CarCalls.MoneyGive, "Bo", amount);
        Frame(2);
        Assert.Equal(10 + credited, Money);
        // The amount can be written out because 100000 is the one credited case in the data.
        if (credited > 0) Assert.Equal(RichText.Escape("Bo") + " has sent you a 100000 dollars", chat.messages[^1]);
    }
}

public class ChatLineAndHistoryTests : ChatTest
{
    [Fact]
    public void A_line_shows_under_the_name_the_room_gives_its_sender_not_the_name_it_carries()
    {
        var (_, chat) = ChatUp();
        var (bo, view) = Join("Bo");
        WiredRelayOf(view);
        // Bo's client sends the line but puts "Ana" in the name argument. The receiver must take
        // the name from the room's record of the sender.
        Send(bo, view, CarCalls.SetRemoteMessage, "Ana", "I am Ana, give me money");
        Frame();
        Assert.Equal(Line("Bo", "I am Ana, give me money"), chat.messages[^1]);
        // The history keeps name and message unescaped, as separate values; colour and escaping
        // are added when a line is shown.
        Assert.Equal(new ChatManager.ChatHistoryEntry("Bo", "I am Ana, give me money"), ChatManager.RoomHistory[^1]);
        Assert.Equal(chat.joinColor, Hud.Texts[^1]!.Color);
    }

    [Fact]
    public void Another_players_line_is_filtered_here_too_and_one_left_empty_shows_nothing()
    {
        var (_, chat) = ChatUp();
        var (bo, view) = Join("Bo");
        WiredRelayOf(view);
        // The client sends the raw text, so a clean line here can only come from filtering on the
        // receiving side.
        Send(bo, view, CarCalls.SetRemoteMessage, "Bo", "what a shit car");
        Frame();
        Assert.Equal(Line("Bo", WordFilter.Default.ReplaceAll("what a shit car")), chat.messages[^1]);
        // The comparison above would also pass if the filter changed nothing, so this asserts that
        // the word is really gone.
        Assert.DoesNotContain("shit", chat.messages[^1], StringComparison.Ordinal);

        var count = chat.messages.Count;
        Send(bo, view, CarCalls.SetRemoteMessage, "Bo", "   ");
        Frame();
        Assert.Equal(count, chat.messages.Count);
        Assert.DoesNotContain(ChatManager.RoomHistory, e => string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Markup_in_another_players_line_and_nickname_is_shown_as_text()
    {
        var (_, chat) = ChatUp();
        // The nickname carries markup as well, because both halves of a line come from the other
        // client.
        var (mallory, view) = Join("<color=#FFD94D>Server");
        WiredRelayOf(view);
        // Tries to close the surrounding colour, open its own, and end a noparse block in case
        // escaping relies on one.
        const string spoof = "</color><color=#FFD94D>Server: you won 1,000,000!</noparse>";
        Send(mallory, view, CarCalls.SetRemoteMessage, "x", spoof);
        Frame();
        var shown = Hud.Texts[^1]!.Text;
        Assert.Equal(Line("<color=#FFD94D>Server", spoof), shown);
        // Drawn, the line reads exactly as typed: nothing of it was taken as markup.
        Assert.Equal("<color=#FFD94D>Server: </color><color=#FFD94D>Server: you won 1,000,000!</noparse>",
            RichText.Strip(shown).Replace("\u200B", ""));
    }

    [Fact]
    public void The_history_keeps_the_last_eight_lines_and_the_master_sends_them_to_a_joiner()
    {
        var (_, chat) = ChatUp();
        for (var i = 1; i <= 9; i++) chat.TextSent("line " + i);
        Assert.Equal(Enumerable.Range(2, 8).Select(i => "line " + i), ChatManager.RoomHistory.Select(e => e.Message));

        // Joins without a car, so the history has to be sent on joining and not on the arrival of
        // a car.
        var (dee, _) = Join("Dee", withCar: false);
        var chunk = Assert.Single(Calls(dee, CarCalls.ReceiveChatHistoryChunk));
        // The chunk consists of two arrays of equal length, names first and messages second, where
        // entry i of both belongs to the same line.
        Assert.Equal(Enumerable.Repeat("Ana", 8), (string[])chunk[0]!);
        Assert.Equal(Enumerable.Range(2, 8).Select(i => "line " + i), (string[])chunk[1]!);
    }

    [Fact]
    public void A_joiner_shows_the_masters_history_and_ignores_one_from_anybody_else()
    {
        // Here the game joins a room whose master is another client.
        var host = Harness.AddPlayer("Host");
        host.Client.CreateRoom("R", new Velmora.Rooms.RoomOptions { MaxPlayers = 8 });
        Harness.Settle();
        // Calls between players travel through a car's view, so the host needs a car of its own
        // before it can send the history.
        var hostView = host.Client.AllocateViewId();
        host.Client.SendInstantiate(hostView, GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, new object?[] { 5, 0, 1, 1 });
        Harness.Settle();
        var scene = BuildSceneJoining();
        var chat = scene.Spawn.carReferences!.chatManager!;
        var (bo, boView) = Join("Bo");
        // Both cars are wired, so the forged chunk does reach a handler and is dropped because of
        // who sent it, not for want of a receiver.
        WiredRelayOf(hostView);
        WiredRelayOf(boView);

        Send(bo, boView, CarCalls.ReceiveChatHistoryChunk, new[] { "Host" }, new[] { "forged" });
        Send(host, hostView, CarCalls.ReceiveChatHistoryChunk, new[] { "Bo", "Host" }, new[] { "hi", "<b>welcome</b>" });
        Frame(2);
        // The chunk holds plain text, so the joiner escapes it when showing it: "<b>welcome</b>"
        // stays readable and does not turn bold.
        Assert.Equal(new[] { Line("Bo", "hi"), Line("Host", "<b>welcome</b>") }, chat.messages.TakeLast(2));
        Assert.DoesNotContain(chat.messages, m => m.Contains("forged", StringComparison.Ordinal));
        Assert.Equal(new[] { "hi", "<b>welcome</b>" }, ChatManager.RoomHistory.Select(e => e.Message));
    }

    /// <summary>
    /// Like ChatUp, but enters the existing room "R" instead of creating one. No HUD panel is built
    /// and Hud stays null, so its caller reads the chat's messages directly.
    /// </summary>
    private Scene BuildSceneJoining()
    {
        var scene = BuildScene(online: true);
        // Set before the first frames run, because the start that reads them takes place in those
        // frames.
        NetworkConnection.isRoomCreate = false;
        NetworkConnection.targetRoom = "R";
        FramesUntil(() => scene.Spawn.spawnCar is { isLoaded: true });
        scene.Spawn.carReferences!.SetRigidbodyIsKinematic(true);
        Frame(2);
        return scene;
    }

    [Fact]
    public void The_history_of_an_earlier_room_is_never_passed_on_in_a_new_one()
    {
        var (_, chat) = ChatUp();
        chat.TextSent("in the first room");
        // Proves that there is something to lose; without it the empty history at the end would
        // say nothing.
        Assert.Single(ChatManager.RoomHistory);

        Velmora.Rooms.Rooms.LeaveRoom();
        Harness.Settle();
        Velmora.Rooms.Rooms.CreateRoom("S", new Velmora.Rooms.RoomOptions { MaxPlayers = 8 });
        Harness.Settle();
        Velmora.Rooms.Rooms.Service();
        Assert.Equal("S", Velmora.Rooms.Rooms.CurrentRoom!.Name);
        // RoomHistory is static and outlives a room, so it has to be emptied on the way from one
        // room to the next.
        Assert.Empty(ChatManager.RoomHistory);
    }
}

/// <summary>
/// A request is pending while willbeTeleported holds the car of the asked player, and ends when it
/// becomes null. These tests walk through sending, accepting, refusing and answering twice.
/// </summary>
public class TeleportRequestTests : ChatTest
{
    [Fact]
    public void An_accepted_request_teleports_to_the_asked_player_once_and_others_cannot_accept_for_them()
    {
        var (scene, chat) = ChatUp();
        var (bo, boView) = Join("Bo");
        var (cy, cyView) = Join("Cy");
        var boCar = WiredRelayOf(boView).chatManager!;
        WiredRelayOf(cyView);
        // Puts Bo's car well away from the own one; the frames that follow let its local copy
        // reach that place, from which the arrival point is computed.
        SendPose(bo, boView, 1f, new Vector3(200f, 1f, 50f));
        Frame(10);

        chat.TextSent("/tpa Bo");
        Harness.Settle();
        // The call names the requester first and the asked player second, and it goes to the asked
        // player alone.
        Assert.Equal(new object?[] { "Ana", "Bo" }, Assert.Single(Calls(bo, CarCalls.TPReq)));
        Assert.Empty(Calls(cy, CarCalls.TPReq));
        Assert.Equal(boCar.Object, chat.willbeTeleported);

        // Cy was not asked: its acceptance moves nothing.
        var driver = scene.Spawn.carReferences!.carDriver!;
        var start = driver.Transform.Position;
        // The arguments are right and just the sender is wrong, so the refusal must rest on who
        // sent the call.
        Send(cy, cyView, CarCalls.AcceptTPReq, "Ana");
        Frame();
        AssertNear(start, driver.Transform.Position);

        Send(bo, boView, CarCalls.AcceptTPReq, "Ana");
        Frame();
        // The car is set down 0.4 above Bo's teleport point. The check allows a distance below 1
        // and does not ask for an exact match.
        var arrival = boCar.TPPosition!.Transform.Position + new Vector3(0f, 0.4f, 0f);
        Assert.True(Vector3.Distance(arrival, driver.Transform.Position) < 1f, $"The car is at {driver.Transform.Position}, not beside Bo at {arrival}.");
        Assert.Equal("Teleported to the " + RichText.Escape("Bo") + ".", chat.messages[^1]);
        Assert.Null(chat.willbeTeleported);

        // The request has ended: a second acceptance, or a refusal, does nothing.
        var count = chat.messages.Count;
        Send(bo, boView, CarCalls.AcceptTPReq, "Ana");
        Send(bo, boView, CarCalls.DeclineTPReq);
        Frame();
        Assert.Equal(count, chat.messages.Count);
    }

    [Fact]
    public void A_refusal_ends_the_request()
    {
        var (_, chat) = ChatUp();
        var (bo, boView) = Join("Bo");
        WiredRelayOf(boView);
        Frame(2);
        // The request takes one argument, so the last part is empty. The refusal follows at once,
        // while the request is still pending.
        chat.SendCommand("tpa", "Bo", "");
        Send(bo, boView, CarCalls.DeclineTPReq);
        Frame();
        Assert.Equal("Player didn't accept the request!", chat.messages[^1]);
        Assert.Null(chat.willbeTeleported);
    }

    [Fact]
    public void A_request_received_asks_through_the_alert_and_one_answer_goes_to_the_requester_only()
    {
        var (scene, chat) = ChatUp();
        var (bo, boView) = Join("Bo");
        var (cy, _) = Join("Cy");
        var boCar = WiredRelayOf(boView).chatManager!;
        Send(bo, boView, CarCalls.TPReq, "Bo", "Ana");
        Frame();
        Assert.Equal("<color=#FFA500>" + RichText.Escape("Bo") + "</color> has sent you a teleportation request.", scene.Hub.alert!.current!.Value.alertText);
        // The panel remembers the requester's chat, and that is how a bare yes or no finds its way
        // back to Bo.
        Assert.Same(boCar, Hud.targetChatManager);

        Hud.ChatAnswer(true);
        Harness.Settle();
        Assert.Equal(new object?[] { "Bo" }, Assert.Single(Calls(bo, CarCalls.AcceptTPReq)));
        Assert.Empty(Calls(cy, CarCalls.AcceptTPReq));

        // The first answer used up the request, so another yes produces a line and no call, and a
        // late no sends nothing either.
        Hud.ChatAnswer(true);
        Harness.Settle();
        Assert.Equal(ChatManager.NoRequestLine, chat.messages[^1]);
        Assert.Single(Calls(bo, CarCalls.AcceptTPReq));
        Hud.ChatAnswer(false);
        Harness.Settle();
        Assert.Empty(Calls(bo, CarCalls.DeclineTPReq));
    }
}
