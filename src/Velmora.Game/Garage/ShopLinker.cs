using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The purchase button shared by the customisation screens. It will show the price of the chosen item,
/// pay for it and tell the open screen to save it; for now it shows nothing and sells nothing, and
/// records the menu's requests to put the button away.
/// </summary>
public sealed class ShopLinker : MenuScreenBase
{
    /// <summary>The menu's purchase button.</summary>
    public static ShopLinker? _instance => Single.Current;

    private static readonly SingleInstance<ShopLinker> Single = new();

    // One per menu scene: it goes with the scene.
    protected override void OnCreate() => Single.Claim(this, persist: false);

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>Puts the purchase button of screen group <paramref name="type"/> away.</summary>
    public void ExitPurchaseButton(int type) => Record(nameof(ExitPurchaseButton) + "(" + type + ")");
}
