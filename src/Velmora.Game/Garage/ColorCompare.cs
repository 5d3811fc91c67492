using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>
/// The two colour tests of the customisation screens: pickers compare exactly (to show or hide the
/// purchase button as the colour moves), purchases compare saved and chosen channels to two decimals.
/// </summary>
public static class ColorCompare
{
    /// <summary>Whether two colours are the same in all four channels (squared differences below 1e-10).</summary>
    public static bool Same(Color a, Color b) => CarColor.SameColor(a, b);

    /// <summary>A channel rounded to two decimals, half to even.</summary>
    public static double Round2(float v) => Math.Round((double)v, 2, MidpointRounding.ToEven);

    /// <summary>Whether two channels are equal once both are rounded to two decimals.</summary>
    public static bool SameTo2(float saved, float chosen) => Round2(saved) == Round2(chosen);
}
