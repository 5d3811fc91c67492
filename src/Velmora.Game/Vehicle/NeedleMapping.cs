namespace Velmora.Game.Vehicle;

/// <summary>How every dial turns a value into a needle angle.</summary>
public static class NeedleMapping
{
    /// <summary>The rest angle and the full-scale angle of a stock dial, degrees (581 is the same place as 221).</summary>
    public const float DefaultMinAngle = 581f;
    public const float DefaultMaxAngle = 313f;

    /// <summary>
    /// Where value sits between min and max, clamped to 0..1; an empty range (min = max) counts as 0 so
    /// the needle rests instead of reading a division by zero.
    /// </summary>
    public static float Fraction(float value, float min, float max)
    {
        if (max == min) return 0f;
        return Math.Clamp((value - min) / (max - min), 0f, 1f);
    }

    /// <summary>The needle angle for value on a dial that sweeps from minAngle (at min) to maxAngle (at max).</summary>
    public static float Angle(float value, float min, float max, float minAngle, float maxAngle) =>
        minAngle + (maxAngle - minAngle) * Fraction(value, min, max);
}
