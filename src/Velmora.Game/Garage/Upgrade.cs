using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>The garage's upgrade screen; it holds the car table in car-index order.</summary>
public sealed class Upgrade : Component, ICarLevelTable
{
    public List<CarProperties> carProperties { get; set; } = new();

    IReadOnlyList<int?> ICarLevelTable.carRequiredLevels => carProperties.Select(p => p?.carData?.requiredLevel).ToList();
}
