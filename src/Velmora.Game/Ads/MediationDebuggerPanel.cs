using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Services.Ads;
using Velmora.Services.Attribution;

namespace Velmora.Game.Ads;

/// <summary>
/// The ad layer's debugger view, opened by <see cref="MediationDebugger.ShowRequested"/>: the layer's and
/// the ad manager's state per format, and switches that change what the layer answers next (fill or no
/// fill, an answer or silence, the consent geography), so every ad path can be played in the app.
/// </summary>
public sealed class MediationDebuggerPanel : Component
{
    public const int SortOrder = 950;
    public const float RefreshInterval = 0.25f;
    public const string DebuggerTrigger = "debugger";

    private static readonly SingleInstance<MediationDebuggerPanel> Single = new();
    private static readonly AdFormat[] ShownFormats = { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner, AdFormat.Mrec };

    public static MediationDebuggerPanel? Instance => Single.Current;

    public SceneObject? panel { get; set; }
    public Label? statusText { get; set; }

    /// <summary>The attribution layer's calls and the billboard placements.</summary>
    public Label? attributionText { get; set; }

    /// <summary>The show buttons: pressable once the ad manager is initialised (before, nothing can show).</summary>
    public Button? showInterstitialButton { get; set; }
    public Button? showRewardedButton { get; set; }

    /// <summary>The layer shown; the app's layer unless set before start.</summary>
    public LocalAdService? service { get; set; }

    private LocalAdService Layer => service ?? LocalAdService.Default;
    private float _nextRefresh;
    private bool _listening;

