namespace Velmora.Game.Content.Cars;

/// <summary>How the roof line ends at the back of the car.</summary>
public enum RearShape
{
    /// <summary>Rear window down to a separate boot lid (saloon, coupe, muscle car).</summary>
    Notch,
    /// <summary>Rear window down to a short tail (hatchback, supercar engine cover).</summary>
    Hatch,
    /// <summary>The roof runs almost to the tail, which falls steeply (estate, SUV, van).</summary>
    Box,
    /// <summary>A cab followed by an open load bed at waist height (pick-up).</summary>
    Bed,
}

/// <summary>The body styles the catalogue's cars are built from.</summary>
public enum BodyKind { Hatchback, Saloon, Coupe, Estate, Suv, Pickup, Muscle, Supercar, Van }

/// <summary>
/// The measurements of one body style, in metres. Distances along the car (the <c>...At</c> values) are
/// counted from the front end. The generator turns them into a smooth lofted shell.
/// </summary>
public sealed record BodyStyle
{
    public required BodyKind Kind { get; init; }
    public required float Length { get; init; }
    public required float Width { get; init; }
    public required float WheelBase { get; init; }
    public required float FrontOverhang { get; init; }
    public required float WheelRadius { get; init; }
    public float WheelWidth { get; init; } = 0.22f;
    /// <summary>Height of the underside above the ground.</summary>
    public required float RideHeight { get; init; }
    public required float NoseHeight { get; init; }
    public required float HoodHeight { get; init; }
    public required float BeltHeight { get; init; }
    public required float RoofHeight { get; init; }
    /// <summary>Height of the boot lid or bed rim behind the cabin.</summary>
    public required float DeckHeight { get; init; }
    public required float TailHeight { get; init; }
    public required float WindshieldAt { get; init; }
    public required float RoofFrontAt { get; init; }
    public required float RoofRearAt { get; init; }
    public required float RearWindowAt { get; init; }
    public required RearShape Rear { get; init; }
    /// <summary>How much narrower the roof is than the body, as a fraction of the body's half width.</summary>
    public float Tumblehome { get; init; } = 0.2f;
    /// <summary>How much the plan view narrows at the nose and tail.</summary>
    public float EndTaper { get; init; } = 0.1f;
    /// <summary>Extra width of the wheel arches' flares (muscle cars, supercars).</summary>
    public float Flare { get; init; }
    public bool TwinExhaust { get; init; }
    /// <summary>How far behind the roof the rear glass reaches (an engine cover behind it stays painted).</summary>
    public float RearGlassLength { get; init; } = 10f;
    public bool HoodScoop { get; init; }

    public float HalfWidth => Width * 0.5f;
    public float FrontEnd => Length * 0.5f + AxleShift;
    public float RearEnd => -Length * 0.5f + AxleShift;
    /// <summary>z of the front axle; the car's origin lies midway between the axles, on the ground.</summary>
    public float FrontAxleZ => WheelBase * 0.5f;
    public float RearAxleZ => -WheelBase * 0.5f;
    /// <summary>Moves the body so the origin sits midway between the axles.</summary>
    public float AxleShift => -(Length * 0.5f - FrontOverhang - WheelBase * 0.5f);
    /// <summary>Local z of a point <paramref name="fromFront"/> metres behind the front end.</summary>
    public float ZAt(float fromFront) => FrontEnd - fromFront;

