using Velmora.Engine;
using Velmora.Game.Garage;

namespace Velmora.Game.Content.Cars;

/// <summary>Stock wing fitted at the factory.</summary>
public enum StockWing { None, Lip, Ducktail, Wing }

/// <summary>One car of the catalogue: its data, body, display name and place in the garage list.</summary>
public sealed record CarEntry(int Index, string Name, BodyKind Body, CarData Data, int DisplayRank, StockWing Wing)
{
    /// <summary>The car's number: the prefix of its per-car keys and the suffix of its model address.</summary>
    public int Number => Index + 1;
    public string ModelAddress => CarCatalogue.ModelAddress(Index);
}

/// <summary>
/// The 28 cars of the game, from cheap city cars to supercars: prices, unlock levels and stats rise
/// together. Car index 24 is the hidden-keys car, index 11 the police car.
/// </summary>
public static class CarCatalogue
{
    public const int Count = 28;
    public const int KeyCarIndex = 24;
    public const int PoliceCarIndex = 11;

    public static string ModelAddress(int carIndex) => "Cars" + (carIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static IReadOnlyList<CarEntry>? _entries;

    /// <summary>The catalogue by car index. The data objects are shared: every copy of a car reads the same one.</summary>
    public static IReadOnlyList<CarEntry> Entries => _entries ??= Build();

    /// <summary>Display position to car index (the garage list's order: cheapest first, premium and special cars last).</summary>
    public static int[] ShowPositions()
    {
        var positions = new int[Count];
        foreach (var e in Entries) positions[e.DisplayRank] = e.Index;
        return positions;
    }

    /// <summary>The garage's car table: one entry per car index, with its name and display position.</summary>
    public static List<CarProperties> CarPropertiesList() =>
        Entries.Select(e => new CarProperties { carData = e.Data, carName = e.Name, carRank = e.DisplayRank }).ToList();

    /// <summary>Forgets the shared data objects (tests that change them).</summary>
    static CarCatalogue() => Runtime.Resetting += Reset;

    public static void Reset() => _entries = null;

    private sealed record Spec(
        string Name, BodyKind Body, float Price, int Unit, int Level,
        int Top, float Handling, float Accel, int Suspension, float Brake,
        short Rpm, int Gears, int Tank, float Consumption, uint Paint,
        bool Electric = false, bool Police = false, bool Key = false, bool Neon = false, uint NeonColor = 0x00E5FFFF,
        uint Caliper = 0x2A2A2AFF, bool ShiftLights = false, StockWing Wing = StockWing.None, int Ads = 0);

    private static readonly Spec[] Specs =
    {
        new("Pico", BodyKind.Hatchback, 18000, 0, 0, 165, 1.55f, 1.3f, 6000, 1.3f, 6400, 5, 38, 0.9f, 0xF2C230FF),
        new("Urbano E", BodyKind.Hatchback, 32000, 0, 0, 150, 1.65f, 1.55f, 6100, 1.35f, 9000, 1, 42, 0.8f, 0x8FD3E8FF, Electric: true),
        new("Vela", BodyKind.Saloon, 48000, 0, 0, 185, 1.75f, 1.45f, 6800, 1.45f, 6600, 5, 50, 1.1f, 0x3B5B8CFF),
        new("Drifter S", BodyKind.Coupe, 92000, 0, 3, 212, 2.1f, 1.85f, 7000, 1.7f, 7400, 6, 50, 1.25f, 0xE8E8E8FF, Wing: StockWing.Lip),
        new("Trekka", BodyKind.Suv, 118000, 0, 5, 182, 1.65f, 1.6f, 8200, 1.65f, 6200, 6, 70, 1.45f, 0x2E4A36FF),
        new("Haulmax", BodyKind.Pickup, 99000, 0, 4, 175, 1.45f, 1.5f, 8500, 1.6f, 5800, 5, 80, 1.6f, 0x7A1E1EFF),
        new("Famiglia", BodyKind.Estate, 74000, 0, 2, 190, 1.8f, 1.5f, 7200, 1.55f, 6600, 6, 60, 1.15f, 0x9DA3A8FF),
        new("Cargo Pro", BodyKind.Van, 62000, 0, 6, 160, 1.4f, 1.3f, 8000, 1.5f, 5600, 5, 75, 1.5f, 0xF4F4F0FF, Ads: 5),
        new("Thunder 68", BodyKind.Muscle, 185000, 0, 8, 240, 1.9f, 2.15f, 7100, 1.7f, 6800, 4, 68, 1.8f, 0x1F3FB5FF, ShiftLights: true, Wing: StockWing.Ducktail),
        new("Sprint RS", BodyKind.Hatchback, 145000, 0, 7, 226, 2.3f, 2.0f, 7400, 1.9f, 7800, 6, 48, 1.3f, 0xD11A2AFF, Wing: StockWing.Lip, Caliper: 0xD11A2AFF),
        new("Voltra", BodyKind.Saloon, 265000, 0, 10, 236, 2.2f, 2.5f, 7300, 2.0f, 14000, 1, 80, 0.85f, 0x101418FF, Electric: true, Caliper: 0x1E88E5FF),
        new("Patrol Interceptor", BodyKind.Saloon, 350, 1, 12, 252, 2.2f, 2.2f, 7600, 2.1f, 7200, 6, 70, 1.5f, 0x141414FF, Police: true),
        new("Apex GT", BodyKind.Coupe, 430000, 0, 14, 272, 2.4f, 2.4f, 7500, 2.2f, 7600, 7, 62, 1.5f, 0xF28C28FF, Wing: StockWing.Wing, Caliper: 0xF2D230FF),
        new("Ridgeback", BodyKind.Suv, 385000, 0, 13, 246, 2.05f, 2.3f, 8600, 2.1f, 6900, 7, 80, 1.7f, 0x5A5F66FF),
        new("Mustango", BodyKind.Muscle, 525000, 0, 16, 266, 2.05f, 2.55f, 7300, 2.0f, 7000, 6, 70, 1.85f, 0xB8860BFF, ShiftLights: true, Wing: StockWing.Ducktail),
        new("Falco V8", BodyKind.Supercar, 920000, 0, 18, 312, 2.6f, 2.6f, 7800, 2.4f, 8500, 7, 72, 1.7f, 0xC8102EFF, Neon: true, NeonColor: 0xFF2A4AFF, ShiftLights: true, Wing: StockWing.Wing, Caliper: 0xF2D230FF),
        new("Nomad RS", BodyKind.Estate, 305000, 0, 11, 255, 2.2f, 2.2f, 7400, 2.1f, 7200, 7, 66, 1.4f, 0x2F6F4FFF, Caliper: 0x1E88E5FF),
        new("Sparko", BodyKind.Coupe, 220, 1, 23, 242, 2.3f, 2.6f, 7200, 2.0f, 13000, 1, 70, 0.8f, 0x2BD9C4FF, Electric: true, Neon: true, NeonColor: 0x2BD9C4FF),
        new("Bulldozer", BodyKind.Pickup, 245000, 0, 15, 214, 1.7f, 2.1f, 9000, 1.9f, 6400, 6, 95, 2.0f, 0x222831FF, Caliper: 0xD11A2AFF),
        new("Typhoon", BodyKind.Supercar, 650, 1, 20, 330, 2.7f, 2.7f, 7900, 2.5f, 8800, 7, 76, 1.8f, 0x7CFC00FF, Neon: true, NeonColor: 0x7CFC00FF, ShiftLights: true, Wing: StockWing.Wing, Caliper: 0x111111FF),
        new("Aero E", BodyKind.Supercar, 1650000, 0, 22, 322, 2.65f, 2.8f, 7800, 2.5f, 16000, 1, 95, 0.95f, 0xE6E6FAFF, Electric: true, Caliper: 0x1E88E5FF, Wing: StockWing.Lip),
        new("Mirage", BodyKind.Coupe, 710000, 0, 19, 290, 2.5f, 2.5f, 7600, 2.3f, 8000, 7, 64, 1.6f, 0x4B0082FF, Wing: StockWing.Lip, Caliper: 0xC0C0C0FF),
        new("Courier E", BodyKind.Van, 155000, 0, 9, 165, 1.5f, 1.7f, 8100, 1.6f, 10000, 1, 70, 0.9f, 0x3FA34DFF, Electric: true),
        new("Baron", BodyKind.Saloon, 610000, 0, 17, 262, 2.2f, 2.3f, 7700, 2.2f, 7000, 8, 80, 1.6f, 0x3A0F1CFF, Caliper: 0xC0C0C0FF),
        new("Kestrel", BodyKind.Supercar, 0, 2, 0, 335, 2.8f, 2.75f, 8000, 2.6f, 9000, 7, 80, 1.7f, 0xFFD700FF, Key: true, Neon: true, NeonColor: 0xFFD700FF, ShiftLights: true, Wing: StockWing.Wing, Caliper: 0x111111FF),
        new("Goliath", BodyKind.Suv, 400, 1, 21, 258, 2.1f, 2.45f, 8800, 2.2f, 7000, 8, 90, 1.9f, 0xF5F5F5FF, Caliper: 0xD11A2AFF),
        new("Vortex R", BodyKind.Supercar, 2450000, 0, 25, 340, 2.8f, 2.8f, 8000, 2.6f, 9200, 7, 80, 1.9f, 0x00A3E0FF, Neon: true, NeonColor: 0x00A3E0FF, ShiftLights: true, Wing: StockWing.Wing, Caliper: 0xF28C28FF),
        new("Phantom GTX", BodyKind.Muscle, 900, 1, 24, 300, 2.3f, 2.75f, 7400, 2.3f, 7600, 6, 76, 2.0f, 0x0B0B0BFF, ShiftLights: true, Wing: StockWing.Wing, Caliper: 0xD11A2AFF),
    };

    private static IReadOnlyList<CarEntry> Build()
    {
        // Garage order: money cars by price, then premium cars by price, the key car last.
        var ranks = Specs.Select((s, i) => (s, i))
            .OrderBy(p => p.s.Unit == 2 ? 2 : p.s.Unit)
            .ThenBy(p => p.s.Price)
            .Select((p, rank) => (p.i, rank))
            .ToDictionary(p => p.i, p => p.rank);
        var list = new List<CarEntry>(Count);
        for (var i = 0; i < Specs.Length; i++)
        {
            var s = Specs[i];
            list.Add(new CarEntry(i, s.Name, s.Body, MakeData(i, s), ranks[i], s.Wing));
        }
        return list;
    }

    private static CarData MakeData(int index, Spec s)
    {
        var style = BodyStyle.For(s.Body);
        return new CarData
        {
            carID = index,
            carName = s.Name,
            carPrice = s.Price,
            canGetViaAd = s.Ads,
            priceUnit = s.Unit,
            requiredLevel = s.Level,
            topSpeed = s.Top,
            handling = s.Handling,
            acceleration = s.Accel,
            suspension = s.Suspension,
            brake = s.Brake,
            maxRpm = s.Rpm,
            gearCount = s.Gears,
            maximumLiter = s.Tank,
            fuelConsumption = s.Consumption,
            isElectric = s.Electric,
            spoilerOptions = s.Body is not (BodyKind.Van or BodyKind.Pickup),
            caliperOptions = s.Body != BodyKind.Van,
            isPoliceCar = s.Police,
            isKeyCar = s.Key,
            torqueCurve = s.Electric ? ElectricTorque(s.Rpm, s.Accel) : null,
            gearRatios = GearRatios(s.Rpm, s.Gears, s.Top),
            plateDistance = 1.6f + style.Width * 0.45f,
            plateHeight = MathF.Max(0.35f, style.RideHeight + 0.25f),
            defaultColor = Color.FromRgba32(s.Paint),
            defaultCaliperColor = Color.FromRgba32(s.Caliper),
            isNeon = s.Neon,
            defaultNeonColor = Color.FromRgba32(s.NeonColor),
            maxSteeringAngle = s.Body switch
            {
                BodyKind.Supercar => 31,
                BodyKind.Van or BodyKind.Pickup => 33,
                BodyKind.Hatchback => 37,
                _ => 35,
            },
            steeringWheelTurnAngle = s.Body is BodyKind.Van or BodyKind.Pickup or BodyKind.Suv ? 220 : 180,
            defaultSuspensionHeight = style.RideHeight + 0.2f,
            hasSteeringWheelLights = s.ShiftLights,
        };
    }

    /// <summary>
    /// Ratios for a gearbox whose top gear just passes the car's top speed at the rev limit (the driving
    /// model's top speed of gear g is (rpm limit - 1600) / (ratio x 19) km/h), spaced geometrically down
    /// to a first gear for about a third of it. Reverse is as short as first gear, backwards.
    /// </summary>
    public static Curve GearRatios(int maxRpm, int gears, int topSpeed)
    {
        var top = (maxRpm - 1600f) / (19f * topSpeed * 1.04f);
        var first = gears == 1 ? top : top * (gears <= 4 ? 2.6f : gears >= 8 ? 3.9f : 2.8f + 0.2f * (gears - 5));
        var curve = new Curve();
        curve.AddKey(-1f, -first * 0.95f);
        curve.AddKey(0f, 0f);
        for (var g = 1; g <= gears; g++)
        {
            var t = gears == 1 ? 1f : (g - 1f) / (gears - 1f);
            curve.AddKey(g, first * MathF.Pow(top / first, t));
        }
        return curve;
    }

    /// <summary>An electric motor: full torque from standstill, fading above a third of its speed range.</summary>
    public static Curve ElectricTorque(int maxRpm, float acceleration)
    {
        var peak = 360f + acceleration * 25f;
        return new Curve(
            new CurveKey(0f, peak),
            new CurveKey(maxRpm * 0.35f, peak * 0.97f),
            new CurveKey(maxRpm * 0.7f, peak * 0.72f),
            new CurveKey(maxRpm, peak * 0.42f));
    }
}
