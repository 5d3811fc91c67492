using Velmora.Engine;

namespace Velmora.Game.Foundation;

public sealed partial class MarketManager
{
    /// <summary>
    /// Pays for a garage item, offering it at half price for a rewarded ad when the remote switches,
    /// an ad and the balance allow it; otherwise an ordinary full-price purchase.
    /// </summary>
    public static void TryPurchaseWithAdDiscount(ObscuredInt price, ObscuredInt priceUnit, string? itemName, Action? onSuccess, Action? onFailed)
    {
        var force = GameParameters.GetBoolean("AdDiscountForce");
        var panel = AdDiscountPanel.Instance;
        if (panel.IsAlive() && CanOfferAdDiscount(price, priceUnit))
        {
            if (force) panel!.ShowDiscountOffer(price, priceUnit, itemName, onSuccess, onFailed, isForced: true);
            else if (GetCurrentMoney(priceUnit) >= price) PurchaseAtFullPrice(price, priceUnit, onSuccess, onFailed);
            else panel!.ShowDiscountOffer(price, priceUnit, itemName, onSuccess, onFailed, isForced: false);
            return;
        }
        PurchaseAtFullPrice(price, priceUnit, onSuccess, onFailed);
    }

    /// <summary>The offer is switched on, a rewarded ad is ready and the balance covers half the price.</summary>
    public static bool CanOfferAdDiscount(ObscuredInt price, ObscuredInt priceUnit) =>
        GameParameters.GetBoolean("AdDiscountEnabled")
        && UpperLayers.Ads.IsRewardedAdAvailable()
        && GetCurrentMoney(priceUnit) >= AdDiscountPanel.HalfPrice(price);

    private static void PurchaseAtFullPrice(int price, int priceUnit, Action? onSuccess, Action? onFailed)
    {
        if (TakeMoney(price, 0, priceUnit)) onSuccess?.Invoke();
        else onFailed?.Invoke();
    }
}