    public static BodyStyle For(BodyKind kind) => kind switch
    {
        BodyKind.Hatchback => new BodyStyle
        {
            Kind = kind, Length = 3.95f, Width = 1.74f, WheelBase = 2.50f, FrontOverhang = 0.78f, WheelRadius = 0.31f,
            RideHeight = 0.17f, NoseHeight = 0.66f, HoodHeight = 0.93f, BeltHeight = 0.94f, RoofHeight = 1.46f,
            DeckHeight = 1.06f, TailHeight = 0.92f, WindshieldAt = 1.12f, RoofFrontAt = 1.86f, RoofRearAt = 3.22f,
            RearWindowAt = 3.78f, Rear = RearShape.Hatch, Tumblehome = 0.2f,
        },
        BodyKind.Saloon => new BodyStyle
        {
            Kind = kind, Length = 4.75f, Width = 1.82f, WheelBase = 2.80f, FrontOverhang = 0.92f, WheelRadius = 0.33f,
            RideHeight = 0.16f, NoseHeight = 0.68f, HoodHeight = 0.92f, BeltHeight = 0.95f, RoofHeight = 1.44f,
            DeckHeight = 1.02f, TailHeight = 0.96f, WindshieldAt = 1.42f, RoofFrontAt = 2.18f, RoofRearAt = 3.22f,
            RearWindowAt = 3.86f, Rear = RearShape.Notch, Tumblehome = 0.22f,
        },
        BodyKind.Coupe => new BodyStyle
        {
            Kind = kind, Length = 4.45f, Width = 1.84f, WheelBase = 2.65f, FrontOverhang = 0.88f, WheelRadius = 0.34f,
            RideHeight = 0.13f, NoseHeight = 0.6f, HoodHeight = 0.84f, BeltHeight = 0.9f, RoofHeight = 1.32f,
            DeckHeight = 0.98f, TailHeight = 0.93f, WindshieldAt = 1.45f, RoofFrontAt = 2.3f, RoofRearAt = 2.98f,
            RearWindowAt = 3.85f, Rear = RearShape.Notch, Tumblehome = 0.26f, Flare = 0.02f, TwinExhaust = true,
        },
        BodyKind.Estate => new BodyStyle
        {
            Kind = kind, Length = 4.8f, Width = 1.82f, WheelBase = 2.8f, FrontOverhang = 0.92f, WheelRadius = 0.33f,
            RideHeight = 0.17f, NoseHeight = 0.68f, HoodHeight = 0.93f, BeltHeight = 0.96f, RoofHeight = 1.48f,
            DeckHeight = 1.05f, TailHeight = 0.98f, WindshieldAt = 1.4f, RoofFrontAt = 2.15f, RoofRearAt = 4.42f,
            RearWindowAt = 4.7f, Rear = RearShape.Box, Tumblehome = 0.2f,
        },
        BodyKind.Suv => new BodyStyle
        {
            Kind = kind, Length = 4.7f, Width = 1.92f, WheelBase = 2.82f, FrontOverhang = 0.9f, WheelRadius = 0.39f,
            RideHeight = 0.27f, NoseHeight = 0.92f, HoodHeight = 1.14f, BeltHeight = 1.16f, RoofHeight = 1.76f,
            DeckHeight = 1.26f, TailHeight = 1.18f, WindshieldAt = 1.32f, RoofFrontAt = 2.02f, RoofRearAt = 4.34f,
            RearWindowAt = 4.6f, Rear = RearShape.Box, Tumblehome = 0.16f, WheelWidth = 0.26f, EndTaper = 0.07f,
        },
        BodyKind.Pickup => new BodyStyle
        {
            Kind = kind, Length = 5.3f, Width = 1.96f, WheelBase = 3.3f, FrontOverhang = 0.95f, WheelRadius = 0.4f,
            RideHeight = 0.29f, NoseHeight = 0.98f, HoodHeight = 1.2f, BeltHeight = 1.2f, RoofHeight = 1.84f,
            DeckHeight = 1.22f, TailHeight = 1.2f, WindshieldAt = 1.45f, RoofFrontAt = 2.1f, RoofRearAt = 2.92f,
            RearWindowAt = 3.0f, Rear = RearShape.Bed, Tumblehome = 0.14f, WheelWidth = 0.27f, EndTaper = 0.06f,
        },
        BodyKind.Muscle => new BodyStyle
        {
            Kind = kind, Length = 4.8f, Width = 1.9f, WheelBase = 2.78f, FrontOverhang = 0.95f, WheelRadius = 0.35f,
            RideHeight = 0.14f, NoseHeight = 0.7f, HoodHeight = 0.94f, BeltHeight = 0.96f, RoofHeight = 1.34f,
            DeckHeight = 1.0f, TailHeight = 0.98f, WindshieldAt = 1.85f, RoofFrontAt = 2.55f, RoofRearAt = 3.2f,
            RearWindowAt = 3.95f, Rear = RearShape.Notch, Tumblehome = 0.24f, Flare = 0.03f, TwinExhaust = true,
            HoodScoop = true, EndTaper = 0.05f,
        },
        BodyKind.Supercar => new BodyStyle
        {
            Kind = kind, Length = 4.55f, Width = 2.0f, WheelBase = 2.68f, FrontOverhang = 1.0f, WheelRadius = 0.34f,
            RideHeight = 0.1f, NoseHeight = 0.5f, HoodHeight = 0.8f, BeltHeight = 0.8f, RoofHeight = 1.14f,
            DeckHeight = 0.92f, TailHeight = 0.88f, WindshieldAt = 1.3f, RoofFrontAt = 2.2f, RoofRearAt = 2.72f,
            RearWindowAt = 4.15f, Rear = RearShape.Hatch, Tumblehome = 0.3f, Flare = 0.05f, TwinExhaust = true,
            EndTaper = 0.16f, WheelWidth = 0.28f, RearGlassLength = 0.55f,
        },
        BodyKind.Van => new BodyStyle
        {
            Kind = kind, Length = 5.1f, Width = 1.98f, WheelBase = 3.2f, FrontOverhang = 0.86f, WheelRadius = 0.36f,
            RideHeight = 0.22f, NoseHeight = 0.86f, HoodHeight = 1.12f, BeltHeight = 1.16f, RoofHeight = 2.08f,
            DeckHeight = 1.6f, TailHeight = 1.4f, WindshieldAt = 0.78f, RoofFrontAt = 1.45f, RoofRearAt = 4.98f,
            RearWindowAt = 5.06f, Rear = RearShape.Box, Tumblehome = 0.08f, EndTaper = 0.05f, WheelWidth = 0.24f,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
