using Velmora.Engine;
using Velmora.Game.Foundation;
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
    /// <summary>The speed bar's fuel needle, handed over by the game start-up.</summary>
    public fuelGauge? fuelGauge;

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

    protected override void OnStart()
    {
        // The needle shows the tank as the car comes into the game.
        if (!IsMenuOrNot.IsMenu && fuelGauge.IsAlive() && maxLiter > 0) fuelGauge!.ShowFuel(currentLiter / maxLiter, 0f, 1f);
    }

    /// <summary>The growth of the driver's engine and regeneration totals last handed over; booking it comes with the fuel feature.</summary>
    public (float Consumption, float Regeneration)? lastConsumption { get; private set; }

    /// <summary>Books the engine's use (consValue) less what braking regenerated (reverseConsValue).</summary>
    public void SetConsumption(float consValue, float reverseConsValue) => lastConsumption = (consValue, reverseConsValue);
}
