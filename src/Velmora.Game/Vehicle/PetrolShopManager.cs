using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The HUD's fuel panel: the amount slider with its price, the buy and close buttons and the rewarded-ad
/// offer. It holds the widgets and relays its controls to the own car's <see cref="ShopFuell"/>.
/// </summary>
public sealed class PetrolShopManager : Component
{
    public const string RewardType = "fuel";
    public const string RewardTrigger = "game_fuel";
    public const string PetrolInfoText = "Set liters to fill the tank";
    public const string PetrolShopText = "Buy";
    public const string PetrolAwardText = "Watch Ad\nGet 5L\nFuel";

    public Label? infoText, priceText, shopButtonText, awardText;
    public Button? shopCloseButton;
    public SceneObject? fuelPanel;
    public Slider? slider;
    /// <summary>The own car's purchase logic, set by the spawn step.</summary>
    public ShopFuell? shopFuel;
    public ShowAd? showAd;

    public void cancel()
    {
        if (shopFuel.IsAlive()) shopFuel!.Shop(false);
    }

    public void shop()
    {
        if (shopFuel.IsAlive()) shopFuel!.Shop(true);
    }

    public void setValue(float value)
    {
        if (shopFuel.IsAlive()) shopFuel!.SetFuel(value);
    }

    /// <summary>The ad offer; the ad manager hands the reward to the own car's fuel shop when it is earned.</summary>
    public void shopWithAd() => AdManager.ShowRewardedAd(RewardType, RewardTrigger, null);

    /// <summary>Builds the fuel panel in the middle of a HUD canvas; it starts hidden.</summary>
    public static PetrolShopManager BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "PetrolShop");
        root.Stretch();
        var m = root.AddComponent<PetrolShopManager>();
        var panel = UiFactory.Panel(root.Transform, "FuelPanel", HudLook.Panel);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(560f, 300f), new Vector2(0f, 10f));
        m.fuelPanel = panel.Object;

        HudLook.Text(panel.Transform, "Title", "FUEL STATION", 26f, new Vector2(0.5f, 1f), new Vector2(400f, 36f), new Vector2(0f, -14f), TextAlign.Center, HudLook.Accent).Bold = true;
        m.infoText = HudLook.Text(panel.Transform, "Info", PetrolInfoText, 20f, new Vector2(0.5f, 1f), new Vector2(480f, 30f), new Vector2(0f, -54f), TextAlign.Center, HudLook.Muted);
        m.slider = UiFactory.Slider(panel.Transform, 0f, 1f, 0.5f, "FuelSlider");
        m.slider.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(460f, 34f), new Vector2(0f, -100f));
        m.slider.ValueChanged.Add(m.setValue);
        m.priceText = HudLook.Text(panel.Transform, "Price", "", 26f, new Vector2(0.5f, 1f), new Vector2(480f, 36f), new Vector2(0f, -146f));
        m.priceText.Bold = true;

        var buy = UiFactory.Button(panel.Transform, PetrolShopText, m.shop, "FuelBuy", new Color(0.2f, 0.72f, 0.35f));
        buy.Rect().Place(new Vector2(0.5f, 0f), new Vector2(200f, 56f), new Vector2(-120f, 24f));
        m.shopButtonText = buy.GetComponentInChildren<Label>();
        var ad = UiFactory.Button(panel.Transform, "", m.shopWithAd, "FuelAd", new Color(0.22f, 0.52f, 0.95f));
        ad.Rect().Place(new Vector2(0.5f, 0f), new Vector2(200f, 86f), new Vector2(120f, 24f));
        m.awardText = ad.GetComponentInChildren<Label>();
        if (m.awardText != null)
        {
            m.awardText.Wrap = true;
            m.awardText.FontSize = 18f;
            m.awardText.Text = PetrolAwardText;
        }
        m.shopCloseButton = UiFactory.Button(panel.Transform, "X", m.cancel, "FuelClose", new Color(0.3f, 0.33f, 0.4f));
        m.shopCloseButton.Rect().Place(new Vector2(1f, 1f), new Vector2(48f, 48f), new Vector2(-12f, -12f));
        panel.Object.SetActive(false);
        return m;
    }
}
