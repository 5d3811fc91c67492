using System.Globalization;
using System.Numerics;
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
    public static AdDiscountPanel? Instance => Single.Current;

    private static readonly SingleInstance<AdDiscountPanel> Single = new();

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
        if (!Single.Claim(this, persist: false)) return;
    }

    protected override void OnStart()
    {
        if (yesButton.IsAlive()) yesButton!.Clicked.Add(OnYesClicked);
        if (noButton.IsAlive()) noButton!.Clicked.Add(OnNoClicked);
        HidePanel();
    }

    protected override void OnDestroy()
    {
        Single.Release(this);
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

    /// <summary>
    /// Builds the panel with a default look under a canvas (or any UI parent) and wires its parts: the offer
    /// (a dimmed backdrop and a window with a heading, the price line and the yes and no buttons). The offer
    /// starts hidden, as the panel hides it when it starts.
    /// </summary>
    public static AdDiscountPanel BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "AdDiscountPanel");
        root.Stretch();
        var offer = UiFactory.Rect(root.Transform, "Offer");
        offer.Stretch();
        var dim = UiFactory.Image(offer.Transform, "Dim", new Color(0, 0, 0, 0.6f));
        dim.Rect.Stretch();
        var window = UiFactory.Panel(offer.Transform, "Window");
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(620, 300), Vector2.Zero);
        var heading = UiFactory.Label(window.Transform, "<b>Half price!</b>", 34, TextAlign.Center, UiTheme.Accent, "Heading");
        heading.Rect.Place(new Vector2(0.5f, 1f), new Vector2(580, 50), new Vector2(0, -24));
        var hint = UiFactory.Label(window.Transform, "Watch an ad and pay half.", 22, TextAlign.Center, UiTheme.Text, "Hint");
        hint.Rect.Place(new Vector2(0.5f, 1f), new Vector2(580, 34), new Vector2(0, -78));
        var price = UiFactory.Label(window.Transform, "", 30, TextAlign.Center, UiTheme.Text, "PriceText");
        price.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(580, 44), new Vector2(0, -6));

        var panel = root.AddComponent<AdDiscountPanel>();
        var yes = UiFactory.Button(window.Transform, "Watch ad", null, "YesButton");
        yes.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(260, 60), new Vector2(30, 24));
        var no = UiFactory.Button(window.Transform, "No thanks", null, "NoButton", new Color(0.2f, 0.2f, 0.24f));
        no.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(260, 60), new Vector2(-30, 24));
        panel.panel = offer.Object;
        panel.priceText = price;
        panel.yesButton = yes;
        panel.noButton = no;
        return panel;
    }
}
