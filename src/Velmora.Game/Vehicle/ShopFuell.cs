using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>The car's fuel station purchase panel logic; until the fuel stations land it keeps what it is handed.</summary>
public sealed class ShopFuell : Component
{
    public ShowAd? showAd;
    public fuelGauge? fuelGauge;
    /// <summary>The car's tank.</summary>
    public FuelConsumption? fuelConsumption;

    /// <summary>
    /// A watched fuel ad fills the tank to its maximum and keeps it for the car. The station's panel and
    /// refuel sound come with the fuel stations.
    /// </summary>
    public void ShopAd()
    {
        var tank = fuelConsumption.IsAlive() ? fuelConsumption : GetComponentInParent<CarReferences>(includeInactive: true)?.carDriver?.fc;
        if (!tank.IsAlive()) return;
        tank!.currentLiter = tank.maxLiter;
        Prefs.SetFloat(FuelConsumption.LiterKey(CarDriver.SelectedCarNumber()), tank.currentLiter);
    }
}
