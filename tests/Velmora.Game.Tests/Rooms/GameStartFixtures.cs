using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Rooms;

/// <summary>
/// A game scene without the world: the holders the world provides (scene hub, start-up, registry), a
/// spawn point turned 90 degrees, the scene managers that the start-up calls, and the game's rooms
/// client behind the facade ("Me", against an in-memory harness server).
/// </summary>
public abstract class GameStartTest : GameTest
{
    public const float Dt = 1f / 60f;
    public static readonly Vector3 SpawnPoint = new(40f, 2f, -15f);
    public static readonly Quaternion SpawnTurn = Rotation.Euler(0f, 90f, 0f);

    protected readonly RoomsTestHarness Harness = new(HarnessNetwork.InMemory);
    private readonly string _nickName;

    /// <summary>The game's client as a harness player (online games only).</summary>
    protected TestPlayer? Me { get; private set; }

    protected GameStartTest(string nickName = "Me")
    {
        _nickName = nickName;
        Velmora.Rooms.Rooms.Reset();
        CarSetup.Install();
        ContentRegistry.RegisterAll();
        Scenes.Register(SceneNames.MainMenu, () => { });
    }

    public override void Dispose()
    {
        Velmora.Rooms.Rooms.Reset();
        Harness.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Puts the game's rooms client behind the facade: online a harness player, single-player a client of
    /// its own (its offline mode has no server to settle with).
    /// </summary>
    protected void UseGameClient(bool online)
    {
        if (online)
        {
            Me = Harness.AddPlayer(_nickName);
            Velmora.Rooms.Rooms.UseClient(Me.Client, Harness.Clock);
        }
        else Velmora.Rooms.Rooms.UseClient(new RoomsClient(Harness.Clock) { NickName = _nickName }, Harness.Clock);
    }

    /// <summary>The app's services as the first scene starts them, with analytics ready to send.</summary>
    protected static void ServicesReady()
    {
        CreateHub();
        StepUntil(() => GameParameters.IsFirebaseInitialized);
    }

    /// <summary>One frame: the rooms clock moves on (so states are written), the network settles around the engine frame.</summary>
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

    protected void FramesUntil(Func<bool> condition, int limit = 600)
    {
        for (var i = 0; i < limit && !condition(); i++) Frame();
        Assert.True(condition(), "The condition did not hold in time.");
    }

    protected sealed class Scene
    {
        public required GameReferences Hub;
        public required GameNetworkSpawn Spawn;
        public required AddressablesReferenceRemover Registry;
        public required PauseMenu Pause;
        public required Transmission Transmission;
        public required Transform SpawnPosition;
    }

    /// <summary>Online (from the menu, creating room "R") or single-player (started straight into the world).</summary>
    protected Scene BuildScene(bool online)
    {
        UseGameClient(online);
        IsMenuOrNot.HasPassedMenu = online;
        MultiplayerOrNot.MultiplayerOr = online;
        NetworkConnection.isRoomCreate = online;
        CreateCustomRoom.roomName = "R";

        var world = new SceneObject("World");
        var content = world.AddComponent<WorldContent>();
        content.SpawnPosition = new SceneObject("SpawnPosition");
        content.SpawnPosition.Transform.Position = SpawnPoint;
        content.SpawnPosition.Transform.Rotation = SpawnTurn;
        content.PortPosition = new SceneObject("PortPosition");
        content.RaceTrackPosition = new SceneObject("RaceTrackPosition");
        content.PetrolPosition = new[] { new SceneObject("Petrol1"), new SceneObject("Petrol2") };
        WorldScene.Compose(world);

        var hub = SceneObject.FindWithTag(SceneTags.Managers)!.GetComponent<GameReferences>()!;
        var managers = hub.Object;
        var pause = (PauseMenu)hub.pauseMenu!;
        hub.engineControlManager = managers.AddComponent<EngineControlManager>();
        hub.carDriverControlManager = managers.AddComponent<CarDriverControlManager>();
        hub.alert = managers.AddComponent<Alert>();
        hub.showHand = managers.AddComponent<ShowHand>();
        hub.jumpChallengeManager = managers.AddComponent<JumpChallengeManager>();
        var spawn = hub.gameNetworkSpawn!;
        spawn.transmission = managers.AddComponent<Transmission>();
        return new Scene
        {
            Hub = hub, Spawn = spawn, Registry = hub.addressablesReferenceRemover!, Pause = pause,
            Transmission = spawn.transmission, SpawnPosition = content.SpawnPosition.Transform,
        };
    }

    /// <summary>The order in which the start-up chain calls the managers present in <see cref="BuildScene"/>.</summary>
    protected static readonly string[] InitOrder =
    {
        "kphormph", "photoMode", "pauseMenu", "engineControlManager", "carDriverControlManager", "alert", "showHand",
        "jumpChallengeManager", "gameParametersManager",
    };

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}.");

    protected static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.1f)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))));
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        Assert.True(angle < degrees, $"Rotations differ by {angle} degrees.");
    }
}
