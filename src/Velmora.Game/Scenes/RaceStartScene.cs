using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Composition;

/// <summary>
/// An online drag race on the drag strip against an in-process rooms server, with a second racer ("Bo")
/// played by a script that runs its own race manager: the own car is put into the zone, creates the race
/// and readies, Bo joins and readies, both are teleported onto their slots, the countdown runs, the race
/// starts and each car is driven over the line by the script, then the result table shows. For looking
/// at the race in a window without a second game.
/// </summary>
public static class RaceStartScene
{
    public const string Name = "race-start";

    public static void Register() => Scenes.Register(Name, Build);

    private static void Build()
    {
        var harness = new RoomsTestHarness(HarnessNetwork.InMemory);
        var me = harness.AddPlayer("Ana");
        Velmora.Rooms.Rooms.UseClient(me.Client, harness.Clock);
        Velmora.Rooms.Rooms.NickName = "Ana";
        IsMenuOrNot.HasPassedMenu = true;
        MultiplayerOrNot.MultiplayerOr = true;
        NetworkConnection.isRoomCreate = true;
        CreateCustomRoom.roomName = "Race room";
        CountdownTimer.Create();
        new SceneObject("RaceStartPeer").AddComponent<RaceStartPeer>().harness = harness;
        WorldScene.Build();
    }
}

/// <summary>Runs the in-process server, plays Bo and drives both cars of <see cref="RaceStartScene"/>.</summary>
public sealed class RaceStartPeer : Component
{
    public const int RaceId = 0;
    /// <summary>Seconds from the start after which the script brings each car over the line.</summary>
    public const float AnaRunSeconds = 7.2f, BoRunSeconds = 7.9f;

    public RoomsTestHarness? harness;
    private TestPlayer? _bo;
    private RaceManager? _boRaces;
    private int _view;
    private float _time;
    private float _waited;
    private bool _placed, _anaJoined, _anaReady, _boJoined, _boReady, _anaFinished, _boFinished;
    private Vector3 _boPose;
    private Quaternion _boRotation = Quaternion.Identity;

    protected override void OnFrame()
    {
        if (harness == null) return;
        harness.Clock.Advance(Math.Max(1, (int)(Time.FrameDelta * 1000f)));
        harness.Settle();
        var spawn = SceneObject.FindWithTag(SceneTags.SpawnManager)?.GetComponent<GameNetworkSpawn>();
        var races = RaceManager._instance;
        if (spawn?.carReferences?.carDriver is not { } driver || !Velmora.Rooms.Rooms.InRoom || races == null || races.allRaceDatas.Count <= RaceId) return;
        _time += Time.FrameDelta;
        var zone = races.allRaceDatas[RaceId];

        if (_bo == null)
        {
            _bo = harness.AddPlayer("Bo");
            _bo.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
            harness.Settle();
            _boRaces = RaceManager.AddTo(new SceneObject("BoRaces"), _bo.Client);
            _boRaces.allRaceDatas = races.allRaceDatas.ToList();
            _view = _bo.Client.AllocateViewId();
            _boPose = zone.spawnPositions.Count > 1 ? zone.spawnPositions[1].Position : driver.Transform.Position;
            _bo.Client.SendInstantiate(_view, GameNetworkSpawn.ContentRootTemplate, _boPose, _boRotation, 0, new object?[] { 5, 0, 1, 1 });
            harness.Settle();
        }
        // Let the own car settle in the world before the script moves it.
        _waited += Time.FrameDelta;
        if (_waited < 4f) { SendBoPose(); return; }

        if (!_placed && races.inviteTeleportPositions.Count > RaceId && races.inviteTeleportPositions[RaceId] is { } entry)
        {
            driver.TeleportSpawnWithTransform(entry, -RaceManager.InviteTeleportDrop);
            _placed = true;
        }
        // The zone's trigger opens the entrance panel; the script then presses its buttons as the player would.
        if (_placed && !_anaJoined && _waited > 6f)
        {
            if (!races.insideRaceZone) races.SetRace(zone);
            races.JoinOrCreateRace();
            _anaJoined = true;
        }
        if (_anaJoined && !_anaReady && races.joinedRace && _waited > 7.5f)
        {
            races.TogglePlayerReady();
            _anaReady = true;
        }
        var boRaces = _boRaces!;
        if (_anaReady && !_boJoined && _waited > 8.5f)
        {
            boRaces.SetRace(boRaces.allRaceDatas[RaceId]);
            boRaces.JoinOrCreateRace();
            _boJoined = true;
        }
        if (_boJoined && !_boReady && boRaces.joinedRace && _waited > 10f)
        {
            boRaces.TogglePlayerReady();
            _boReady = true;
        }

        // Bo's car follows its race: its slot, then its start point, then down the strip.
        var slot = boRaces.raceState == RaceManager.IDLE ? -1 : boRaces.SetRaceSpawnPosition();
        if (slot >= 0 && slot < zone.spawnPositions.Count && boRaces.raceState == RaceManager.PRESTART && !boRaces.raceStartCountdownStarted)
        {
            _boPose = zone.spawnPositions[slot].Position;
            _boRotation = zone.spawnPositions[slot].Rotation;
        }
        else if (slot >= 0 && slot < zone.startPositions.Count && boRaces.raceStartCountdownStarted && !boRaces.raceStarted && !_boFinished)
        {
            _boPose = zone.startPositions[slot].Position;
            _boRotation = zone.startPositions[slot].Rotation;
        }
        else if (boRaces.raceStarted)
        {
            _boPose += Vector3.Transform(Vector3.UnitZ, _boRotation) * 28f * Time.FrameDelta;
        }

        // The script drives each car over the finish line a few seconds into the race.
        if (races.raceStarted && !_anaFinished && Velmora.Rooms.Rooms.Client.ServerTime - races.obscuredRaceStartTime > AnaRunSeconds)
        {
            driver.maxReachedSpeed = 182f;
            driver.acceleration0100timer = 4.6f;
            driver.hasReachedTargetSpeed = true;
            races.PlayerFinishedRace();
            _anaFinished = true;
        }
        if (boRaces.raceStarted && !_boFinished && _bo.Client.ServerTime - boRaces.obscuredRaceStartTime > BoRunSeconds)
        {
            boRaces.PlayerFinishedRace();
            _boFinished = true;
        }
        SendBoPose();
        harness.Settle();
    }

    private void SendBoPose()
    {
        var bo = _bo!;
        var writer = new WireWriter(64);
        foreach (var value in new object?[] { _time, _boPose, _boRotation }) ValueCodec.Write(writer, value, bo.Client.Limits);
        bo.Client.SendState(_view, writer.Span);
    }
}
