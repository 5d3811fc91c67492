using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The purchase button shared by the customisation screens. It will show the price of the chosen item,
/// pay for it and tell the open screen to save it; for now it shows nothing and sells nothing, and
/// records the screens' requests to show it and the menu's to put it away, and keeps the pending price.
/// </summary>
public sealed class ShopLinker : MenuScreenBase
{
    /// <summary>The menu's purchase button.</summary>
    public static ShopLinker? _instance => Single.Current;

    private static readonly SingleInstance<ShopLinker> Single = new();

    // One per menu scene: it goes with the scene.
    protected override void OnCreate() => Single.Claim(this, persist: false);

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>The pending price, its unit (0 money, 1 premium currency) and the button that shows it.</summary>
    public int price { get; private set; }
    public int priceUnit { get; private set; }
    public int id { get; private set; }

    /// <summary>A screen made a change that costs something: button <paramref name="id"/> is to show <paramref name="price"/>.</summary>
    public void EnterPurchaseButton(int id, int value, int price, int priceUnit)
    {
        this.id = id;
        this.price = price;
        this.priceUnit = priceUnit;
        Record(nameof(EnterPurchaseButton) + "(" + id + ", " + value + ", " + price + ", " + priceUnit + ")");
    }

    /// <summary>Puts the purchase button of screen group <paramref name="type"/> away.</summary>
    public void ExitPurchaseButton(int type) => Record(nameof(ExitPurchaseButton) + "(" + type + ")");
}
