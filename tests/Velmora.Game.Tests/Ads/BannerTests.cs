/*
 * Checks how a banner takes its space from the UI: BannerUtils turns its pixel size into a height
 * in canvas units, raises the bottom of the given rects by it, enlarges the reference height of
 * the scalers and sizes the cover strip. Some tests call this directly, mostly through the Layout
 * helper; others let the ad manager load a banner and pass it to a menu or game hub. Successive
 * calls are linked by static state: calculatedHeight holds the cached height, and isUIConfigured
 * stops a repeated layout. One test covers showing and hiding the medium rectangle.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Services.Ads;
using static Velmora.Game.Tests.Ads.AdLayerFixture;

namespace Velmora.Game.Tests.Ads;

/// <summary>The banner's layout: its height in canvas units, the cache, the taller canvases, and the medium rectangle's hide.</summary>
public class BannerTests : GameTest
{
    private const float Frame = 0.02f;

    /// <summary>
    /// The screen size is global and tests here switch it to a phone or a larger window, so it is
    /// put back to 1280 x 720 before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        base.Dispose();
    }

    // A phone-shaped screen, one full-size rect with side margins, one canvas scaler and the cover.
    private sealed class Layout
    {
        public readonly UiRect Rect;
        public readonly CanvasScaler Scaler;
        public readonly BannerBackgroundManager Cover;

        public Layout(Vector2 reference, float match = 0f)
        {
            // With a match of 0 the canvas scales by width, so a reference 300 units wide gives
            // 1080 / 300 = 3.6 pixels per unit. With a match of 1 it scales by height, and a
            // reference of 500 gives 2400 / 500 = 4.8.
            Screen.SetSize(1080, 2400);
            var canvas = UiFactory.Canvas("Scene", 0, reference, match);
            Scaler = canvas.GetComponent<CanvasScaler>()!;
            Rect = UiFactory.Rect(canvas.Transform, "Content");
            Rect.Stretch();
            // The side margins of 12 are there to show that a layout changes only the bottom
            // offset.
            Rect.OffsetMin = new Vector2(12f, 0f);
            Rect.OffsetMax = new Vector2(-12f, 0f);
            // The cover is a shared single instance, so a second Layout in the same test reuses
            // the one made by the first.
            Cover = BannerBackgroundManager.Instance ?? BannerBackgroundManager.Create();
        }

        public void Apply(Vector2 banner, bool visible = true) =>
            BannerUtils.UpdateRectForBanner(new[] { Rect }, new[] { Scaler }, Cover.backgroundCoverObject, Cover.backgroundCover!.Rect, banner, visible);
    }

    private static readonly Vector2 Phone = new(1080f, 170f);
    /// <summary>
    /// The height goes through the scale of 3.6 pixels per unit and gains one unit. The addition to
    /// the scalers below is worked out differently, as the banner's share of the screen height, 170
    /// / 2400, times the reference height of 500.
    /// </summary>
    private const float PhoneHeight = 170f / 3.6f + 1f;   // about 48.2
    private const float PhoneAddition = 170f / 2400f * 500f; // about 35.4

    [Fact]
    public void A_banner_is_laid_out_by_its_height_in_canvas_units_and_the_scalers_grow_by_its_share_of_the_screen()
    {
        var layout = new Layout(new Vector2(300f, 500f));

        layout.Apply(Phone);

        Assert.Equal(48.2f, PhoneHeight, 1);
        Assert.Equal(PhoneHeight, BannerUtils.calculatedHeight, 4);
        Assert.Equal(new Vector2(12f, PhoneHeight), layout.Rect.OffsetMin);
        Assert.Equal(new Vector2(-12f, 0f), layout.Rect.OffsetMax);
        Assert.Equal(300f, layout.Scaler.ReferenceResolution.X);
        // Only the reference height grows, from 500 to 535.4; the width stays at 300. The cover's
        // own scaler has to grow by the same amount.
        Assert.Equal(535.4f, layout.Scaler.ReferenceResolution.Y, 1);
        Assert.Equal(500f + PhoneAddition, layout.Cover.targetCanvasScaler!.ReferenceResolution.Y, 3);
        Assert.Equal(new Vector2(0f, PhoneHeight), layout.Cover.backgroundCover!.Rect.SizeDelta);
        Assert.True(layout.Cover.backgroundCoverObject!.ActiveSelf);
        Assert.True(BannerUtils.isUIConfigured);

        // Hiding must take back each change: the raised bottom, both reference resolutions, the
        // cover and the flag.
        layout.Apply(Vector2.Zero, visible: false);
        Assert.Equal(new Vector2(12f, 0f), layout.Rect.OffsetMin);
        Assert.Equal(new Vector2(300f, 500f), layout.Scaler.ReferenceResolution);
        Assert.Equal(new Vector2(300f, 500f), layout.Cover.targetCanvasScaler.ReferenceResolution);
        Assert.False(layout.Cover.backgroundCoverObject.ActiveSelf);
        Assert.False(BannerUtils.isUIConfigured);
    }

    [Fact]
    public void The_same_banner_again_changes_nothing_and_a_new_scene_gets_the_cached_height()
    {
        var first = new Layout(new Vector2(300f, 500f));
        first.Apply(Phone);
        // Anything the second call would write is disturbed first: it must not be written back.
        first.Rect.OffsetMin = new Vector2(12f, 7f);
        first.Scaler.ReferenceResolution = new Vector2(1f, 1f);
        first.Apply(Phone);
        Assert.Equal(7f, first.Rect.OffsetMin.Y);
        Assert.Equal(new Vector2(1f, 1f), first.Scaler.ReferenceResolution);

        // A scene load clears the flag; the new scene's scaler would give another height if it were recomputed.
        BannerUtils.isUIConfigured = false;
        // Matching by height scales by 4.8, so a fresh calculation would give 170 / 4.8 + 1, about
        // 36.4, where the cached height is about 48.2.
        var next = new Layout(new Vector2(300f, 500f), match: 1f);
        next.Apply(Phone);
        Assert.Equal(PhoneHeight, next.Rect.OffsetMin.Y, 4);
        Assert.Equal(500f + PhoneAddition, next.Scaler.ReferenceResolution.Y, 3);
    }

    /// <summary>
    /// In the last row 320 x 50 is stretched to the 1080 pixel width and becomes 168.75 pixels
    /// high, which is 46.875 units and 47.875 with the extra one. Sizes that cannot be measured,
    /// with a zero side or too little height, return false and a fixed 90.
    /// </summary>
    [Theory]
    // scaler reference, banner size, height, computed (cached)
    [InlineData(300f, 500f, 1080f, 170f, PhoneHeight, true)]
    [InlineData(100f, 200f, 1080f, 170f, PhoneHeight, true)]  // a reference below the floor counts as (300, 500)
    [InlineData(300f, 500f, 320f, 8f, 90f, false)]             // too thin to be a banner
    [InlineData(300f, 500f, 0f, 50f, 90f, false)]
    [InlineData(300f, 500f, 0f, 0f, 90f, false)]
    [InlineData(300f, 500f, 320f, 50f, 50f * 1080f / 320f / 3.6f + 1f, true)] // stretched across the width
    public void The_height_is_the_banner_stretched_across_the_screen_in_canvas_units_plus_one(
        float refX, float refY, float bannerX, float bannerY, float height, bool computed)
    {
        Screen.SetSize(1080, 2400);
        var scaler = new SceneObject("Canvas").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(refX, refY);

        var ok = BannerUtils.ConvertScreenPixelsToBannerSize(new Vector2(bannerX, bannerY), scaler, out var result);

        Assert.Equal(computed, ok);
        Assert.Equal(height, result, 3);
        // Falling back to 90 is an expected outcome and must not log a warning.
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void A_banner_too_thin_to_measure_still_leaves_a_strip_of_90_but_caches_nothing()
    {
        var layout = new Layout(new Vector2(300f, 500f));
        layout.Apply(new Vector2(320f, 8f));
        Assert.Equal(90f, layout.Rect.OffsetMin.Y);
        // The fallback is used for this layout only; the cache stays at 0, so 90 is never taken
        // for a measured height.
        Assert.Equal(0f, BannerUtils.calculatedHeight);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Hiding_the_rectangle_before_any_load_starts_its_loop_and_ends_a_waiting_show_unshown()
    {
        StartUpUntilActivated(Frame);
        Configure("mrec.fill=1");
        var manager = StartAds(Frame);
        Assert.Null(manager.mrecRetryCoroutine); // "DisplayMrecAds" is off
        var shown = 0;
        AdManager.OnMrecAdShown += () => shown++;
        // No rectangle has been loaded and no loop is running, so this show can only wait; the
        // step below lets it reach that wait.
        var pending = NewHost().Run(AdManager.ShowMrec());
        Runtime.Step(Frame);

        AdManager.HideMrec();

        Assert.NotNull(manager.mrecRetryCoroutine);
        Assert.False(AdManager._shouldShowMrec);
        // Waits for both the load that the hide set going and the end of the pending show. With
        // nothing visible and no shown event afterwards, the show must have given up because it
        // was no longer wanted.
        Assert.True(Runtime.RunUntil(() => AdManager.IsMrecLoaded() && !pending.IsRunning, 500, Frame));
        Assert.False(Layer.MrecVisible);
        Assert.Equal(0, shown);

        // The next show goes up as soon as it starts; its hide destroys it and loads a fresh one.
        NewHost().Run(AdManager.ShowMrec());
        Runtime.RunFrames(2, Frame);
        Assert.True(Layer.MrecVisible);
        Assert.Equal(1, shown);
        AdManager.HideMrec();
        Assert.False(Layer.MrecVisible);
        Assert.Equal(AdManager.AdLoadState.NotLoaded, manager.mrecState);
        Assert.NotNull(manager.mrecRetryCoroutine);
    }

    [Fact]
    public void In_the_menu_a_loaded_banner_keeps_its_strip_but_stays_hidden_while_no_car_is_owned()
    {
        StartUpUntilActivated(Frame);
        Configure();
        var manager = StartAds(Frame);
        var menu = MenuHubDouble.Create();
        // In these tests 0 makes the manager look for the menu hub and 1 for the game hub, so the
        // hub has to exist before the call.
        manager.FindReferenceManager(0);
        Runtime.RunUntil(AdManager.IsBannerLoaded, 500, Frame);
        // Gives the manager some frames after the load to hand the layout to the hub and settle
        // whether the banner is visible.
        Runtime.RunFrames(30, Frame);

        // The window's width at density 1, the desktop banner's fixed height.
        Assert.Equal((true, new Vector2(1280f, LocalAdService.DesktopBannerHeightDp)), menu.layouts.Last());
        // Space and visibility are separate: the hub has been told to keep the strip while the
        // layer holds the banner itself back.
        Assert.False(Layer.BannerVisible);
    }

    [Fact]
    public void In_the_game_a_wanted_banner_shows_and_a_resized_window_lays_the_hud_out_anew()
    {
        StartUpUntilActivated(Frame);
        Configure();
        var manager = StartAds(Frame);
        // Set before the hub lookup and the show, so that both run as they do in the game scene.
        IsMenuOrNot.IsMenu = false;
        var hub = GameHubDouble.Create();
        var banner = hub.AddComponent<GameBannerReferenceManager>();
        banner.gameReferences = hub;
        var canvas = UiFactory.Canvas("Hud", 0, new Vector2(300f, 500f), 0f);
        var rect = UiFactory.Rect(canvas.Transform, "Raised");
        rect.Stretch();
        banner.menuRects.Add(rect);
        banner.canvasScalers.Add(canvas.GetComponent<CanvasScaler>());
        manager.FindReferenceManager(1);
        NewHost().Run(AdManager.ShowBanner());
        Runtime.RunUntil(AdManager.IsBannerLoaded, 500, Frame);
        Runtime.RunFrames(30, Frame);

        Assert.True(Layer.BannerVisible);
        // 50 pixels across the width, at a scale of width / 300, plus one unit.
        Assert.Equal(50f * 300f / 1280f + 1f, rect.OffsetMin.Y, 3);
        Assert.Empty(hub.cameraAngles); // no own car yet
        // Ownership can change while the banner is up: the next frame must notice it and set the
        // camera angles once.
        hub.hasOwnCar = true;
        Runtime.Step(Frame);
        Assert.Equal(new[] { true }, hub.cameraAngles);

        Screen.SetSize(1600, 900);
        Runtime.RunFrames(2, Frame);
        Assert.Equal(new Vector2(1600f, LocalAdService.DesktopBannerHeightDp), manager.bannerSize);
        // At 1600 / 300 pixels per unit the 50 pixels take 9.375 units, plus one. The height of
        // about 12.7 laid out for the old window must not be reused after the resize.
        Assert.Equal(50f * 300f / 1600f + 1f, rect.OffsetMin.Y, 3);
        Assert.True(Layer.BannerVisible);
    }

    [Fact]
    public void A_failed_banner_takes_the_strip_away_and_is_not_asked_for_again()
    {
        StartUpUntilActivated(Frame);
        Configure("banner.fill=0");
        var manager = StartAds(Frame);
        var menu = MenuHubDouble.Create();
        manager.FindReferenceManager(0);
        var asked = 0;
        // Attached after the start-up, when the first banner request has already gone out, so
        // anything counted here would be a repeat; none may come during the 30 s below.
        Layer.LoadRequested += f => { if (f == AdFormat.Banner) asked++; };
        Runtime.RunUntil(() => manager.bannerState == AdManager.AdLoadState.Failed, 500, Frame);
        Runtime.RunSeconds(30, Frame);
        // The last layout has to be a hidden one of zero size, so that the menu gets its space
        // back.
        Assert.Equal((false, Vector2.Zero), menu.layouts.Last());
        Assert.Equal(0, asked);
    }
}
