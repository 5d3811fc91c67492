using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>The garage's upgrade screen; it holds the car table in car-index order.</summary>
public sealed class Upgrade : Component
{
    public List<CarProperties> carProperties { get; set; } = new();
}
