using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>The garage's car shop.</summary>
public sealed class CarShopManager : Component, ICarShopNavigation
{
    public void NavigateToSpecificCar(int carId)
    {
    }
}
