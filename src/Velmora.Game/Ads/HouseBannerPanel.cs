/*
 * Draws the local ad layer's banner and medium rectangle by polling the layer, with no event
 * subscriptions. Create sets up two pixel-scaled canvases, has BuildPanel fill them with hidden
 * art, and claims the result as the shared instance. OnStart then picks the layer to follow, and
 * OnFrame copies its two visibility flags and the banner height onto the views. Nothing here
 * decides when an ad shows, so a view switched by hand is set back to the layer's flag on the next
 * frame.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Services.Ads;

namespace Velmora.Game.Ads;

/// <summary>
/// The house banner and medium rectangle the local ad layer shows in place of a network's: a strip with
/// the game's art across the bottom of the window, and a 300 x 250 rectangle at the top right above the
/// loading overlay. Both are drawn in window pixels and only follow the layer's visibility flags.
/// </summary>
public sealed class HouseBannerPanel : Component
{
    /// <summary>
    /// The full-screen HouseAdPanel sorts at 900, between these two values, so it covers the banner
    /// while the rectangle stays above it.
    /// </summary>
    public const int BannerSortOrder = 890;
    public const int MrecSortOrder = 910;
    public static readonly Vector2 MrecSize = new(300f, 250f);
    public const float MrecMargin = 16f;

    private static readonly SingleInstance<HouseBannerPanel> Single = new();

    /// <summary>The persistent views, if they were created.</summary>
    public static HouseBannerPanel? Instance => Single.Current;

    public SceneObject? banner { get; set; }
    public UiRect? bannerRect { get; set; }
    public SceneObject? mrec { get; set; }

    /// <summary>The layer whose banner and rectangle these draw; the app's layer unless set before start.</summary>
    public LocalAdService? service { get; set; }

    /// <summary>
    /// Taken once in OnStart; setting service after that has no effect.
    /// </summary>
    private LocalAdService? _bound;
    /// <summary>
    /// Starts at -1, which differs from a real banner height, so the first OnFrame writes the size.
    /// </summary>
    private float _shownHeight = -1f;

    /// <summary>The live views, or new ones on their own canvases (kept across loads).</summary>
    public static HouseBannerPanel Create()
    {
        if (Instance.IsAlive()) return Instance!;
        var bannerCanvas = PixelCanvas("HouseBannerCanvas", BannerSortOrder);
        var mrecCanvas = PixelCanvas("HouseMrecCanvas", MrecSortOrder);
        // The component lives on the banner canvas's object, so the rectangle's canvas is a
        // separate object that needs its own call to outlast a scene load.
        mrecCanvas.Object.Persist();
        var view = BuildPanel(bannerCanvas.Transform, mrecCanvas.Transform);
        Single.Claim(view);
        return view;
    }

    /// <summary>
    /// A constant scale of 1 makes one canvas unit one window pixel. OnFrame relies on this when it
    /// writes a pixel height into SizeDelta.
    /// </summary>
    private static Canvas PixelCanvas(string name, int sortOrder)
    {
        var canvas = UiFactory.Canvas(name, sortOrder);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        return canvas;
    }

    protected override void OnStart()
    {
        _bound = service ?? LocalAdService.Default;
        // Applies the layer's current state at once, so an ad already visible at start does not
        // wait for the next frame.
        OnFrame();
    }

    protected override void OnDestroy() => Single.Release(this);

    protected override void OnFrame()
    {
        if (_bound == null) return;
        if (banner.IsAlive() && banner!.ActiveSelf != _bound.BannerVisible) banner.SetActive(_bound.BannerVisible);
        // Converts dp to pixels, treating a density of zero or less as 1: 50 dp at density 1.5
        // gives 75 pixels, and at density 0 gives 50.
        var height = _bound.AdaptiveBannerHeightDp * (_bound.ScreenDensity > 0 ? _bound.ScreenDensity : 1f);
        if (height != _shownHeight && bannerRect.IsAlive())
        {
            // Recorded only when the rect is alive to take it, so the remembered height matches
            // what was last written.
            _shownHeight = height;
            bannerRect!.SizeDelta = new Vector2(0f, height);
        }
        if (mrec.IsAlive() && mrec!.ActiveSelf != _bound.MrecVisible) mrec.SetActive(_bound.MrecVisible);
    }

    /// <summary>Builds the strip under <paramref name="bannerParent"/> and the rectangle under <paramref name="mrecParent"/>, both hidden.</summary>
    public static HouseBannerPanel BuildPanel(Transform bannerParent, Transform mrecParent)
    {
        ArgumentNullException.ThrowIfNull(bannerParent);
        ArgumentNullException.ThrowIfNull(mrecParent);
        var strip = UiFactory.Image(bannerParent, "HouseBanner", new Color(0.09f, 0.07f, 0.2f, 1f));
        // Anchored to both bottom corners with a width delta of 0, the strip spans the window at
        // any width. The bottom pivot makes height changes grow it upwards.
        strip.Rect.AnchorMin = Vector2.Zero;
        strip.Rect.AnchorMax = new Vector2(1f, 0f);
        strip.Rect.Pivot = new Vector2(0.5f, 0f);
        strip.Rect.AnchoredPosition = Vector2.Zero;
        strip.Rect.SizeDelta = new Vector2(0f, LocalAdService.DesktopBannerHeightDp);
        var glow = UiFactory.Image(strip.Transform, "BannerGlow", new Color(0.85f, 0.42f, 0.25f));
        glow.Rect.AnchorMin = Vector2.Zero;
        glow.Rect.AnchorMax = new Vector2(1f, 0f);
        glow.Rect.Pivot = new Vector2(0.5f, 0f);
        glow.Rect.SizeDelta = new Vector2(0f, 4f);
        var name = UiFactory.Label(strip.Transform, "<b>VELMORA</b>", 26f, TextAlign.Left, Color.White, "BannerTitle");
        name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(200f, 40f), new Vector2(80f, 0f));
        // With a left pivot, x is the label's left edge: the badge covers 16 to 60, and the title
        // starts at 80.
        name.Rect.Pivot = new Vector2(0f, 0.5f);
        name.Wrap = false;
        var line = UiFactory.Label(strip.Transform, "Open roads, open rooms: race your friends tonight!", 18f, TextAlign.Left,
            new Color(0.9f, 0.88f, 0.98f), "BannerLine");
        line.Rect.Place(new Vector2(0f, 0.5f), new Vector2(560f, 30f), new Vector2(260f, 0f));
        line.Rect.Pivot = new Vector2(0f, 0.5f);
        line.Wrap = false;
        AdBadge(strip.Transform, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(0f, 0.5f));
        strip.RaycastTarget = false;
        strip.Object.SetActive(false);

        var box = UiFactory.Image(mrecParent, "HouseMrec", new Color(0.16f, 0.12f, 0.32f, 1f));
        // Anchor and pivot share the top right corner, so the negative margin moves the box
        // inwards, leaving 16 pixels to the top and right edges.
        box.Rect.AnchorMin = box.Rect.AnchorMax = Vector2.One;
        box.Rect.Pivot = Vector2.One;
        box.Rect.SizeDelta = MrecSize;
        box.Rect.AnchoredPosition = new Vector2(-MrecMargin, -MrecMargin);
        var sunset = UiFactory.Image(box.Transform, "MrecSunset", new Color(0.95f, 0.55f, 0.28f));
        sunset.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(MrecSize.X, 36f), new Vector2(0f, -20f));
        float[] towers = { 30, 48, 38, 62, 44, 54 };
        for (var i = 0; i < towers.Length; i++)
        {
            var tower = UiFactory.Image(box.Transform, "MrecTower" + i, new Color(0.07f, 0.07f, 0.15f));
            // Adding half the height puts each tower's foot on the same line, 38 below the box's
            // middle: a height of 30 centres at -23, and 62 at -7. The step of 44 leaves 4 pixels
            // between towers 40 wide.
            tower.Rect.Place(new Vector2(0f, 0.5f), new Vector2(40f, towers[i]), new Vector2(30f + i * 44f, -38f + towers[i] / 2f));
        }
        var road = UiFactory.Image(box.Transform, "MrecRoad", new Color(0.13f, 0.13f, 0.15f));
        road.Rect.Place(new Vector2(0.5f, 0f), new Vector2(MrecSize.X, 80f), new Vector2(0f, 40f));
        var title = UiFactory.Label(box.Transform, "<b>VELMORA</b>", 36f, TextAlign.Center, Color.White, "MrecTitle");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(280f, 50f), new Vector2(0f, -40f));
        var tag = UiFactory.Label(road.Transform, "Drift. Race. Repeat.", 20f, TextAlign.Center, new Color(0.95f, 0.85f, 0.3f), "MrecTagline");
        tag.Rect.Stretch();
        AdBadge(box.Transform, Vector2.One, new Vector2(-6f, -6f), Vector2.One);
        box.RaycastTarget = false;
        box.Object.SetActive(false);

        // Added to the parent rather than the strip, so hiding the strip leaves this component's
        // own object active to show it again.
        var view = bannerParent.Object.AddComponent<HouseBannerPanel>();
        view.banner = strip.Object;
        view.bannerRect = strip.Rect;
        view.mrec = box.Object;
        return view;
    }

    // The small "Ad" mark every house ad carries.
    private static void AdBadge(Transform parent, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var badge = UiFactory.Image(parent, "AdBadge", new Color(0.98f, 0.8f, 0.2f));
        // Equal anchors make SizeDelta the badge's full size. Callers pass a pivot matching the
        // anchor, so the offset is the gap from that edge or corner.
        badge.Rect.AnchorMin = badge.Rect.AnchorMax = anchor;
        badge.Rect.Pivot = pivot;
        badge.Rect.SizeDelta = new Vector2(44f, 24f);
        badge.Rect.AnchoredPosition = position;
        var text = UiFactory.Label(badge.Transform, "<b>Ad</b>", 16f, TextAlign.Center, new Color(0.1f, 0.08f, 0.2f), "AdBadgeText");
        text.Rect.Stretch();
        text.Wrap = false;
    }
}
