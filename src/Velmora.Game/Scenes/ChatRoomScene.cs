using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Composition;

/// <summary>
/// An online game in the world against an in-process rooms server, with a second player ("Bo") played
/// by a script: Bo's car drives up beside the own car, the two chat, Bo sends a gift and both send
/// emojis, then Ana opens Bo's profile and Bo's game answers. For looking at the chat and the profile
/// exchange in a window without a second game.
/// </summary>
public static class ChatRoomScene
{
    public const string Name = "chat-room";

    public static void Register() => Scenes.Register(Name, Build);

    private static void Build()
    {
        var harness = new RoomsTestHarness(HarnessNetwork.InMemory);
        var me = harness.AddPlayer("Ana");
        Velmora.Rooms.Rooms.UseClient(me.Client, harness.Clock);
        IsMenuOrNot.HasPassedMenu = true;
        MultiplayerOrNot.MultiplayerOr = true;
        NetworkConnection.isRoomCreate = true;
        CreateCustomRoom.roomName = "Chat room";
        // The peer's object is made first, so the rooms service settles before the game's frame runs.
        new SceneObject("ChatRoomPeer").AddComponent<ChatRoomPeer>().harness = harness;
        WorldScene.Build();
    }
}

/// <summary>Runs the in-process server and plays the second player of <see cref="ChatRoomScene"/>.</summary>
public sealed class ChatRoomPeer : Component
{
    public RoomsTestHarness? harness;
    private TestPlayer? _bo;
    private int _view;
    private int _frame;
    private float _time;

    protected override void OnFrame()
    {
        if (harness == null) return;
        harness.Clock.Advance(Math.Max(1, (int)(Time.FrameDelta * 1000f)));
        harness.Settle();
        var spawn = SceneObject.FindWithTag(SceneTags.SpawnManager)?.GetComponent<GameNetworkSpawn>();
        var own = spawn?.carReferences;
        if (own?.carDriver is not { } driver || !Velmora.Rooms.Rooms.InRoom) return;

        if (_bo == null)
        {
            _bo = harness.AddPlayer("Bo");
            _bo.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
            harness.Settle();
            _view = _bo.Client.AllocateViewId();
            _bo.Client.SendInstantiate(_view, GameNetworkSpawn.ContentRootTemplate, driver.Transform.Position, driver.Transform.Rotation, 0, new object?[] { 3, 0, 1, 1 });
            harness.Settle();
        }
        _frame++;
        _time += Time.FrameDelta;
        // Bo's car stands in the next lane, a little ahead.
        var pose = driver.Transform.Position + Vector3.Transform(new Vector3(3.6f, 0f, 7f), driver.Transform.Rotation);
        var writer = new WireWriter(64);
        foreach (var value in new object?[] { _time, pose, driver.Transform.Rotation }) ValueCodec.Write(writer, value, _bo.Client.Limits);
        _bo.Client.SendState(_view, writer.Span);

        var chat = own.chatManager;
        switch (_frame)
        {
            case 20: Say(CarCalls.SendLevel, 12); break;
            case 30: Say(CarCalls.SetRemoteMessage, "Bo", "Hi Ana! Race you to the port?"); break;
            case 45: chat?.TextSent("Sure, see you there!"); break;
            case 55: Say(CarCalls.MoneyGive, "Bo", 2500); break;
            case 65: chat?.TextSent("/give Bo 1000"); break;
            case 75: Say(CarCalls.SetRemoteMessage, "Bo", "<b>Thanks!</b> typed markup shows as text"); break;
            // Ana opens Bo's info and asks for Bo's profile, as the player list's row and info panel do.
            case 110:
                if (own.playerInfo is Velmora.Game.Frontend.PlayerInfo info)
                {
                    info.openInfo("Bo");
                    info.ShowProfile();
                }
                break;
        }
        AnswerProfileRequests();
        // Emojis last five seconds: both players keep sending them.
        if (_frame % 90 == 40)
        {
            Say(CarCalls.SetEmoji, 1);
            spawn!.gameReferences?.emojiControlManager?.SetEmoji(4);
        }
        harness.Settle();
    }

    // Bo's game answers a profile request through the asker's car, to the asker.
    private int _answered;

    private void AnswerProfileRequests()
    {
        var asks = _bo!.Rpcs.Where(r => r.Method == CarCalls.RequestStats).ToList();
        for (; _answered < asks.Count; _answered++)
        {
            var bo = new Velmora.Game.Characters.PlayerStats
            {
                NickName = "Bo", FastestSpeed = 214.6f, WinningStreak = 3, RacesWon = new() { 4, 1 }, RacesCompleted = new() { 9, 3 },
                TopDriftScore = 18250, TopJumpScore = 41, TotalDistance = 1287.4f, TimeTravelled = 41520f, PurchasedCarCount = 5,
                LevelProgress = 0.62f, CurrentLevel = 12,
            };
            _bo.Client.SendRpc(asks[_answered].ViewId, CarCalls.ReceiveStats, RpcTarget.Others, 0, new object?[] { System.Text.Json.JsonSerializer.Serialize(bo) });
        }
    }

    private void Say(string call, params object?[] args) => _bo!.Client.SendRpc(_view, call, RpcTarget.Others, 0, args);
}
