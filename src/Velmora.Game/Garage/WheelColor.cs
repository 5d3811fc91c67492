using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The rims and calipers screen. It will colour the shown car's rims or brake calipers in a finish and
/// sell the colour; for now it steps through the finishes and the rims/calipers tab; nothing is bought.
/// </summary>
public sealed class WheelColor : MenuScreenBase
{
    public int colorType { get; set; }

    /// <summary>Rim finishes, parallel to <see cref="colorNames"/>.</summary>
    public List<ColorTypes> colorTypes { get; set; } = new()
    {
        new() { metallic = 0.2f, smoothness = 0.8f, gameMetallic = 0.2f, gameSmoothness = 0.8f, price = 600, priceUnit = 0 },
        new() { metallic = 0.1f, smoothness = 0.2f, gameMetallic = 0.1f, gameSmoothness = 0.2f, price = 900, priceUnit = 0 },
        new() { metallic = 0.85f, smoothness = 0.7f, gameMetallic = 0.85f, gameSmoothness = 0.7f, price = 1500, priceUnit = 0 },
        new() { metallic = 1f, smoothness = 0.95f, gameMetallic = 1f, gameSmoothness = 0.95f, price = 10, priceUnit = 1 },
    };

    public List<string> colorNames { get; set; } = new() { "GLOSSY", "MATTE", "METALLIC", "CHROME" };

    /// <summary>0 rims, 1 calipers.</summary>
    public int paintPlacement { get; set; }

    public Label? colorMaterial { get; set; }

    public void Enter() => Record(nameof(Enter));

    /// <summary>Puts the saved rim and caliper colours back on the car.</summary>
    public void SetColor() => Record(nameof(SetColor));

    public void colorTypeEnter(int type)
    {
        Record(nameof(colorTypeEnter));
        colorType = type;
        if (colorMaterial != null && type >= 0 && type < colorNames.Count) colorMaterial.Text = colorNames[type];
    }

    public void setPaintPlacement(int p)
    {
        Record(nameof(setPaintPlacement));
        paintPlacement = p;
    }

    /// <summary>Writes the car's missing defaults and applies its saved settings to the shown model (car number <paramref name="n"/>); for now it only records the call.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        var p = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!Prefs.HasKey(p + "WheelR"))
        {
            Prefs.SetFloat(p + "WheelR", defaultWheelColor.R);
            Prefs.SetFloat(p + "WheelG", defaultWheelColor.G);
            Prefs.SetFloat(p + "WheelB", defaultWheelColor.B);
        }
        if (!Prefs.HasKey(p + "WheelType")) Prefs.SetInt(p + "WheelType", 0);
        if (!Prefs.HasKey(p + "CaliperR") && upgrade?.DataAt(n - 1) is { } data)
        {
            Prefs.SetFloat(p + "CaliperR", data.defaultCaliperColor.R);
            Prefs.SetFloat(p + "CaliperG", data.defaultCaliperColor.G);
            Prefs.SetFloat(p + "CaliperB", data.defaultCaliperColor.B);
        }
    }

    /// <summary>Rim colour of a car that was never painted.</summary>
    public Color defaultWheelColor { get; set; } = Color.FromRgba32(0xC8CCD0FF);

    /// <summary>The car table (default caliper colours).</summary>
    public Upgrade? upgrade { get; set; }

    /// <summary>Buys the chosen rim paint at <paramref name="price"/> (rim painting is still to come: the request is only recorded).</summary>
    public void BuyColor(int price) => Record(nameof(BuyColor) + "(" + price + ")");

    public static WheelColor BuildPanel(Transform parent) =>
        BuildScreen<WheelColor>(parent, "RimsPanel", "RIMS & CALIPERS", PanelPlacement.Card,
            "Rim and brake caliper colours.");
}
