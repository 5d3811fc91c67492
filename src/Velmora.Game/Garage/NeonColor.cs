using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>The neon screen. It will light the shown car's underbody in a colour and sell the neon; for now it only opens and closes.</summary>
public sealed class NeonColor : MenuScreenBase
{
    public void Enter() => Record(nameof(Enter));

    public void Exit() => Record(nameof(Exit));

    /// <summary>Writes the car's missing defaults and applies its saved settings to the shown model (car number <paramref name="n"/>); for now it only records the call.</summary>
    public void Initialize(int n)
    {
        Record(nameof(Initialize) + "(" + n + ")");
        var p = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Prefs.HasKey(p + "NeonR") || upgrade?.DataAt(n - 1) is not { } data) return;
        Prefs.SetInt(p + "NeonOn", data.isNeon ? 1 : 0);
        if (!data.isNeon) return;
        Prefs.SetFloat(p + "NeonR", data.defaultNeonColor.R);
        Prefs.SetFloat(p + "NeonG", data.defaultNeonColor.G);
        Prefs.SetFloat(p + "NeonB", data.defaultNeonColor.B);
    }

    /// <summary>The car table (which cars come with neon, and its colour).</summary>
    public Upgrade? upgrade { get; set; }

    /// <summary>Buys the chosen neon at <paramref name="price"/> (neon is still to come: the request is only recorded).</summary>
    public void BuyColor(int price) => Record(nameof(BuyColor) + "(" + price + ")");

    public static NeonColor BuildPanel(Transform parent) =>
        BuildScreen<NeonColor>(parent, "NeonPanel", "NEON", PanelPlacement.Card,
            "Underbody lights in any colour.");
}
