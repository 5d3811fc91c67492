using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's tank (or battery): its capacity, content and the consumption per unit of the driver's
/// revolution counter, read when the car is created. Booking the consumption and the low-fuel alerts
/// come with the fuel feature.
/// </summary>
public sealed class FuelConsumption : Component
{
    /// <summary>Litres used per unit of the driver's revolution counter.</summary>
    public float fuelConsumptionValue;
    public int maxLiter;
    public float currentLiter;
    public CarDriver? carDriver;
    public CarReferences? carReferences;

    /// <summary>The per-car key of the tank's content.</summary>
    public static string LiterKey(int carNumber) => carNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + "gasolineLiter";

    protected override void OnCreate()
    {
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        carDriver ??= carReferences?.carDriver;
        var data = carReferences?.carData ?? GetComponentInParent<Velmora.Game.Content.Cars.CarModel>(includeInactive: true)?.carData;
        if (data == null) return;
        maxLiter = data.maximumLiter;
        fuelConsumptionValue = data.fuelConsumption * 1.8e-7f;
        var key = LiterKey(CarDriver.SelectedCarNumber());
        // The garage fills every car's tank on its first run; a car that never saw the garage starts full too.
        currentLiter = Prefs.HasKey(key) ? Prefs.GetFloat(key) : maxLiter;
    }
}
