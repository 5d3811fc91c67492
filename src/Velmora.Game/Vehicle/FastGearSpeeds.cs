namespace Velmora.Game.Vehicle;

/// <summary>The speed band of one forward gear, km/h.</summary>
public sealed class FastGearSpeeds
{
    public float lowestSpeed;
    public float highestSpeed;

    public FastGearSpeeds(float low, float high)
    {
        lowestSpeed = low;
        highestSpeed = high;
    }

    public override string ToString() => $"{lowestSpeed}-{highestSpeed}";
}
