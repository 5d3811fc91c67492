using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's tank (or battery): its capacity and content, kept per car from one run to the next. The
/// odometer's periodic save books the engine's use since the last one (less what an electric car won
/// back braking); an empty tank stops the engine, and the fuel gauge and the low-fuel alerts follow.
/// </summary>
public sealed class FuelConsumption : Component
{
    public const string FuelConsumptionMultiplierKey = "FuelConsumptionMultiplier";
    public const float ConsumptionScale = 1.8e-7f;
    public const string OutOfFuelText = "You are out of the fuel!";
    public const string OutOfElectricText = "You are out of the electric!";

    /// <summary>Litres used per unit of the driver's revolution counter.</summary>
    public float fuelConsumptionValue;
    public int maxLiter;
    public float currentLiter;
    /// <summary>The 10 km and the 30 km alerts were given since the last refuel.</summary>
    public bool did10Alert, did50Alert;
    public bool isElectric;
    public Alert? alert;
    public CarDriver? carDriver;
    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    /// <summary>The speed bar's fuel needle, handed over by the game start-up.</summary>
    public fuelGauge? fuelGauge;

    /// <summary>The remote factor has been applied to the consumption.</summary>
    public bool multiplierApplied { get; private set; }

    private bool _started;

    /// <summary>The per-car key of the tank's content.</summary>
    public static string LiterKey(int carNumber) => carNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + "gasolineLiter";

    /// <summary>The key of the car in use.</summary>
    public static string SelectedLiterKey => LiterKey(CarDriver.SelectedCarNumber());

    /// <summary>The saved content of the car in use (a tank never saved is full, as at creation).</summary>
    public float SavedContent()
    {
        var key = SelectedLiterKey;
        return Prefs.HasKey(key) ? Prefs.GetFloat(key) : maxLiter;
    }

    protected override void OnCreate()
    {
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        carDriver ??= carReferences?.carDriver;
        var data = carReferences?.carData ?? GetComponentInParent<Velmora.Game.Content.Cars.CarModel>(includeInactive: true)?.carData;
        StartRoutine(ApplyRemoteFactor());
        if (data == null) return;
        maxLiter = data.maximumLiter;
        isElectric = data.isElectric;
        fuelConsumptionValue = data.fuelConsumption * ConsumptionScale;
        var key = SelectedLiterKey;
        // The garage fills every car's tank on its first run; a car that never saw the garage starts full too.
        currentLiter = Prefs.HasKey(key) ? Prefs.GetFloat(key) : maxLiter;
    }

    private IEnumerator ApplyRemoteFactor()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        ApplyMultiplier(GameParameters.GetDouble(FuelConsumptionMultiplierKey));
    }

    /// <summary>
    /// Multiplies the consumption by the remote factor (never below 1), once, and has the driver work out
    /// its low-fuel thresholds again, so that the alerts match the consumption that is booked.
    /// </summary>
    public void ApplyMultiplier(float factor)
    {
        if (multiplierApplied) return;
        multiplierApplied = true;
        fuelConsumptionValue *= MathF.Max(1f, factor);
        if (carDriver.IsAlive()) carDriver!.SetFuelAlerts();
    }

    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu || _started) return;
        _started = true;
        gameReferences ??= carReferences?.gameReferences;
        alert ??= gameReferences?.alert;
        // The needle shows the tank as the car comes into the game.
        ShowGauge();
    }

    private void ShowGauge()
    {
        if (fuelGauge.IsAlive() && maxLiter > 0) fuelGauge!.ShowFuel(currentLiter / maxLiter, 0f, 1f);
    }

    /// <summary>Books the engine's use (consValue) less what braking regenerated (reverseConsValue).</summary>
    public void SetConsumption(float consValue, float reverseConsValue)
    {
        var regenerated = currentLiter > 0f ? reverseConsValue : 0f;
        currentLiter -= (consValue - regenerated) * fuelConsumptionValue;
        var key = SelectedLiterKey;
        if (currentLiter <= 0f)
        {
            Prefs.SetFloat(key, 0f);
            currentLiter = 0f;
            if (carDriver.IsAlive() && carDriver!.engineOnOrNot) carDriver.EngineFuelOff();
        }
        else if (currentLiter >= maxLiter)
        {
            Prefs.SetFloat(key, maxLiter);
            currentLiter = maxLiter;
        }
        else Prefs.SetFloat(key, currentLiter);
        ShowGauge();

        var unit = Prefs.GetInt(CarDriver.UnitKey);
        if (currentLiter <= 0f)
        {
            Raise(isElectric ? OutOfElectricText : OutOfFuelText, false);
            return;
        }
        var km10 = carDriver.IsAlive() ? carDriver!.km10Alert : 0f;
        var km30 = carDriver.IsAlive() ? carDriver!.km30Alert : 0f;
        if (currentLiter < km10)
        {
            if (did10Alert) return;
            did10Alert = true;
            if (LowFuelText(isElectric, unit, near: true) is { } text) Raise(text, true);
            return;
        }
        if (currentLiter < km30 && !did50Alert)
        {
            did50Alert = true;
            if (LowFuelText(isElectric, unit, near: false) is { } text) Raise(text, true);
        }
    }

    /// <summary>The low-fuel text for the 10 km (near) or the 30 km alert in a speed unit (1 km, 2 miles); none for another unit.</summary>
    public static string? LowFuelText(bool electric, int unit, bool near)
    {
        var what = electric ? "Battery is low! Less than " : "Fuel is low! Less than ";
        return unit switch
        {
            1 => what + (near ? "10 KM" : "30 KM"),
            2 => what + (near ? "6 Mile" : "18 Mile"),
            _ => null,
        };
    }

    private void Raise(string text, bool closable)
    {
        alert ??= (gameReferences ??= carReferences?.gameReferences)?.alert;
        if (alert.IsAlive()) alert!.ShowAlert(text, closable, closable ? Alert.FuelKind : Alert.OutOfFuelKind, 0);
    }

    /// <summary>A refuel: the content and its gauge, and the low-fuel alerts may come again.</summary>
    public void Refuelled(float content)
    {
        currentLiter = content;
        did10Alert = did50Alert = false;
        ShowGauge();
    }
}
