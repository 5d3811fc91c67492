/*
 * Checks that the music player and the quality code find their hub and car in the registered world
 * scene. LoadWorldWithCar loads the scene, wires catalogue car 0 to the hub and returns the pieces
 * as a World record. The tests set preferences or the quality level before that call and start the
 * code under test after it, so the wiring is complete when that code looks for it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Composition;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using State = Velmora.Game.Foundation.MusicController.MusicState;

namespace Velmora.Game.Tests.Composition;

/// <summary>The settings code meets the real hubs: the world scene as registered, a catalogue car wired to it.</summary>
public sealed class WorldSceneHubTests : GameTest
{
    private sealed record World(GameReferences Hub, GameNetworkSpawn Spawn, CarReferences Car, CarDriver Driver);

    /// <summary>
    /// The two frames let the asset load finish before its result is instantiated. IsMenu is
    /// cleared by hand so the code under test sees a running game.
    /// </summary>
    private static World LoadWorldWithCar()
    {
        GameScenes.RegisterAll();
        Scenes.Load(SceneNames.World);
        IsMenuOrNot.IsMenu = false;
        var hub = SceneObject.FindWithTag(SceneTags.Managers)!.GetComponent<GameReferences>()!;
        var spawn = SceneObject.FindWithTag(SceneTags.SpawnManager)!.GetComponent<GameNetworkSpawn>()!;

        var handle = Assets.LoadAsync<SceneObject>(CarCatalogue.ModelAddress(0));
        Runtime.RunFrames(2);
        var body = SceneObject.Instantiate(handle.Result!, Vector3.Zero, Quaternion.Identity);
        // The catalogue car carries its hub and driver; outside a car root it joins nothing by itself,
        // so the two are wired both ways here as the spawn would.
        var car = body.GetComponent<CarReferences>()!;
        var driver = car.carDriver!;
        car.gameReferences = hub;
        hub.carReferences = car;
        return new World(hub, spawn, car, driver);
    }

    [Fact]
    public void The_music_player_binds_the_scene_hub_and_follows_the_real_driver()
    {
        // The stored music type has to be in place before start-up runs.
        ActivatedInEarlierRun(("GameMusicType", "0"));
        StartUpUntilActivated();
        var player = MusicController.Create();
        Runtime.RunSeconds(0.6, 0.05f);
        var world = LoadWorldWithCar();

        // Init comes after the hub has its car, because both binding checks below expect it to
        // find the car and its driver there.
        player.Init();

        Assert.Same(world.Car, player.carReferences);
        Assert.Same(world.Driver, player.carDriver);
        // No frame runs between setting a speed and asking for the mood, so MoodNow has to read
        // the bound driver's current speed.
        world.Driver.carSpeed = 10f;
        Assert.Equal(State.SlowDriving, player.MoodNow());
        world.Driver.carSpeed = 200f;
        Assert.Equal(State.FastDriving, player.MoodNow());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_quality_code_finds_the_scene_hub_and_the_start_up_far_clip_table(int level)
    {
        QualitySettings.SetLevel(level);
        var world = LoadWorldWithCar();
        // The camera is listed in AllCameras before the first frame, so it is there when the
        // component first runs.
        var cameraObject = new SceneObject("CarCamera", world.Car.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        var quality = world.Car.AddComponent<QualityMaterialChanger>();
        quality.AllCameras.Add(cameraObject);

        Runtime.RunFrames(1);

        Assert.Same(world.Hub, quality.gameReferences);
        Assert.Same(world.Car, quality.carReferences);
        // The expected distance is computed from the spawn's own table: level 5 uses
        // farClipRatios[5], the last of its six entries.
        Assert.Equal(QualityMaterialChanger.FarClipFor(1f, world.Spawn.farClipRatios[level]), camera.FarClip);
        Assert.Equal(6, world.Spawn.farClipRatios.Length);
    }
}
