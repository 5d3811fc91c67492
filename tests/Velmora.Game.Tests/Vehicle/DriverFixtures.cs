using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Cars;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>
/// The own car spawned into a game scene on a flat floor, with its driver started. Car indices used:
/// 0 a five-gear petrol hatchback (6400 rpm), 1 an electric hatchback, 21 a seven-gear coupe (8000 rpm).
/// </summary>
public abstract class DriverTest : GameStartTest
{
    public const int Petrol = 0;
    public const int Electric = 1;
    public const int Coupe8000 = 21;

    /// <summary>Another player in the online room, who receives this car's calls.</summary>
    protected TestPlayer? Other { get; private set; }

    protected Scene? Game { get; private set; }

    protected static CarData DataOf(int carIndex) => CarCatalogue.Entries[carIndex].Data;

    protected static string Key(int carIndex, string suffix) => (carIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;

    /// <summary>Spawns the car (preferences set beforehand stay as they are) and runs until its driver has started.</summary>
    protected CarDriver Spawn(int carIndex, bool online = false, bool withOther = false)
    {
        SecurePrefs.SetInt(SpawnCar.SelectedCarKey, carIndex);
        if (online) ServicesReady();
        Game = BuildScene(online);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(SpawnPoint.X, -0.5f, SpawnPoint.Z);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4000f, 1f, 4000f);
        if (online)
        {
            FramesUntil(() => Velmora.Rooms.Rooms.InRoom);
            if (withOther)
            {
                Other = Harness.AddPlayer("Other");
                // The game creates its room under a server-given name ("R" is only what the room list shows).
                Other.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
                Harness.Settle();
            }
        }
        FramesUntil(() => CarDriver._instance != null && CameraFollow.cameraFollowEnable);
        return CarDriver._instance!;
    }

    /// <summary>Runs frames until the car stands on its wheels.</summary>
    protected void Settle(CarDriver driver)
    {
        FramesUntil(() => driver.grounded && driver.carRigidbody!.Velocity.Length() < 0.05f && Time.Now > 1.0, 900);
    }

    protected void Seconds(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Dt);
        Frame(frames);
    }

    /// <summary>Starts the engine and runs until it is running.</summary>
    protected void StartEngine(CarDriver driver)
    {
        driver.EngineStartStop();
        FramesUntil(() => driver.engineOnOrNot, 300);
    }

    /// <summary>The calls of one name the other player received, arguments only.</summary>
    protected List<object?[]> Received(string method)
    {
        Harness.Settle();
        return Other!.Rpcs.Where(r => r.Method == method).Select(r => r.Args).ToList();
    }
}
