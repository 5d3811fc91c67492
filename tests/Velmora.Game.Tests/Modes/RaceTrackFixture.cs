using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Modes;

/// <summary>
/// A lobby room whose every client also has its own car (a bare driver and drift scorer), its HUD's time
/// left and scene references, on zones with four slots and start points each.
/// </summary>
public abstract class RaceTrackTest : RaceLobbyTest
{
    protected readonly List<CarDriver> Drivers = new();
    protected readonly List<DriftCalculator> DriftScorers = new();
    protected readonly List<DriftJumpManager> Huds = new();
    protected readonly List<GameReferences> Scenes = new();

    /// <summary>Slot k of zone z stands at x = 100 z + 5 k; its start point 30 m ahead of it.</summary>
    protected static Vector3 SpawnAt(int zone, int slot) => new(100f * zone + 5f * slot, 0f, 0f);
    protected static Vector3 StartAt(int zone, int slot) => new(100f * zone + 5f * slot, 0f, 30f);

    protected void OpenTrack(int count, params string[] names)
    {
        OpenLobbyRoom(count, names);
        foreach (var zone in M(0).allRaceDatas)
        {
            for (var k = 0; k < 4; k++)
            {
                var spawn = new SceneObject("Spawn" + k);
                spawn.Transform.Position = SpawnAt(zone.raceId, k);
                zone.spawnPositions.Add(spawn.Transform);
                var start = new SceneObject("Start" + k);
                start.Transform.Position = StartAt(zone.raceId, k);
                zone.startPositions.Add(start.Transform);
            }
            zone.startLight = new SceneObject("StartLight" + zone.raceId);
        }
        for (var i = 0; i < count; i++)
        {
            var scene = new SceneObject("Scene" + i).AddComponent<GameReferences>();
            var car = new SceneObject("Car" + i);
            var refs = car.AddComponent<CarReferences>();
            refs.carDriver = car.AddComponent<CarDriver>();
            var drift = new SceneObject("Drift" + i).AddComponent<DriftCalculator>();
            drift.Enabled = false;
            refs.driftCalculator = drift;
            scene.carReferences = refs;
            scene.raceManager = M(i);
            scene.driftJumpManager = DriftJumpManager.BuildPanel(UiFactory.Canvas("Hud" + i).Transform);
            M(i).gameReferences = scene;
            M(i).nonRaceButtons = new SceneObject("NonRaceButtons" + i);
            M(i).raceHolograms = new SceneObject("Holograms" + i);
            M(i).RewardRoll = () => 1;
            Scenes.Add(scene);
            Drivers.Add(refs.carDriver);
            DriftScorers.Add(drift);
            Huds.Add(scene.driftJumpManager);
        }
        CountdownTimer.Create();
        Frame();
    }

    /// <summary>Every client drives into the zone and joins, one after the other, then all press ready.</summary>
    protected void JoinAllAndReady(int raceId, int count)
    {
        for (var i = 0; i < count; i++) EnterAndJoin(i, raceId);
        for (var i = 0; i < count; i++) M(i).TogglePlayerReady();
        Frame(3);
    }

    protected static int Premium => MarketManager.GetCurrentMoney(1);

    /// <summary>A result row's nickname cell, from row 1.</summary>
    protected static string Row(RaceManager m, int row) => m.raceZoneNicknameTexts[row].Text;
}
