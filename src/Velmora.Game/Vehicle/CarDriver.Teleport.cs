using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

// Teleports of the own car: to a named place of the world, to a spawn point, or next to another
// player's car. The car stops where it lands, and online the car's pose jumps for every player
// instead of gliding there.
public sealed partial class CarDriver
{
    /// <summary>How long the brakes hold the car after a teleport to a spawn point.</summary>
    public const float TeleportHold = 0.3f;

    /// <summary>The spawn point of a named place (any case), or null for a name that is not a place.</summary>
    public Transform? PlaceTarget(string? place) => place?.ToLowerInvariant() switch
    {
        "city" or "spawn" => SpawnPosition,
        "port" or "airport" => PortPosition,
        "track" or "mountain" or "forest" => RaceTrackPosition,
        "petrol" => PetrolPosition.Length == 0 ? null : PetrolPosition[Random.Shared.Next(PetrolPosition.Length)],
        _ => null,
    };

    /// <summary>
    /// Teleports to a named place: "city"/"spawn", "port"/"airport", "track"/"mountain"/"forest", "petrol"
    /// (any case). A name that is not a place moves nothing and returns false.
    /// </summary>
    public bool TeleportSpawn(string? spawnPos)
    {
        var target = PlaceTarget(spawnPos);
        if (target == null || !target.Object.IsAlive) return false;
        // Driving off to the fuel station abandons the race.
        if (spawnPos!.Equals("petrol", StringComparison.OrdinalIgnoreCase) && RaceManager._instance.IsAlive())
            RaceManager._instance!.LeaveRace();
        TeleportSpawnWithTransform(target, 0f);
        return true;
    }

    /// <summary>Teleports onto a spawn point (the city's when none is given), lifted by the suspension and <paramref name="yPositionDelta"/>.</summary>
    public void TeleportSpawnWithTransform(Transform? spawnTransform, float yPositionDelta)
    {
        var t = spawnTransform != null && spawnTransform.Object.IsAlive ? spawnTransform : SpawnPosition;
        if (t == null || !t.Object.IsAlive) return;
        blockMovement2 = true;
        if (cameraFollow.IsAlive()) cameraFollow!.TeleportCam();
        if (JP.IsAlive()) JP!.DisableJump();
        CancelScheduled(nameof(BrakeFinished));
        Schedule(nameof(BrakeFinished), TeleportHold);
        StopBody();
        var suspension = axleInfos.Count > 0 && axleInfos[0].leftWheelCollider is { } fl ? fl.SuspensionDistance : 0f;
        var target = new Vector3(t.Position.X, t.Position.Y + suspension + yPositionDelta, t.Position.Z);
        var sync = Sync;
        if (Velmora.Game.Foundation.MultiplayerOrNot.MultiplayerOr && sync.IsAlive()) sync!.teleportAnyObject(target, t.Rotation, Vector3.One);
        else
        {
            Transform.Position = target;
            Transform.Rotation = t.Rotation;
        }
        StopBody();
        if (Odometer.IsAlive()) Odometer!.DontCheck();
        if (CloseCollider._instance.IsAlive()) CloseCollider._instance!.SetTriggerClosed();
    }

    /// <summary>The teleport hold is over.</summary>
    public void BrakeFinished() => blockMovement2 = false;

    /// <summary>Teleports next to another player's car. Only online: alone there is nobody to go to.</summary>
    public void TeleportToPlayer(Vector3 tpPos)
    {
        var sync = Sync;
        if (!Velmora.Game.Foundation.MultiplayerOrNot.MultiplayerOr || !sync.IsAlive()) return;
        sync!.teleportAnyObject(tpPos, Quaternion.Identity, Vector3.One);
        StopBody();
        if (CloseCollider._instance.IsAlive()) CloseCollider._instance!.SetTriggerClosed();
    }

    private Velmora.Rooms.TransformSmoothing? Sync =>
        (carReferences ?? GetComponentInParent<CarReferences>(includeInactive: true))?.smoothSync;

    private DistanceMeter? Odometer => GetComponent<DistanceMeter>() ?? GetComponentInParent<DistanceMeter>(includeInactive: true);

    private void StopBody()
    {
        var body = carRigidbody.IsAlive() ? carRigidbody : GetComponent<Velmora.Engine.Physics.RigidBody>();
        if (!body.IsAlive()) return;
        body!.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The nearest of the world's spawn points (city, port, track), or null when the scene has none.</summary>
    public Transform? NearestSpawnPoint()
    {
        Transform? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var t in new[] { SpawnPosition, PortPosition, RaceTrackPosition })
        {
            if (t == null || !t.Object.IsAlive) continue;
            var d = Vector3.DistanceSquared(t.Position, Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }
}
