using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>One special paint: a deep colour, with a second colour towards grazing angles on some.</summary>
public sealed class SpecialColor
{
    public int id;
    /// <summary>Main colour (made from 8-bit channels).</summary>
    public Color color;
    public bool isSecondColor;
    public Color secondColor;
    public float fresnelPower;
    public int price;
    /// <summary>0 money, 1 premium currency.</summary>
    public int priceUnit;
}

/// <summary>
/// The special-paint table. A look record names a special paint only by its position, so the garage and
/// the world must read the same table: both start from <see cref="BuiltIn"/>.
/// </summary>
public sealed class SpecialColorData : Component
{
    public List<SpecialColor> specialColor = BuiltIn.ToList();

    /// <summary>The game's special paints.</summary>
    public static readonly IReadOnlyList<SpecialColor> BuiltIn = new[]
    {
        Paint(0, 0x0B2A6Bu, 0x8A1FB8u, 2.5f, 12000, 0),
        Paint(1, 0x6B0B12u, 0xE0A21Au, 2.2f, 15000, 0),
        Paint(2, 0x0F5A3Cu, 0x2FB7D8u, 2.8f, 25, 1),
        Paint(3, 0xD9D9DEu, 0xF0B8D8u, 3.0f, 30, 1),
        Paint(4, 0x1A1A1Eu, 0x3E63FFu, 2.0f, 18000, 0),
        Paint(5, 0xC8781Eu, null, 2.4f, 9000, 0),
        Paint(6, 0x4A1C6Eu, 0x1FD1A5u, 2.6f, 40, 1),
        Paint(7, 0xB8B8C0u, null, 3.2f, 7000, 0),
    };

    private static SpecialColor Paint(int id, uint rgb, uint? second, float fresnel, int price, int unit) => new()
    {
        id = id,
        color = Color.FromRgba32((rgb << 8) | 0xFFu),
        isSecondColor = second.HasValue,
        secondColor = Color.FromRgba32(((second ?? rgb) << 8) | 0xFFu),
        fresnelPower = fresnel,
        price = price,
        priceUnit = unit,
    };
}

/// <summary>One paint finish of the body or rim lists.</summary>
public sealed class ColorTypes
{
    /// <summary>Metallic value in the world (the garage car uses <see cref="metallic"/>).</summary>
    public float gameMetallic;
    public float metallic;
    public float gameSmoothness;
    public float smoothness;
    public float fresnelPower;
    public int price;
    /// <summary>0 money, 1 premium currency.</summary>
    public int priceUnit;
    /// <summary>This entry stands for the special paints.</summary>
    public bool isSpecialColorOption;
}
