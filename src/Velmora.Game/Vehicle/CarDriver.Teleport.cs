using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

// Teleports of the own car: to a named place of the world, or next to another player's car. The car
// stops where it lands, and online the car's pose jumps for every player instead of gliding there.
public sealed partial class CarDriver
{
    /// <summary>Teleports to a named place: "city"/"spawn", "port"/"airport", "track"/"mountain"/"forest", "petrol".</summary>
    public bool TeleportSpawn(string spawnPos)
    {
        Transform? target = spawnPos switch
        {
            "city" or "spawn" => SpawnPosition,
            "port" or "airport" => PortPosition,
            "track" or "mountain" or "forest" => RaceTrackPosition,
            "petrol" => PetrolPosition.Length == 0 ? null : PetrolPosition[Random.Shared.Next(PetrolPosition.Length)],
            _ => null,
        };
        if (target == null || !target.Object.IsAlive) return false;
        PlaceCar(target.Position, target.Rotation);
        return true;
    }

    /// <summary>Teleports next to another player's car.</summary>
    public void TeleportToPlayer(Vector3 tpPos) => PlaceCar(tpPos, Transform.Rotation);

    private void PlaceCar(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var sync = GetComponentInParent<CarReferences>(includeInactive: true)?.smoothSync;
        if (sync.IsAlive() && Velmora.Rooms.Rooms.InRoom) sync!.teleportOwnedObjectFromOwner();
    }
}
