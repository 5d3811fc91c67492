/*
 * Runs the rewarded-ad and banner paths of AdManager against the registered world scene and a real
 * catalogue car. Both tests start up, configure and start the ads first, then call
 * LoadWorldWithCar for a hub and a car that know each other. Watch drives one rewarded ad from
 * ready to closed, after which the reward is read from the saved money or from the car's tank. The
 * banner test instead checks how far the HUD moves once a banner has loaded, before the banner is
 * asked to show.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Composition;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Services.Ads;
using static Velmora.Game.Tests.Ads.AdLayerFixture;

namespace Velmora.Game.Tests.Composition;

/// <summary>The ads meet the real game scene: its hub pays the rewards, its HUD makes room for the banner.</summary>
public sealed class WorldSceneAdsTests : GameTest
{
    private const float Frame = 0.02f;

    /// <summary>
    /// Scenes must be registered before the load, and the two frames give the car asset time to
    /// finish, since handle.Result is used without a check. Hub and car are linked in both
    /// directions because the ad rewards reach the car through the hub.
    /// </summary>
    private static (GameReferences Hub, CarReferences Car) LoadWorldWithCar()
    {
        GameScenes.RegisterAll();
        Scenes.Load(SceneNames.World);
        Runtime.Step(Frame);
        IsMenuOrNot.IsMenu = false;
        var hub = SceneObject.FindWithTag(SceneTags.Managers)!.GetComponent<GameReferences>()!;
        var handle = Assets.LoadAsync<SceneObject>(CarCatalogue.ModelAddress(0));
        Runtime.RunFrames(2);
        var body = SceneObject.Instantiate(handle.Result!, Vector3.Zero, Quaternion.Identity);
        var car = body.GetComponent<CarReferences>()!;
        car.gameReferences = hub;
        hub.carReferences = car;
        return (hub, car);
    }

    private static void Watch(string type)
    {
        // The ad has to be ready before it is shown, and the frames around CloseShow let the
        // show's end and its closing be processed before the caller checks the reward.
        UntilReady(AdFormat.Rewarded, Frame);
        AdManager.ShowRewardedAd(type, "test", null);
        WatchToTheEnd();
        Runtime.RunFrames(2, Frame);
        Layer.CloseShow();
        Runtime.RunFrames(2, Frame);
    }

    [Fact]
    public void A_money_ad_in_the_game_pays_500_with_its_notice_and_a_fuel_ad_fills_the_tank()
    {
        StartUpUntilActivated(Frame);
        Configure("countdown=1");
        StartAds(Frame);
        var (hub, car) = LoadWorldWithCar();
        // Read after the world has loaded, so the difference of 500 can come only from the ad.
        var money = Prefs.GetInt(MarketManager.MoneyKey);

        Watch("money");
        Assert.Equal(money + 500, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.Equal("+500 <sprite=2>", hub.driftJumpManager!.bonusText!.Text);

        var tank = car.carDriver!.fc!;
        // Lowered to 1 litre first, otherwise a tank that was already full would pass without any
        // reward.
        tank.currentLiter = 1f;
        Watch("fuel");
        Assert.Equal(tank.maxLiter, tank.currentLiter);
    }

    [Fact]
    public void A_loaded_banner_raises_the_hud_by_its_height_and_the_cover_fills_the_strip()
    {
        StartUpUntilActivated(Frame);
        Configure();
        StartAds(Frame);
        var (hub, _) = LoadWorldWithCar();
        AdManager.instance!.OnSceneLoaded(Scenes.ActiveScene, SceneLoadMode.Single);
        Runtime.RunUntil(() => AdManager.IsBannerLoaded(), 1000, Frame);
        Runtime.Step(Frame);

        // 1280 x 50 pixels on a 1280 x 720 window, canvases of 1280 x 720 at match 0.5.
        var height = 50f + 1f;
        var banner = hub.GetComponent<GameBannerReferenceManager>()!;
        Assert.NotEmpty(banner.menuRects);
        Assert.All(banner.menuRects, r => Assert.Equal(height, r!.OffsetMin.Y, 3));
        // The reference height grows by the banner's 50 alone, 720 + 50 = 770, while the menu
        // rects and the cover use 51.
        Assert.All(banner.canvasScalers, s => Assert.Equal(new Vector2(1280f, 770f), s!.ReferenceResolution));
        var cover = BannerBackgroundManager.Instance!;
        Assert.True(cover.backgroundCoverObject!.ActiveSelf);
        Assert.Equal(new Vector2(0f, height), cover.backgroundCover!.Rect.SizeDelta);
        // In the game the banner shows once it is wanted.
        Assert.False(Layer.BannerVisible);
        // ShowBanner returns a routine, so it does nothing until a host runs it and frames pass.
        var host = NewHost();
        host.Run(AdManager.ShowBanner());
        Runtime.RunFrames(2, Frame);
        Assert.True(Layer.BannerVisible);
    }
}
