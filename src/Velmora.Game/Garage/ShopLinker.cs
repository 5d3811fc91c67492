using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The purchase button the customisation screens share. A screen with a pending change shows it with the
/// price (and, when the remote switch allows, a button that makes the change free after a rewarded ad);
/// a press hands the purchase to the screen that is open.
/// </summary>
public sealed class ShopLinker : MenuScreenBase
{
    public const string FreeWithAdKey = "CustomizeFreeWithAd";
    public const float CancelHeightWithAd = 65f;
    public const float CancelHeight = 24f;

    /// <summary>The menu's purchase button hub.</summary>
    public static ShopLinker? _instance => Single.Current;

    private static readonly SingleInstance<ShopLinker> Single = new();

    // ---- screens ----
    public CarColor? cc;
    public WheelColor? wc;
    public GlassColor? gc;
    public NeonColor? neonColor;
    public CarPlate? cp;
    public Tuning? tn;
    public SpoilerManager? sp;

    // ---- widgets ----
    /// <summary>Shows buttons 1 and 2 through "PurchaseButton1" and "PurchaseButton2": 0 shown, -1 hidden.</summary>
    public StateAnimator? purchaseAnimator;
    /// <summary>The value last given to "PurchaseButton" + id, at id - 1.</summary>
    public int[] animatorValues = { -1, -1, -1 };
    /// <summary>Price text of button id at id - 1.</summary>
    public List<Label?> priceTexts = new();
    public SceneObject? purchaseButton3, purchaseButton3Purchased, purchaseButton3NotPurchased;
    public SceneObject? adPurchaseButton;
    public UiRect? cancelButtonRectTransform;
    /// <summary>The objects of buttons 1 and 2, shown as their animator values say.</summary>
    public SceneObject?[] purchaseButtons = { null, null };

    // ---- pending purchase ----
    public int id;
    public int price;
    public int priceUnit;

    /// <summary>Times the animator was set (a repeated hide must not replay the animation).</summary>
    internal int animatorChanges { get; private set; }

    // One per menu scene: it goes with the scene.
    protected override void OnCreate() => Single.Claim(this, persist: false);

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>Shows button <paramref name="buttonId"/> with a price to pay.</summary>
    public void EnterPurchaseButton(int buttonId, int value, int newPrice, int newPriceUnit)
    {
        Record(nameof(EnterPurchaseButton) + "(" + buttonId + ", " + value + ", " + newPrice + ", " + newPriceUnit + ")");
        price = newPrice;
        priceUnit = newPriceUnit;
        id = buttonId;
        SetAnimator(buttonId, value);
        StartRoutine(AdButtonRoutine(newPrice, newPriceUnit), nameof(AdButtonRoutine));
        SetPriceText(buttonId, PriceText(buttonId, newPrice, newPriceUnit));
    }

    /// <summary>Hides button <paramref name="buttonId"/>; the stored price stays.</summary>
    public void ExitPurchaseButton(int buttonId)
    {
        Record(nameof(ExitPurchaseButton) + "(" + buttonId + ")");
        SetAnimator(buttonId, -1);
    }

    /// <summary>The special-paint button: shown when <paramref name="state"/>, with its owned face or its price.</summary>
    public void SetPurchaseButton3(bool state, bool purchased, int newPrice, int newPriceUnit)
    {
        purchaseButton3?.SetActive(state);
        if (state)
        {
            purchaseButton3Purchased?.SetActive(purchased);
            purchaseButton3NotPurchased?.SetActive(!purchased);
        }
        if (purchased) return;
        SetPriceText(3, PriceText(3, newPrice, newPriceUnit));
        price = newPrice;
        priceUnit = newPriceUnit;
        id = 3;
    }

    /// <summary>A purchase button pressed: at once, or after a rewarded ad that makes it free.</summary>
    public void Purchase(bool withAd)
    {
        if (!withAd)
        {
            HandlePurchase(false);
            return;
        }
        AdManager.ShowRewardedAd("customize", Trigger(menuManager?.position ?? float.NaN), OnRewardedAd);
    }

    /// <summary>The rewarded ad's outcome: watched, the change is free; otherwise nothing is bought.</summary>
    internal void OnRewardedAd(bool success)
    {
        if (!success) return;
        price = 0;
        HandlePurchase(true);
    }

