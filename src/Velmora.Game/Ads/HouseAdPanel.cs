using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Services.Ads;

namespace Velmora.Game.Ads;

/// <summary>
/// The full-screen house ad the local ad layer shows in place of a network's ad: the game's own promotion
/// art, a countdown and a close button. It only draws the layer's show; closing it tells the layer, which
/// reports the ad hidden (a rewarded ad closed before its countdown ran out pays nothing).
/// </summary>
public sealed class HouseAdPanel : Component
{
    public const string CloseButtonName = "HouseAdCloseButton";
    public const int SortOrder = 900;

    private static readonly SingleInstance<HouseAdPanel> Single = new();

    /// <summary>The persistent overlay, if it was created.</summary>
    public static HouseAdPanel? Instance => Single.Current;

    public SceneObject? panel { get; set; }
    public Label? countdownText { get; set; }
    public Label? rewardText { get; set; }
    public Button? closeButton { get; set; }

    /// <summary>The layer whose shows this panel draws; the app's layer unless set before start.</summary>
    public LocalAdService? service { get; set; }

    private LocalAdService? _bound;
    private int _shownSeconds = -1;
    private bool _shownDone;

    /// <summary>The live overlay, or a new one on its own canvas above everything (kept across loads).</summary>
    public static HouseAdPanel Create()
    {
        if (Instance.IsAlive()) return Instance!;
        var canvas = UiFactory.Canvas("HouseAdOverlay", SortOrder);
        var view = BuildPanel(canvas.Transform);
        Single.Claim(view);
        return view;
    }

    protected override void OnStart()
    {
        if (closeButton.IsAlive()) closeButton!.Clicked.Add(Close);
        _bound = service ?? LocalAdService.Default;
        _bound.ShowStarted += OnShowStarted;
        _bound.ShowEnded += OnShowEnded;
        if (_bound.CurrentShow == null) Hide();
        else OnShowStarted(_bound.CurrentShow);
    }

    protected override void OnDestroy()
    {
        if (_bound != null)
        {
            _bound.ShowStarted -= OnShowStarted;
            _bound.ShowEnded -= OnShowEnded;
        }
        Single.Release(this);
    }

    private void OnShowStarted(HouseAdShow show)
    {
        if (!panel.IsAlive()) return;
        panel!.SetActive(true);
        if (rewardText.IsAlive()) rewardText!.Text = show.Format == AdFormat.Rewarded ? "Watch to the end for your reward" : "Advertisement";
        _shownSeconds = -1;
        _shownDone = false;
        Refresh(show);
    }

    private void OnShowEnded(HouseAdShow show) => Hide();

    protected override void OnFrame()
    {
        if (_bound?.CurrentShow is { } show) Refresh(show);
    }

