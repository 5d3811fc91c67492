using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>
/// The data of one car: price, unlock level, base stats, engine and gearbox, fuel, options and factory
/// colours. One instance per car of the catalogue, shared by every copy of that car's model.
/// </summary>
public sealed class CarData
{
    /// <summary>Identifier of the data; not read by the game.</summary>
    public int carID;
    /// <summary>Name kept with the data; the car list's own name is the one shown.</summary>
    public string? carName;
    /// <summary>Purchase price in the currency of <see cref="priceUnit"/>.</summary>
    public float carPrice;
    /// <summary>Rewarded ads that unlock the car; 0 or less: not obtainable by ads. Replaced by "CarAdOptions" at start.</summary>
    public int canGetViaAd;
    /// <summary>0 money, 1 premium currency, 2 not for sale.</summary>
    public int priceUnit;
    public int requiredLevel;
    /// <summary>Base top speed, km/h.</summary>
    public int topSpeed;
    public float handling;
    public float acceleration;
    public int suspension;
    public float brake;
    /// <summary>Rev limit.</summary>
    public short maxRpm;
    public int gearCount;
    /// <summary>Tank size in litres (battery size for electric cars).</summary>
    public int maximumLiter;
    public float fuelConsumption;
    public bool isElectric;
    public bool spoilerOptions = true;
    public bool caliperOptions = true;
    public bool isPoliceCar;
    /// <summary>The car that finding every hidden key unlocks.</summary>
    public bool isKeyCar;
    /// <summary>Engine torque over rpm (electric cars; combustion cars build theirs from the rev limit).</summary>
    public Curve? torqueCurve;
    /// <summary>Gear ratio by gear: -1 reverse (negative), 0 neutral, 1..gearCount forward.</summary>
    public Curve? gearRatios;
    /// <summary>Distance and height of the garage camera's licence-plate view.</summary>
    public float plateDistance;
    public float plateHeight;
    public Color defaultColor;
    public Color defaultCaliperColor;
    public bool isNeon;
    public Color defaultNeonColor;
    public int maxSteeringAngle = 35;
    public int steeringWheelTurnAngle = 180;
    public float defaultSuspensionHeight = 0.35f;
    public bool hasSteeringWheelLights;

    public override string ToString() => $"CarData {carID} '{carName}'";
}

/// <summary>One entry of the garage's car table: the car's data, its display name and place in the list.</summary>
public sealed class CarProperties
{
    public CarData? carData { get; set; }
    /// <summary>Display name (the analytics events' "car_name").</summary>
    public string? carName { get; set; }
    /// <summary>The car's position in the garage list (0 = first shown).</summary>
    public int carRank { get; set; }
    /// <summary>The model instance the garage shows for this car, while shown.</summary>
    public SceneObject? carObj { get; set; }
    /// <summary>The load handle of that model.</summary>
    public AssetHandle<SceneObject>? carReferance { get; set; }
}