    /// <summary>Hands the purchase to the open screen, by the menu position.</summary>
    public void HandlePurchase(bool withAd)
    {
        var position = menuManager?.position ?? float.NaN;
        switch (position)
        {
            case MenuScreen.BodyPaint: cc?.BuyColor(price, priceUnit, false); break;
            case MenuScreen.Rims: wc?.BuyColor(price); break;
            case MenuScreen.WindowTint: gc?.BuyColor(price); break;
            case MenuScreen.Plates: cp?.ChangePlate(price); break;
            case MenuScreen.Tuning: tn?.ChangeTuning(price); break;
            case MenuScreen.Spoilers: sp?.purchase(withAd); break;
            case MenuScreen.Neon: neonColor?.BuyColor(price); break;
            default: Log.Warning("Unknown position: " + position.ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>The rewarded-ad trigger of the screen at <paramref name="position"/>.</summary>
    public static string Trigger(float position) => position switch
    {
        MenuScreen.BodyPaint => "customize_car_color",
        MenuScreen.Rims => "customize_wheel_color",
        MenuScreen.WindowTint => "customize_glass_color",
        MenuScreen.Plates => "customize_plate",
        MenuScreen.Tuning => "customize_tuning",
        _ => "",
    };

    /// <summary>"Free", or the price and the currency's inline sprite (money shows sprite 2 on button 2, else 3).</summary>
    public static string PriceText(int buttonId, int amount, int unit)
    {
        if (amount == 0) return "Free";
        var sprite = unit == 1 ? " <sprite=1>" : buttonId == 2 ? " <sprite=2>" : " <sprite=3>";
        return amount.ToString(CultureInfo.InvariantCulture) + sprite;
    }

    private void SetPriceText(int buttonId, string text)
    {
        var index = buttonId - 1;
        if (index >= 0 && index < priceTexts.Count && priceTexts[index] != null) priceTexts[index]!.Text = text;
    }

    private void SetAnimator(int buttonId, int value)
    {
        var index = buttonId - 1;
        if (index < 0 || index >= animatorValues.Length || animatorValues[index] == value) return;
        animatorValues[index] = value;
        animatorChanges++;
        purchaseAnimator?.SetInteger("PurchaseButton" + buttonId.ToString(CultureInfo.InvariantCulture), value);
        if (index < purchaseButtons.Length) purchaseButtons[index]?.SetActive(value == 0);
    }

    private System.Collections.IEnumerator AdButtonRoutine(int forPrice, int forUnit)
    {
        var show = GameParameters.GetBoolean(FreeWithAdKey) && (forUnit == 0 || (forUnit == 1 && forPrice < 20));
        adPurchaseButton?.SetActive(show);
        if (cancelButtonRectTransform != null)
        {
            var at = cancelButtonRectTransform.AnchoredPosition;
            cancelButtonRectTransform.AnchoredPosition = new Vector2(at.X, show ? CancelHeightWithAd : CancelHeight);
        }
        yield return null;
    }

    /// <summary>The purchase cluster at the bottom right: buy (button 1), spoiler buy (2), special paint (3) and the free-with-ad button.</summary>
    public static ShopLinker BuildPanel(Transform parent)
    {
        var root = UiFactory.Rect(parent, "PurchaseButton");
        root.Place(new Vector2(1f, 0f), new Vector2(300f, 220f), new Vector2(-24f, 24f));
        var hub = root.AddComponent<ShopLinker>();
        hub.purchaseAnimator = root.AddComponent<StateAnimator>();

        Button Buy(string name, string caption, bool withAd, Color color, float y)
        {
            var b = ScreenPanel.MenuButton(root.Transform, caption, () => hub.Purchase(withAd), name, color, 22f);
            b.Rect().Place(new Vector2(1f, 0f), new Vector2(300f, 84f), new Vector2(0f, y));
            return b;
        }

        Label PriceLine(Button b)
        {
            var caption = b.GetComponentInChildren<Label>()!;
            caption.Rect.AnchorMin = new Vector2(0f, 0.5f);
            caption.Rect.AnchorMax = new Vector2(1f, 1f);
            caption.Rect.OffsetMin = caption.Rect.OffsetMax = Vector2.Zero;
            var line = UiFactory.Label(b.Transform, "", 26f, TextAlign.Center, new Color(0.08f, 0.08f, 0.1f), "Price");
            line.Rect.AnchorMin = new Vector2(0f, 0f);
            line.Rect.AnchorMax = new Vector2(1f, 0.55f);
            line.Rect.OffsetMin = line.Rect.OffsetMax = Vector2.Zero;
            line.Bold = true;
            return line;
        }

        var ad = Buy("AdPurchaseButton", "FREE WITH AD", true, new Color(0.2f, 0.62f, 0.36f), 0f);
        ad.Rect().SizeDelta = new Vector2(300f, 56f);
        hub.adPurchaseButton = ad.Object;
        var one = Buy("PurchaseButton1", "BUY", false, ScreenPanel.Accent, 68f);
        var two = Buy("PurchaseButton2", "BUY SPOILER", false, ScreenPanel.Accent, 68f);
        hub.purchaseButtons = new SceneObject?[] { one.Object, two.Object };
        hub.priceTexts = new List<Label?> { PriceLine(one), PriceLine(two) };

        var three = UiFactory.Rect(root.Transform, "PurchaseButton3");
        three.Place(new Vector2(1f, 0f), new Vector2(300f, 84f), new Vector2(0f, 68f));
        var owned = ScreenPanel.MenuButton(three.Transform, "APPLIED", null, "Purchased", new Color(0.2f, 0.62f, 0.36f), 22f);
        owned.Rect().Stretch();
        var priced = ScreenPanel.MenuButton(three.Transform, "BUY PAINT", () => hub.Purchase(false), "NotPurchased", ScreenPanel.Accent, 22f);
        priced.Rect().Stretch();
        hub.priceTexts.Add(PriceLine(priced));
        hub.purchaseButton3 = three.Object;
        hub.purchaseButton3Purchased = owned.Object;
        hub.purchaseButton3NotPurchased = priced.Object;

        foreach (var o in new[] { ad.Object, one.Object, two.Object, three.Object }) o.SetActive(false);
        return hub;
    }
}