    // Rewrites the countdown only when its figure changes, so a show draws without allocating each frame.
    private void Refresh(HouseAdShow show)
    {
        var seconds = show.SecondsLeft;
        if (seconds == _shownSeconds && show.CountdownDone == _shownDone) return;
        _shownSeconds = seconds;
        _shownDone = show.CountdownDone;
        if (countdownText.IsAlive())
            countdownText!.Text = show.CountdownDone
                ? (show.Format == AdFormat.Rewarded ? "Reward earned!" : "You can close the ad")
                : seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The close button: takes the ad down.</summary>
    public void Close()
    {
        if (_bound?.CurrentShow != null) _bound.CloseShow();
        else Hide();
    }

    public void Hide()
    {
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    /// <summary>Shows the art with a sample countdown, without a show of the layer (the panel's own scene).</summary>
    public void Preview()
    {
        if (panel.IsAlive()) panel!.SetActive(true);
        if (countdownText.IsAlive()) countdownText!.Text = "5";
        if (rewardText.IsAlive()) rewardText!.Text = "Advertisement";
    }

    /// <summary>Builds the full-screen ad under a canvas: the promotion art, the countdown and the close button.</summary>
    public static HouseAdPanel BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "HouseAdPanel");
        root.Stretch();
        var ad = UiFactory.Image(root.Transform, "HouseAd", new Color(0.04f, 0.05f, 0.09f, 1f));
        ad.Rect.Stretch();

        // The promotion art: a dusk sky, the city's skyline, a road and the game's name.
        var sky = UiFactory.Image(ad.Transform, "Sky", new Color(0.16f, 0.12f, 0.32f));
        sky.Rect.Place(new Vector2(0.5f, 0.62f), new Vector2(1100f, 380f), Vector2.Zero);
        var glow = UiFactory.Image(sky.Transform, "SunsetGlow", new Color(0.78f, 0.36f, 0.3f));
        glow.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1100f, 150f), Vector2.Zero);
        var haze = UiFactory.Image(sky.Transform, "SunsetHaze", new Color(0.98f, 0.6f, 0.28f));
        haze.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1100f, 50f), Vector2.Zero);
        float[] heights = { 120, 190, 150, 240, 170, 210, 130, 260, 160, 200, 140 };
        for (var i = 0; i < heights.Length; i++)
        {
            var tower = UiFactory.Image(sky.Transform, "Tower" + i, new Color(0.07f, 0.07f, 0.15f));
            tower.Rect.Place(new Vector2(0f, 0f), new Vector2(86f, heights[i]), new Vector2(20f + i * 98f, 0f));
        }
        var road = UiFactory.Image(ad.Transform, "Road", new Color(0.13f, 0.13f, 0.15f));
        road.Rect.Place(new Vector2(0.5f, 0.62f), new Vector2(1100f, 60f), new Vector2(0f, -220f));
        for (var i = 0; i < 8; i++)
        {
            var dash = UiFactory.Image(road.Transform, "Dash" + i, new Color(0.95f, 0.85f, 0.3f));
            dash.Rect.Place(new Vector2(0f, 0.5f), new Vector2(70f, 8f), new Vector2(40f + i * 140f, 0f));
        }
        var title = UiFactory.Label(ad.Transform, "<b>VELMORA</b>", 96f, TextAlign.Center, Color.White, "Title");
        title.Rect.Place(new Vector2(0.5f, 0.62f), new Vector2(1000f, 120f), new Vector2(0f, 40f));
        var tagline = UiFactory.Label(ad.Transform, "Every road is open. Bring your crew.", 30f, TextAlign.Center, new Color(0.85f, 0.85f, 0.95f), "Tagline");
        tagline.Rect.Place(new Vector2(0.5f, 0.62f), new Vector2(1000f, 44f), new Vector2(0f, -30f));
        var reward = UiFactory.Label(ad.Transform, "Advertisement", 24f, TextAlign.Center, new Color(0.7f, 0.74f, 0.82f), "AdKind");
        reward.Rect.Place(new Vector2(0.5f, 0.2f), new Vector2(900f, 36f), Vector2.Zero);

        var badge = UiFactory.Image(ad.Transform, "CountdownBadge", new Color(0f, 0f, 0f, 0.55f));
        badge.Rect.Place(new Vector2(0f, 1f), new Vector2(420f, 70f), new Vector2(24f, -24f));
        var countdown = UiFactory.Label(badge.Transform, "5", 30f, TextAlign.Center, Color.White, "Countdown");
        countdown.Rect.Stretch();
        countdown.Bold = true;
        countdown.Wrap = false;
        var close = UiFactory.Button(ad.Transform, "X  Close", null, CloseButtonName, new Color(0.2f, 0.2f, 0.26f));
        close.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(180f, 70f), new Vector2(-24f, -24f));

        var view = root.AddComponent<HouseAdPanel>();
        view.panel = ad.Object;
        view.countdownText = countdown;
        view.rewardText = reward;
        view.closeButton = close;
        return view;
    }
}
