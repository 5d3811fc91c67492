using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The spoiler screen. It will fit the shown car with a spoiler from the catalogue and sell it; for now
/// it only opens and closes.
/// </summary>
public sealed class SpoilerManager : MenuScreenBase
{
    public void Enter() => Record(nameof(Enter));

    /// <summary>Puts the car's saved spoiler back and resets the purchase button.</summary>
    public void CloseSpoilerMenu() => Record(nameof(CloseSpoilerMenu));

    /// <summary>Fits car <paramref name="carIndex"/>'s saved spoiler on the shown model (a routine); for now it only records the call.</summary>
    public System.Collections.IEnumerator SetSpoiler(int carIndex)
    {
        Record(nameof(SetSpoiler) + "(" + carIndex + ")");
        yield break;
    }

    /// <summary>Buys the chosen spoiler, after a rewarded ad when <paramref name="withAd"/> (spoilers are still to come: the request is only recorded).</summary>
    public void purchase(bool withAd) => Record(nameof(purchase) + "(" + (withAd ? "true" : "false") + ")");

    public static SpoilerManager BuildPanel(Transform parent) =>
        BuildScreen<SpoilerManager>(parent, "SpoilerPanel", "SPOILERS", PanelPlacement.Card,
            "Rear wings for every style.");
}
