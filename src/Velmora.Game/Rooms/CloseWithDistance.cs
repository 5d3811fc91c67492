using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// Gives another player's car a distance level from the current camera, 0 (near) to 3 (far), four
/// times a second, and sheds detail with it: the interior beyond level 0, the driver and the small
/// extras beyond level 1, the whole car at level 3. The lowest level of all cars sets the network rates.
/// </summary>
public sealed class CloseWithDistance : Component
{
    public const float FirstCheckDelay = 1f;
    public const float CheckPeriod = 0.25f;
    public const float Level0Squared = 900f;
    public const float Level1Squared = 3600f;
    public const float Level2Squared = 8000f;

    /// <summary>The point whose distance to the camera is measured.</summary>
    public Transform? carTransform;
    /// <summary>Small extras shown only near (levels 0 and 1).</summary>
    public SceneObject?[] closeThings = Array.Empty<SceneObject?>();
    /// <summary>Shown only at level 0.</summary>
    public SceneObject? Interior;
    /// <summary>Hidden at level 3.</summary>
    public SceneObject? carObject;
    public int distanceLevel;
    public CharacterSpawner? characterSpawner;
    public CarReferences? carReferences;

    private Routine? _reset;
    private SpawnCar? _spawnCar;

    /// <summary>The level for a squared distance (squared, so that no root is taken four times a second a car).</summary>
    public static int LevelFor(float squaredDistance) =>
        squaredDistance <= Level0Squared ? 0 : squaredDistance <= Level1Squared ? 1 : squaredDistance <= Level2Squared ? 2 : 3;

    protected override void OnStart()
    {
        if (!MultiplayerOrNot.MultiplayerOr) return;
        var view = Object.Parent?.GetComponent<NetworkView>();
        if (view == null || view.IsMine) return;
        characterSpawner = GetComponent<CharacterSpawner>();
        ScheduleRepeating(nameof(CheckDistanceAndUpdateLevel), FirstCheckDelay, CheckPeriod);
        StartResetRigidbody();
    }

    private SpawnCar? SpawnCar => _spawnCar.IsAlive() ? _spawnCar : _spawnCar = Object.Parent?.GetComponent<SpawnCar>();

    private bool CarShown => SpawnCar is { carActiveState: true };

    public void CheckDistanceAndUpdateLevel()
    {
        var camera = Our.Camera;
        if (carTransform == null || !carTransform.Object.IsAlive() || !camera.IsAlive()) return;
        UpdateDistanceLevel(LevelFor(Vector3.DistanceSquared(camera!.Transform.Position, carTransform.Position)));
    }

    public void UpdateDistanceLevel(int level)
    {
        if (level == distanceLevel) return;
        if (Interior.IsAlive()) Interior!.SetActive(level == 0);
        if (carObject.IsAlive())
        {
            if (level == 3) carObject!.SetActive(false);
            // A car still waiting for its first pose stays hidden however near it is.
            else if (CarShown)
            {
                carObject!.SetActive(true);
                if (distanceLevel == 3) StartResetRigidbody();
            }
        }
        if (characterSpawner?.characterObject is { } character && character.IsAlive()) character.SetActive(level <= 1);
        foreach (var thing in closeThings)
            if (thing.IsAlive()) thing!.SetActive(level <= 1);
        distanceLevel = level;
    }

    /// <summary>
    /// Wakes the copy's rigid body for one frame once the car is shown, so that the physics takes up
    /// where the car has been placed while it was hidden.
    /// </summary>
    public void StartResetRigidbody()
    {
        if (_reset is { IsRunning: true }) return;
        _reset = StartRoutine(ResetRigidbody(), nameof(ResetRigidbody));
    }

    private IEnumerator ResetRigidbody()
    {
        yield return Wait.Until(() => CarShown);
        yield return Wait.EndOfFrame;
        var body = carReferences?.carRigidbody;
        if (body.IsAlive()) body!.IsKinematic = false;
        yield return Wait.EndOfFrame;
        if (body.IsAlive()) body!.IsKinematic = true;
        _reset = null;
        yield return null;
    }
}
