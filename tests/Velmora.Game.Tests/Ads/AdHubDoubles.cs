/*
 * Test doubles for the menu and game hubs that the ad code works with, so that ad tests need no
 * real scenes. Each Create method puts the double on an object with the expected tag, builds the
 * child objects the ads reach through it, and returns it for the assertions. Calls from the ad
 * code are only counted or listed in public fields. A test creates the hub before it tells the ad
 * manager to find its reference manager.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Ads;

/// <summary>A menu hub on the tagged object, with the parts the rewarded ads reach and a car shop that counts.</summary>
internal sealed class MenuHubDouble : Component, IAdMenuHub, IAdCarShop
{
    /// <summary>
    /// This double offers no consent button; the consent test uses the real menu hub class instead.
    /// </summary>
    public SceneObject? adConsentButton => null;
    public SceneObject? MoneyEarn { get; set; }
    public Label? MoneyText { get; set; }
    public AudioSource? source { get; set; }
    public AudioClip? money { get; set; }
    public SceneObject? adInitializeScreen { get; set; }
    public DailyRewardsPanel? dailyRewardsInterface { get; set; }
    /// <summary>
    /// The hub acts as its own car shop, so AdWatched calls are counted on the same object.
    /// </summary>
    public IAdCarShop? carShopManager => this;
    public int adsWatched;
    /// <summary>
    /// Kept in call order, so the last entry is the layout currently asked for.
    /// </summary>
    public List<(bool Visible, Vector2 Size)> layouts = new();

    public void AdWatched() => adsWatched++;
    public void UpdateRectForBanner(bool isVisible, Vector2 bannerSize) => layouts.Add((isVisible, bannerSize));

    public static MenuHubDouble Create()
    {
        var o = new SceneObject("MenuHub") { Tag = SceneTags.MenuRewardedReferenceManager };
        var hub = o.AddComponent<MenuHubDouble>();
        hub.MoneyEarn = new SceneObject("MoneyEarn", o.Transform);
        // Starts inactive, like the initialise screen below, so that an activation by the ad code
        // can be seen.
        hub.MoneyEarn.SetActive(false);
        hub.MoneyText = UiFactory.Label(hub.MoneyEarn.Transform, "", name: "MoneyText");
        hub.source = o.AddComponent<AudioSource>();
        hub.money = Synth.Coin();
        hub.adInitializeScreen = new SceneObject("AdInitializeScreen", o.Transform);
        hub.adInitializeScreen.SetActive(false);
        hub.dailyRewardsInterface = new SceneObject("Daily", o.Transform).AddComponent<DailyRewardsPanel>();
        return hub;
    }
}

/// <summary>A game-scene hub on the "Managers" object that records what the ads asked of it.</summary>
internal sealed class GameHubDouble : Component, IAdGameHub
{
    public GameRewardedAd? gameRewardedAd { get; set; }
    /// <summary>
    /// False until a test sets it, which lets a test check the behaviour both before and after a
    /// car is owned.
    /// </summary>
    public bool hasOwnCar { get; set; }
    public List<int> moneyBonuses = new();
    public int tanksFilled, boosts;
    public List<bool> cameraAngles = new();

    public void ShowMoneyBonus(int amount) => moneyBonuses.Add(amount);
    public void ShopAd() => tanksFilled++;
    public void BoostEvent() => boosts++;
    public void SetCustomCameraAngles(bool state) => cameraAngles.Add(state);

    public static GameHubDouble Create()
    {
        var o = new SceneObject("Managers") { Tag = SceneTags.Managers };
        var hub = o.AddComponent<GameHubDouble>();
        hub.gameRewardedAd = new SceneObject("Offers", o.Transform).AddComponent<GameRewardedAd>();
        hub.gameRewardedAd.adHolograms = new SceneObject("AdHolograms", o.Transform);
        hub.gameRewardedAd.rewardPanel = new SceneObject("RewardPanel", o.Transform);
        return hub;
    }
}
