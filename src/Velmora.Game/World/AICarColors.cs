using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.World;

/// <summary>
/// The traffic's paint table: each colour owns the draws from its threshold up to the next colour's
/// threshold (the last one up to 100). Thresholds rise.
/// </summary>
public sealed class AICarColors
{
    public Color[] paintColor = Array.Empty<Color>();
    public int[] probabilityEnd = Array.Empty<int>();

    /// <summary>The city's everyday paints: white, black and silver most often, a few bright ones.</summary>
    public static AICarColors Everyday() => new()
    {
        paintColor = new[]
        {
            Color.FromRgba32(0xF2F2F0FF), Color.FromRgba32(0x1C1D20FF), Color.FromRgba32(0xA9ADB3FF), Color.FromRgba32(0x5C6066FF),
            Color.FromRgba32(0xA3201CFF), Color.FromRgba32(0x1E3F8AFF), Color.FromRgba32(0x2F5E3AFF), Color.FromRgba32(0xD9B23BFF),
        },
        probabilityEnd = new[] { 0, 24, 44, 60, 72, 82, 90, 96 },
    };

    /// <summary>The colour a draw picks, or -1 when the draw lies below the first threshold.</summary>
    public int IndexFor(int draw)
    {
        var count = Math.Min(paintColor.Length, probabilityEnd.Length);
        for (var i = 0; i < count; i++)
        {
            if (draw < probabilityEnd[i]) continue;
            if (i == count - 1 || draw < probabilityEnd[i + 1]) return i;
        }
        return -1;
    }
}

/// <summary>Paints a traffic car on creation with a colour drawn from its table; a draw that picks none keeps the model's paint.</summary>
public sealed class RandomizeCarColor : Component
{
    public const string ColorProperty = "_Color";

    public AICarColors? colors;
    public Renderer[] carRenderer = Array.Empty<Renderer>();
    /// <summary>Where the draw comes from (tests give their own).</summary>
    public SeededRandom random = SeededRandom.Shared;

    protected override void OnCreate() => Paint(random.Range(0, 101));

    /// <summary>Paints with the colour that draw <paramref name="draw"/> (0 to 100) picks.</summary>
    public void Paint(int draw)
    {
        if (colors == null) return;
        var index = colors.IndexFor(draw);
        if (index < 0) return;
        var block = new MaterialPropertyBlock();
        block.SetColor(ColorProperty, colors.paintColor[index]);
        foreach (var r in carRenderer)
            if (r.IsAlive()) r.SetPropertyBlock(block);
    }
}
