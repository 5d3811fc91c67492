using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>A car's data asset (the fields read so far).</summary>
public sealed class CarData
{
    /// <summary>The player level at which the car's level restriction lifts.</summary>
    public ObscuredInt requiredLevel { get; set; }
}

/// <summary>One entry of the garage's car table.</summary>
public sealed class CarProperties
{
    public CarData? carData { get; set; }
}
