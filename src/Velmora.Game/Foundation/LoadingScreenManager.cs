using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The loading overlay that survives scene loads: a dark screen with a panel, a turning spinner, the
/// loading label and a tip. One instance lives for the whole run; a later copy removes itself. While the
/// remote switch allows it, a medium-rectangle ad is shown under the overlay and the panel narrows for it.
/// </summary>
public sealed class LoadingScreenManager : Component
{
    public const float PanelWidthWithAd = 385f;
    public const float PanelWidthWithoutAd = 570f;
    public const float LoadingTextSizeWithAd = 59f;
    public const float LoadingTextSizeWithoutAd = 67f;
    public const float TipTextSizeWithAd = 8.8f;
    public const float TipTextSizeWithoutAd = 10f;
    public const float SpinnerDegreesPerSecond = -300f;

    // The ad layer this overlay listens to, so it leaves the same one it joined.
    private IAdFacade? _subscribedAds;

    /// <summary>The live overlay.</summary>
    public static LoadingScreenManager? Instance => Single.Current;

    private static readonly SingleInstance<LoadingScreenManager> Single = new();

    /// <summary>The overlay's visible part.</summary>
    public SceneObject? content { get; set; }

    /// <summary>Show a medium-rectangle ad under the overlay; replaced by the remote "DisplayMrecAds" once the configuration is ready.</summary>
    public bool displayMrecAds { get; set; } = true;

    /// <summary>The overlay is shown.</summary>
    public bool isEnabled { get; private set; }

    /// <summary>The spinner.</summary>
    public Transform? rotateDot { get; set; }

    /// <summary>The overlay's panel.</summary>
    public UiRect? backgroundPanel { get; set; }

    public Label? loadingText { get; set; }
    public Label? tipText { get; set; }

    /// <summary>
    /// The live overlay, or a new one with its whole tree. Scenes ask for the overlay through this, so a
    /// scene that comes after the first one never builds a copy (whose creation would clear the menu flag).
    /// </summary>
    public static LoadingScreenManager Create(ITipTexts? tips = null)
    {
        if (Instance.IsAlive()) return Instance!;
        var canvas = UiFactory.Canvas("LoadingScreen", sortOrder: 900, referenceResolution: new Vector2(800f, 450f));

        var shade = UiFactory.Image(canvas.Transform, "Content", new Color(0.05f, 0.06f, 0.09f, 0.97f));
        shade.Rect.Stretch();

        var spinner = UiFactory.Image(shade.Transform, "RotateDot", new Color(0.96f, 0.76f, 0.3f), GameSprites.Spinner);
        spinner.Rect.SizeDelta = new Vector2(64f, 64f);
        spinner.Rect.AnchoredPosition = new Vector2(0f, 130f);
        spinner.RaycastTarget = false;

        var panel = UiFactory.Panel(shade.Transform, "BackgroundPanel");
        panel.Rect.SizeDelta = new Vector2(PanelWidthWithoutAd, 170f);

        var loading = UiFactory.Label(panel.Transform, "LOADING", LoadingTextSizeWithoutAd, TextAlign.Center, UiTheme.Text, "LoadingText");
        loading.Rect.AnchorMin = new Vector2(0f, 1f);
        loading.Rect.AnchorMax = new Vector2(1f, 1f);
        loading.Rect.Pivot = new Vector2(0.5f, 1f);
        loading.Rect.SizeDelta = new Vector2(0f, 90f);
        loading.Rect.AnchoredPosition = new Vector2(0f, -12f);
        loading.Bold = true;
        loading.Wrap = false;

        var tip = UiFactory.Label(panel.Transform, "", TipTextSizeWithoutAd, TextAlign.Center, new Color(0.78f, 0.82f, 0.9f), "TipText");
        tip.Rect.AnchorMin = Vector2.Zero;
        tip.Rect.AnchorMax = new Vector2(1f, 0f);
        tip.Rect.Pivot = new Vector2(0.5f, 0f);
        tip.Rect.SizeDelta = new Vector2(-40f, 48f);
        tip.Rect.AnchoredPosition = new Vector2(0f, 14f);

        var tipScreen = shade.AddComponent<TipScreen>();
        tipScreen.tipTexts = tips;
        tipScreen.tipText1 = tip;
        shade.Object.SetActive(false);

        var overlay = canvas.AddComponent<LoadingScreenManager>();
        overlay.content = shade.Object;
        overlay.rotateDot = spinner.Transform;
        overlay.backgroundPanel = panel.Rect;
        overlay.loadingText = loading;
        overlay.tipText = tip;
        return overlay;
    }

    protected override void OnCreate()
    {
        // The first scene is no menu; a copy clears the flag too before it goes.
        IsMenuOrNot.IsMenu = false;
        if (!Single.Claim(this)) return;
        _subscribedAds = UpperLayers.Ads;
        _subscribedAds.OnMrecAdShown += HandleMrecShown;
        StartRoutine(ReadMrecSwitch());
    }

    protected override void OnDestroy()
    {
        if (_subscribedAds != null) _subscribedAds.OnMrecAdShown -= HandleMrecShown;
        _subscribedAds = null;
        Single.Release(this);
    }

    private IEnumerator ReadMrecSwitch()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        displayMrecAds = GameParameters.GetBoolean("DisplayMrecAds");
    }

    /// <summary>Shows the overlay (and the ad under it when allowed).</summary>
    public void Show()
    {
        if (!content.IsAlive()) return;
        isEnabled = true;
        content!.SetActive(true);
        AdjustPanel(false);
        if (displayMrecAds) StartRoutine(UpperLayers.Ads.ShowMrec());
    }

    /// <summary>Hides the overlay (and its ad).</summary>
    public void Hide()
    {
        if (!content.IsAlive()) return;
        isEnabled = false;
        content!.SetActive(false);
        if (displayMrecAds) UpperLayers.Ads.HideMrec();
    }

    /// <summary>Narrows the panel and its texts while the ad is shown.</summary>
    public void AdjustPanel(bool isAdShown)
    {
        if (backgroundPanel.IsAlive())
            backgroundPanel!.SetSize(Axis.Horizontal, isAdShown ? PanelWidthWithAd : PanelWidthWithoutAd);
        if (loadingText.IsAlive()) loadingText!.FontSize = isAdShown ? LoadingTextSizeWithAd : LoadingTextSizeWithoutAd;
        if (tipText.IsAlive()) tipText!.FontSize = isAdShown ? TipTextSizeWithAd : TipTextSizeWithoutAd;
    }

    private void HandleMrecShown() => AdjustPanel(true);

    protected override void OnFrame()
    {
        if (!isEnabled || rotateDot == null || !rotateDot.Object.IsAlive) return;
        rotateDot.Rotate(Vector3.UnitZ, SpinnerDegreesPerSecond * Time.Delta, worldSpace: true);
    }

}
