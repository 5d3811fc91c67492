using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's respawn trigger: tells the driver whether it touches world geometry, so that an
/// overturned car can be put back. Overlaps are counted: leaving one of two pieces of the world the
/// trigger touches does not clear the contact.
/// </summary>
public sealed class AutoRespawn : Component
{
    /// <summary>The world's layers: the default one and the level geometry's.</summary>
    public const int DefaultLayer = 0;
    public const int WorldLayer = 7;

    public CarDriver? cd;

    private readonly HashSet<Collider> _touching = new();

    private bool Counts(Collider other) =>
        CompareTag(SceneTags.RespawnAuto) && (other.Layer == DefaultLayer || other.Layer == WorldLayer);

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    protected override void OnTriggerExit(Collider other) => Left(other);

    internal void Entered(Collider other)
    {
        if (!Counts(other) || !_touching.Add(other)) return;
        if (Driver is { } d) d.collide = true;
    }

    internal void Left(Collider other)
    {
        if (!_touching.Remove(other)) return;
        // Geometry destroyed while inside leaves no exit behind: only live overlaps count.
        _touching.RemoveWhere(c => !c.IsAlive);
        if (_touching.Count == 0 && Driver is { } d) d.collide = false;
    }

    private CarDriver? Driver => cd ??= GetComponentInParent<CarDriver>(includeInactive: true);
}
