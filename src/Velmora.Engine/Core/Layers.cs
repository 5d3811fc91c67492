/*
 * Maps layer numbers to names in a fixed table and packs sets of layers into the bits of an int,
 * layer n being bit n. SetName and MaskOf throw on a number outside the range, while the name
 * lookups answer with an empty string or -1.
 */
namespace Velmora.Engine;

/// <summary>The 32 object layers, optionally named, and masks over them.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    private static readonly string?[] Names = new string?[Count];

    static Layers() => ResetNames();

    internal static void ResetNames()
    {
        Array.Clear(Names);
        Names[0] = "Default";
        Names[2] = "Ignore Raycast";
        Names[5] = "UI";
    }

    public static void SetName(int layer, string name)
    {
        CheckRange(layer);
        Names[layer] = name;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] ?? "" : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // Scans upwards, so the lowest layer wins when two share a name.
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static int MaskOf(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            CheckRange(layer);
            // Layers 0 and 5 give 1 | 32 = 33; repeating a layer changes nothing.
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// Compares with != 0 because bit 31 is the sign bit, so a match on layer 31 is negative.
    /// </summary>
    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;

    public const int Everything = ~0;

    internal static void CheckRange(int layer)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }
}
