using Velmora.Engine;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>The per-car reference hub on every car.</summary>
public sealed class CarReferences : Component
{
    public CarDriver? carDriver { get; set; }

    /// <summary>The car root's network view.</summary>
    public NetworkView? photonView { get; set; }
}
