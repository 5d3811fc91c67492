using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Modes;

/// <summary>
/// A room of harness clients, each with its own race manager, on one stepped engine and one room clock.
/// The first client creates the room (and is master); the three zones are those of the world.
/// </summary>
public abstract class RaceRoomTest : GameTest
{
    protected const float Dt = 1f / 60f;
    protected readonly RoomsTestHarness Harness = new(HarnessNetwork.InMemory);
    protected readonly List<TestPlayer> Players = new();
    protected readonly List<RaceManager> Managers = new();

    protected TestPlayer Master => Players[0];
    protected RaceManager MasterRaces => Managers[0];

    protected RaceRoomTest()
    {
        Velmora.Rooms.Rooms.Reset();
        MultiplayerOrNot.MultiplayerOr = true;
    }

    public override void Dispose()
    {
        Velmora.Rooms.Rooms.Reset();
        Harness.Dispose();
        base.Dispose();
    }

    protected static List<RaceData> Zones()
    {
        var zones = new List<RaceData>();
        for (var id = 0; id < RaceZones.Table.Count; id++)
        {
            var spec = RaceZones.Table[id];
            var data = new SceneObject("RaceZone" + id).AddComponent<RaceData>();
            data.raceId = id;
            data.raceType = spec.RaceType;
            data.raceTitle = spec.Title;
            data.isDragRace = spec.IsDragRace;
            data.isTimeBasedRace = spec.IsTimeBased;
            data.timeSpan = spec.TimeSpan;
            data.playerLimit = RaceZones.PlayerLimit;
            zones.Add(data);
        }
        return zones;
    }

    /// <summary>
    /// Connects <paramref name="count"/> clients with a manager each (nicknamed from <paramref name="names"/>,
    /// else "P" and the index), creates the room and joins the rest.
    /// </summary>
    protected void OpenRoom(int count, params string[] names)
    {
        var zones = Zones();
        for (var i = 0; i < count; i++)
        {
            var p = Harness.AddPlayer(i < names.Length ? names[i] : "P" + i);
            var m = RaceManager.AddTo(new SceneObject("Races" + i), p.Client);
            m.allRaceDatas = zones.ToList();
            Players.Add(p);
            Managers.Add(m);
        }
        Runtime.Step(Dt);
        Master.Client.CreateRoom("R");
        Harness.Settle();
        foreach (var p in Players.Skip(1)) p.Client.JoinRoom("R");
        Frame();
        foreach (var p in Players) p.ClearRecords();
    }

    /// <summary>One frame: the room clock and the engine move on together, the network settles around it.</summary>
    protected void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Harness.Clock.Advance(17);
            Harness.Settle();
            Runtime.Step(Dt);
            Harness.Settle();
        }
    }

    protected void Seconds(float seconds) => Frame((int)MathF.Ceiling(seconds * 60f));

    protected static string A(TestPlayer p) => p.Actor.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Raises a race request from a client without settling, so several can go in one batch.</summary>
    protected static void Send(TestPlayer from, byte code, params object?[] content) =>
        from.Client.RaiseEvent(code, content, new RaiseEventOptions { Receivers = EventReceivers.MasterClient });

    protected static void Join(TestPlayer p, int raceId) => Send(p, RaceManager.JOIN_RACE_EVENT, A(p), raceId);
    protected static void Leave(TestPlayer p, int raceId) => Send(p, RaceManager.LEAVE_RACE_EVENT, A(p), raceId);
    protected static void Ready(TestPlayer p, int raceId, bool ready) => Send(p, RaceManager.TOGGLE_READY_EVENT, A(p), raceId, ready);

    protected object? Prop(string key) => Master.Client.CurrentRoom!.CustomProperties.GetValueOrDefault(key);

    protected void SetProps(params (string Key, object? Value)[] props)
    {
        Master.Client.SetRoomProperties(props.ToDictionary(p => p.Key, p => p.Value));
        Frame();
    }

    protected List<string> Listed(int raceId) => RaceManager.SplitList(Prop(RaceManager.GetRacePlayersKey(raceId)));
    protected List<string> ReadyListed(int raceId) => RaceManager.SplitList(Prop(RaceManager.GetRaceReadyPlayersKey(raceId)));

    protected static IEnumerable<RoomEvent> Answers(TestPlayer p) => p.Events.Where(e => e.Code is >= 133 and <= 137);
}