    /// <summary>The live view, or a new one on its own canvas (kept across loads), hidden until asked for.</summary>
    public static MediationDebuggerPanel Create()
    {
        if (Instance.IsAlive()) return Instance!;
        var canvas = UiFactory.Canvas("MediationDebugger", SortOrder);
        var view = BuildPanel(canvas.Transform);
        Single.Claim(view);
        if (view.Layer.Settings.OpenDebugger) view.Open();
        else view.Close();
        return view;
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        MediationDebugger.ShowRequested += Open;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) MediationDebugger.ShowRequested -= Open;
        _listening = false;
        Single.Release(this);
    }

    public bool IsOpen => panel.IsAlive() && panel!.ActiveSelf;

    public void Open()
    {
        if (panel.IsAlive()) panel!.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!IsOpen || Time.RealTime < _nextRefresh) return;
        Refresh();
    }

    /// <summary>Rewrites the state lines.</summary>
    public void Refresh()
    {
        _nextRefresh = (float)Time.RealTime + RefreshInterval;
        if (statusText.IsAlive()) statusText!.Text = Describe(Layer, AdManager.instance);
        if (attributionText.IsAlive()) attributionText!.Text = DescribeAttribution() + "\n" + DescribeBillboards(BillboardAdService.Service);
        if (showInterstitialButton.IsAlive()) showInterstitialButton!.Interactable = AdManager.isInitialized;
        if (showRewardedButton.IsAlive()) showRewardedButton!.Interactable = AdManager.isInitialized;
    }

    /// <summary>The text of the view: the layer's start-up, then one line per format.</summary>
    public static string Describe(LocalAdService layer, AdManager? manager)
    {
        var text = new StringBuilder();
        text.Append("Layer: ").Append(layer.IsInitialized ? "initialised" : layer.InitializeCalled ? "initialising" : "not started");
        text.Append("   Manager: ").Append(AdManager.isInitialized ? "ready" : "waiting");
        text.Append("   Consent geography: ").Append(layer.Settings.Geography).Append('\n');
        text.Append("User id (stays on this machine): ").Append(layer.UserId ?? "-").Append('\n');
        foreach (var format in ShownFormats)
        {
            var options = layer.Settings[format];
            text.Append(format).Append(": ");
            text.Append(layer.IsReady(format) ? "ready" : layer.IsLoading(format) ? "loading" : "empty");
            if (manager != null) text.Append(", manager ").Append(ManagerState(manager, format));
            text.Append(", fill ").Append((options.FillRate * 100).ToString("0", CultureInfo.InvariantCulture)).Append('%');
            text.Append(", answer ").Append(options.LoadDelay is { } d ? d.ToString("0.#", CultureInfo.InvariantCulture) + " s" : "never");
            var scripted = layer.ScriptedLoadsLeft(format);
            if (scripted > 0) text.Append(", ").Append(scripted).Append(" scripted");
            text.Append('\n');
        }
        text.Append("Banner ").Append(layer.BannerVisible ? "on screen" : "hidden");
        text.Append("   MREC ").Append(layer.MrecVisible ? "on screen" : "hidden");
        text.Append("   House ad: ").Append(layer.CurrentShow is { } show ? show.Format + " (" + show.Placement + ")" : "none");
        return text.ToString();
    }

    /// <summary>Most attribution calls listed, latest last.</summary>
    public const int AttributionCallsShown = 9;

    /// <summary>What the attribution layer was told, per instance (the key itself is never shown).</summary>
    public static string DescribeAttribution()
    {
        var text = new StringBuilder("<b>Attribution</b>\n");
        var instances = LocalAttribution.All;
        if (instances.Count == 0)
        {
            text.Append(LocalAttribution.ApiKey == null ? "No API key set: nothing connects." : "No instance yet.");
            return text.ToString();
        }
        foreach (var instance in instances)
        {
            text.Append("Instance ").Append(instance.Number.ToString(CultureInfo.InvariantCulture))
                .Append(": ").Append(instance.Connects.ToString(CultureInfo.InvariantCulture)).Append(" connects, ")
                .Append(instance.Subscriptions.ToString(CultureInfo.InvariantCulture)).Append(" subscription (")
                .Append(instance.SubscriptionRequests.ToString(CultureInfo.InvariantCulture)).Append(" asked), ")
                .Append(instance.ImpressionsAttributed.ToString(CultureInfo.InvariantCulture)).Append(" impressions\n");
            var calls = instance.Calls;
            for (var i = Math.Max(0, calls.Count - AttributionCallsShown); i < calls.Count; i++) text.Append("  ").Append(calls[i]).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>The billboard placements the layer serves and where each stands.</summary>
    public static string DescribeBillboards(LocalBillboardService billboards)
    {
        var text = new StringBuilder("<b>Billboards</b> ");
        text.Append(billboards.IsInitialized ? "serving" : "not started").Append('\n');
        foreach (var placement in billboards.Placements)
            text.Append("  ").Append(placement.placementId).Append(": ").Append(placement.State).Append('\n');
        return text.ToString().TrimEnd('\n');
    }

    private static AdManager.AdLoadState ManagerState(AdManager manager, AdFormat format) => format switch
    {
        AdFormat.Interstitial => manager.interstitialState,
        AdFormat.Rewarded => manager.rewardedState,
        AdFormat.Banner => manager.bannerState,
        AdFormat.Mrec => manager.mrecState,
        _ => manager.appOpenState,
    };

    // ---- switches ----

    /// <summary>Switches a format between always filling and never filling.</summary>
    public void ToggleFill(AdFormat format)
    {
        var options = Layer.Settings[format];
        options.FillRate = options.FillRate > 0 ? 0 : 1;
        Refresh();
    }

    /// <summary>Switches a format between answering after a second and never answering.</summary>
    public void ToggleAnswer(AdFormat format)
    {
        var options = Layer.Settings[format];
        options.LoadDelay = options.LoadDelay == null ? 1f : null;
        Refresh();
    }

    /// <summary>The next show of the format fails to display.</summary>
    public void FailNextShow(AdFormat format)
    {
        Layer.ScriptShows(format, ShowOutcome.DisplayFail);
        Refresh();
    }

    /// <summary>Drops the ready ad of the format.</summary>
    public void Expire(AdFormat format)
    {
        Layer.Expire(format);
        Refresh();
    }

    /// <summary>Asks the ad manager for an interstitial, as any trigger would; the view steps aside for it.</summary>
    public void ShowInterstitial()
    {
        Close();
        AdManager.ShowInterstitialAd(DebuggerTrigger);
    }

    /// <summary>Asks the ad manager for a rewarded ad paying money; the view steps aside for it.</summary>
    public void ShowRewarded()
    {
        Close();
        AdManager.ShowRewardedAd(AdManager.MoneyReward, DebuggerTrigger, null);
    }

    public void ToggleGeography()
    {
        Layer.Settings.Geography = Layer.Settings.Geography == ConsentGeography.Gdpr ? ConsentGeography.Other : ConsentGeography.Gdpr;
        Refresh();
    }

    /// <summary>Builds the view under a canvas: a window with the state lines and the switches.</summary>
    public static MediationDebuggerPanel BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "MediationDebuggerPanel");
        root.Stretch();
        var window = UiFactory.Panel(root.Transform, "DebuggerWindow", new Color(0.08f, 0.09f, 0.12f, 0.96f));
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1160f, 660f), Vector2.Zero);
        var heading = UiFactory.Label(window.Transform, "<b>Ad layer debugger</b>", 30f, TextAlign.Left, UiTheme.Accent, "Heading");
        heading.Rect.Place(new Vector2(0f, 1f), new Vector2(700f, 44f), new Vector2(24f, -16f));
        var status = UiFactory.Label(window.Transform, "", 18f, TextAlign.Left, UiTheme.Text, "Status");
        status.Rect.Place(new Vector2(0f, 1f), new Vector2(640f, 280f), new Vector2(24f, -64f));
        status.Wrap = true;
        var attribution = UiFactory.Label(window.Transform, "", 16f, TextAlign.Left, UiTheme.Text, "Attribution");
        attribution.Rect.Place(new Vector2(0f, 1f), new Vector2(460f, 300f), new Vector2(684f, -16f));
        attribution.Wrap = true;

        var view = root.AddComponent<MediationDebuggerPanel>();
        view.panel = window.Object;
        view.statusText = status;
        view.attributionText = attribution;

        var formats = new[] { AdFormat.Interstitial, AdFormat.Rewarded };
        for (var row = 0; row < formats.Length; row++)
        {
            var format = formats[row];
            var y = 170f + (1 - row) * 74f;
            var name = UiFactory.Label(window.Transform, format.ToString(), 22f, TextAlign.Left, UiTheme.Text, format + "Name");
            name.Rect.Place(new Vector2(0f, 0f), new Vector2(170f, 56f), new Vector2(24f, y));
            Switch(window.Transform, "Fill on/off", format + "FillButton", new Vector2(200f, y), () => view.ToggleFill(format));
            Switch(window.Transform, "Answer/silence", format + "AnswerButton", new Vector2(430f, y), () => view.ToggleAnswer(format));
            Switch(window.Transform, "Fail next show", format + "FailShowButton", new Vector2(660f, y), () => view.FailNextShow(format));
            Switch(window.Transform, "Expire", format + "ExpireButton", new Vector2(890f, y), () => view.Expire(format));
        }
        Switch(window.Transform, "GDPR region", "GeographyButton", new Vector2(24f, 24f), view.ToggleGeography);
        view.showInterstitialButton = Switch(window.Transform, "Show interstitial", "ShowInterstitialButton", new Vector2(430f, 24f), view.ShowInterstitial);
        view.showRewardedButton = Switch(window.Transform, "Show rewarded", "ShowRewardedButton", new Vector2(660f, 24f), view.ShowRewarded);
        Switch(window.Transform, "Close", "DebuggerCloseButton", new Vector2(890f, 24f), view.Close);
        return view;
    }

    private static Button Switch(Transform parent, string text, string name, Vector2 position, Action onClick)
    {
        var button = UiFactory.Button(parent, text, onClick, name);
        button.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(220f, 56f), position);
        button.GetComponentInChildren<Label>()!.FontSize = 20f;
        return button;
    }
}
