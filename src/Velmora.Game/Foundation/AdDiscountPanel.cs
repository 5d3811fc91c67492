using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The garage's half-price offer: watch a rewarded ad and pay half. One panel per scene; it holds one
/// pending offer at a time and hides after every answer or ad result.
/// </summary>
public sealed class AdDiscountPanel : Component
{
    public const string OfferFormat = "{0} {1} <sprite=6> {2} {3}";
    public const string RewardType = "purchase_discount";
    public const string TriggerSuffix = "_ad_discount_purchase";

    /// <summary>The panel of the current scene.</summary>
    public static AdDiscountPanel? Instance { get; private set; }

    /// <summary>The offer's object, hidden at start and after every answer.</summary>
    public SceneObject? panel { get; set; }

    public Label? priceText { get; set; }
    public Button? yesButton { get; set; }
    public Button? noButton { get; set; }

    public int originalPrice { get; private set; }
    public int priceUnit { get; private set; }
    public string? itemName { get; private set; }
    public Action? onPurchaseSuccess { get; private set; }
    public Action? onPurchaseFailed { get; private set; }
    public bool isForcedOffer { get; private set; }

    /// <summary>Half the price, rounded towards zero (1001 gives 500).</summary>
    public static int HalfPrice(int price) => (int)Math.Truncate(price * 0.5);

    protected override void OnCreate()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(Object);
            return;
        }
        Instance = this;
    }

    protected override void OnStart()
    {
        if (yesButton.IsAlive()) yesButton!.Clicked.Add(OnYesClicked);
        if (noButton.IsAlive()) noButton!.Clicked.Add(OnNoClicked);
        HidePanel();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the offer (replacing any other) and shows it.</summary>
    public void ShowDiscountOffer(int price, int unit, string? name, Action? onSuccess, Action? onFailed, bool isForced)
    {
        originalPrice = price;
        priceUnit = unit;
        itemName = name;
        onPurchaseSuccess = onSuccess;
        onPurchaseFailed = onFailed;
        isForcedOffer = isForced;
        var sprite = unit == 1 ? "<sprite=1>" : "<sprite=2>";
        if (priceText.IsAlive())
            priceText!.Text = string.Format(CultureInfo.InvariantCulture, OfferFormat, price, sprite, HalfPrice(price), sprite);
        if (panel.IsAlive()) panel!.SetActive(true);
    }

    /// <summary>Yes: asks for the rewarded ad and charges half the price once it has paid out.</summary>
    public void OnYesClicked()
    {
        itemName ??= "null";
        UpperLayers.Ads.ShowRewardedAd(RewardType, itemName + TriggerSuffix, rewarded =>
        {
            if (rewarded)
            {
                if (MarketManager.TakeMoney(HalfPrice(originalPrice), 0, priceUnit)) onPurchaseSuccess?.Invoke();
                else onPurchaseFailed?.Invoke();
            }
            else
            {
                onPurchaseFailed?.Invoke();
            }
            HidePanel();
        });
    }

    /// <summary>No: a forced offer still sells at full price when the balance covers it; otherwise nothing is bought.</summary>
    public void OnNoClicked()
    {
        if (isForcedOffer && MarketManager.TakeMoney(originalPrice, 0, priceUnit))
        {
            onPurchaseSuccess?.Invoke();
            HidePanel();
            return;
        }
        onPurchaseFailed?.Invoke();
        HidePanel();
    }

    public void HidePanel()
    {
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    internal static void Reset() => Instance = null;
}
