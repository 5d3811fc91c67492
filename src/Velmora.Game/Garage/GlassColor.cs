using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>The window tint screen. It will tint the shown car's windows and sell the tint; for now it only opens and closes.</summary>
public sealed class GlassColor : MenuScreenBase
{
    public void Enter() => Record(nameof(Enter));

    /// <summary>Puts the saved tint back on the car.</summary>
    public void SetColor() => Record(nameof(SetColor));

    /// <summary>Writes the car's missing defaults and applies its saved settings to the shown model (car number <paramref name="n"/>); for now it only records the call.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        var p = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!Prefs.HasKey(p + "GlassR"))
        {
            Prefs.SetFloat(p + "GlassR", 0f);
            Prefs.SetFloat(p + "GlassG", 0f);
            Prefs.SetFloat(p + "GlassB", 0f);
        }
        if (!Prefs.HasKey(p + "WindowTint")) Prefs.SetFloat(p + "WindowTint", DefaultTint);
    }

    /// <summary>Window opacity of a car that was never tinted (0 to 255).</summary>
    public const float DefaultTint = 210f;

    /// <summary>Buys the chosen window tint at <paramref name="price"/> (tinting is still to come: the request is only recorded).</summary>
    public void BuyColor(int price) => Record(nameof(BuyColor) + "(" + price + ")");

    public static GlassColor BuildPanel(Transform parent) =>
        BuildScreen<GlassColor>(parent, "WindowTintPanel", "WINDOW TINT", PanelPlacement.Card,
            "Window colour and tint strength.");
}
