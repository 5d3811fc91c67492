/*
 * Loads the world scene directly, with no menu step, and checks in a single run that an offline
 * game comes up with the car, traffic, minimap and day clock tied to the same objects. Order
 * matters: the static room state is reset first, scenes are registered before one is loaded, and
 * the car is examined only once the camera follows it. The night checks come last because they
 * move the clock.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Composition;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Game.World;

namespace Velmora.Game.Tests.Rooms;

/// <summary>The real world scene started straight away, as the app's "--scene Game_Original" does.</summary>
public class WorldStartTests : GameTest
{
    [Fact]
    public void Started_without_the_menu_the_world_runs_a_single_player_game_with_the_saved_car_and_traffic_around_it()
    {
        Velmora.Rooms.Rooms.Reset();
        try
        {
            QualitySettings.SetLevel(3);
            GameScenes.RegisterAll();
            Scenes.Load(SceneNames.World);
            var spawn = SceneObject.FindWithTag(SceneTags.SpawnManager)!.GetComponent<GameNetworkSpawn>()!;
            var point = SceneObject.FindFirst<WorldContent>()!.SpawnPosition!.Transform;
            Assert.Same(point, spawn.SpawnPosition);

            // The car is not ready right after loading, so frames run until the camera follows it;
            // reaching the limit makes the call return false and fails here.
            Assert.True(Runtime.RunUntil(() => CameraFollow.cameraFollowEnable, 300));
            Assert.False(MultiplayerOrNot.MultiplayerOr);
            Assert.True(Velmora.Rooms.Rooms.OfflineMode);
            var body = spawn.spawnCar!.body!;
            Assert.Equal("Cars1", body.Name);
            // At its point (it may have settled onto its wheels since), facing the point's way.
            Assert.True(Vector3.Distance(point.Position, spawn.carTransform!.Position) < 1.5f);
            // The dot product of the two forward directions is the cosine of the angle between
            // them, so 0.99 tolerates about 8 degrees.
            var forward = Vector3.Transform(Vector3.UnitZ, body.Transform.Rotation);
            Assert.True(Vector3.Dot(forward, Vector3.Transform(Vector3.UnitZ, point.Rotation)) > 0.99f);
            Assert.Same(spawn.carDriver!.mainOut!.GetComponent<Camera>(), Our.Camera);

            var traffic = TrafficManager.Instance!;
            Assert.Same(spawn.carTransform, traffic.ActiveTransform);
            Assert.Equal(11, traffic.VehicleCount);
            Assert.Equal(TrafficManager.DistanceFor(WorldScene.FarClipRatios[^1]), traffic.AddDistance);
            Assert.Same(spawn.carTransform, MinimapRoutes.Instance!.startingPoint);

            // The day-night clock runs the world's sky, lamps and traffic lights; night falls at 0.8.
            var clock = spawn.dayTimeManager!;
            Assert.Same(traffic, clock.trafficManager);
            Assert.Equal(0, clock.night);
            Assert.Equal(clock.currentTimeOfDay * 24f, clock.sky!.TimeInHours, 3);
            // Starts just short of the threshold, so the running clock itself must cross 0.8 and
            // trigger the switch to night.
            clock.currentTimeOfDay = 0.799f;
            Assert.True(Runtime.RunUntil(() => clock.night == 1, 120));
            Assert.True(traffic.LightsOn);
            Assert.All(clock.lightMaterial, m => Assert.True(m.IsKeywordEnabled(DaytimeManager.EmissionKeyword)));
            Assert.False(clock.sun!.Enabled);
            Assert.True(clock.moon!.IsActiveAndEnabled);
            Assert.Same(spawn.helicopterManager, SceneObject.FindWithTag(SceneTags.Helicopter)!.GetComponent<HelicopterManager>());
        }
        finally { Velmora.Rooms.Rooms.Reset(); }
    }
}
