using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Ads;

/// <summary>
/// The game world's rewarded offers: the ad holograms, shown only while a rewarded ad is loaded, and the
/// panel that offers money for an ad while the car stands in an ad zone.
/// </summary>
public sealed class GameRewardedAd : Component
{
    public const string PlacementPrefix = "GameHologram-";
    public const string WatchButtonName = "HologramWatchButton";
    public const string CloseButtonName = "HologramCloseButton";

    /// <summary>The offer panel; may be absent.</summary>
    public SceneObject? rewardPanel { get; set; }

    /// <summary>The world's ad holograms; may be absent.</summary>
    public SceneObject? adHolograms { get; set; }

    /// <summary>Name of the ad zone the car is in.</summary>
    public string adPlacement { get; private set; } = "";

    /// <summary>The car entered the ad zone named <paramref name="adPlacement"/>: the offer opens.</summary>
    public void OpenRewardPanel(string adPlacement)
    {
        if (!rewardPanel.IsAlive()) return;
        this.adPlacement = adPlacement;
        rewardPanel!.SetActive(true);
    }

    /// <summary>The car left the zone.</summary>
    public void CloseRewardPanel()
    {
        if (rewardPanel.IsAlive()) rewardPanel!.SetActive(false);
    }

    public void SetAdHolograms(bool isActive)
    {
        if (adHolograms.IsAlive()) adHolograms!.SetActive(isActive);
    }

    /// <summary>The offer's watch button.</summary>
    public void ShowRewardedAd()
    {
        AdManager.ShowRewardedAd(AdManager.MoneyReward, PlacementPrefix + adPlacement, null);
        CloseRewardPanel();
    }

    /// <summary>Builds the offer panel (hidden) under a HUD canvas, with the component on it.</summary>
    public static GameRewardedAd BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "GameRewardedAd");
        root.Stretch();
        var panel = UiFactory.Panel(root.Transform, "RewardPanel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(460f, 190f), new Vector2(0f, 60f));
        var title = UiFactory.Label(panel.Transform, "WATCH AN AD FOR <sprite=2> 500", 28f, TextAlign.Center, UiTheme.Text, "RewardTitle");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(440f, 60f), new Vector2(0f, -40f));
        var watch = UiFactory.Button(panel.Transform, "WATCH", null, WatchButtonName, UiTheme.Accent);
        watch.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(-110f, 50f));
        var close = UiFactory.Button(panel.Transform, "LATER", null, CloseButtonName);
        close.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(160f, 60f), new Vector2(110f, 50f));
        var offers = root.AddComponent<GameRewardedAd>();
        offers.rewardPanel = panel.Object;
        watch.Clicked.Add(offers.ShowRewardedAd);
        close.Clicked.Add(offers.CloseRewardPanel);
        panel.Object.SetActive(false);
        return offers;
    }
}
