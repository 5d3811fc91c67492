using Velmora.Engine;

namespace Velmora.Game.Characters;

/// <summary>The six skin and six eye mask colours a player picks from; the saved colour number is the index.</summary>
public static class CharacterColors
{
    /// <summary>The shader colour the chosen mask colour is set as.</summary>
    public const string MaskColor = "_MaskColor";

    public static readonly IReadOnlyList<Color> skinColors = Table(
        (236, 236, 236), (222, 222, 222), (171, 164, 168), (172, 168, 179), (118, 99, 86), (80, 70, 70));

    public static readonly IReadOnlyList<Color> eyeColors = Table(
        (124, 190, 255), (227, 169, 130), (207, 149, 110), (95, 236, 183), (197, 206, 217), (184, 250, 255));

    private static Color[] Table(params (int R, int G, int B)[] rgb) =>
        rgb.Select(c => new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f)).ToArray();

    /// <summary>The colour of a saved number; a number out of the table's range reads as the first colour.</summary>
    public static Color Pick(IReadOnlyList<Color> table, int index) => (uint)index < (uint)table.Count ? table[index] : table[0];
}
