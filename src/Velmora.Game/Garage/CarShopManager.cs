using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>The garage's car shop.</summary>
public sealed class CarShopManager : Component
{
    public void NavigateToSpecificCar(int carId)
    {
    }
}
