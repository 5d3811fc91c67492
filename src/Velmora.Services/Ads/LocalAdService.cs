using Velmora.Engine;

namespace Velmora.Services.Ads;

/// <summary>One house ad on screen.</summary>
public sealed class HouseAdShow
{
    internal HouseAdShow(AdFormat format, string adUnitId, string placement, double startedAt, float countdown)
    {
        Format = format;
        AdUnitId = adUnitId;
        Placement = placement;
        StartedAt = startedAt;
        EndsAt = startedAt + countdown;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public string Placement { get; }
    public double StartedAt { get; }
    public double EndsAt { get; }

    /// <summary>The countdown has run out (a rewarded ad has paid its reward).</summary>
    public bool CountdownDone { get; internal set; }

    /// <summary>Whole seconds left on the countdown, rounded up; 0 once it has run out.</summary>
    public int SecondsLeft => CountdownDone ? 0 : Math.Max(0, (int)Math.Ceiling(EndsAt - Engine.Time.Now));
}

/// <summary>
/// The game's own ad layer, standing in for an ad-mediation service on the desktop. It serves house ads
/// (the game's promotion panel) and sends nothing anywhere: the user id, the settings and every outcome
/// stay in this process. Initialisation, each load and each show end after a delay set by
/// <see cref="LocalAdOptions"/> or by the scripted outcomes of a test; every event is raised on the main
/// thread at the start of a frame (or inside the call that caused it, for a close), never from elsewhere.
/// </summary>
public sealed class LocalAdService
{
    public const string NoFillMessage = "No fill";
    public const string NotInitializedMessage = "Ad layer not initialised";
    public const string NotReadyMessage = "No ad ready";
    public const string ScriptedFailureMessage = "Display failed";
    public const string NetworkName = "House";

    private static LocalAdService? _default;

    private readonly List<(double Due, long Order, Action Action)> _due = new();
    private readonly Dictionary<AdFormat, FormatState> _formats = Enum.GetValues<AdFormat>().ToDictionary(f => f, _ => new FormatState());
    private readonly Dictionary<string, string> _extraParameters = new(StringComparer.Ordinal);
    private readonly Random _random;
    private long _order;
    private bool _attached;

    /// <summary>The settings of the app's instance; filled from the command line at start-up.</summary>
    public static LocalAdOptions Options { get; } = new();

    /// <summary>The app's instance, on <see cref="Options"/>.</summary>
    public static LocalAdService Default => _default ??= new LocalAdService(Options);

    static LocalAdService() => Runtime.Resetting += () =>
    {
        _default?.Detach();
        _default = null;
        Options.CopyFrom(new LocalAdOptions());
    };

    public LocalAdService(LocalAdOptions options)
    {
        Settings = options.Clone();
        _random = Settings.Seed is { } seed ? new Random(seed) : Random.Shared;
        Runtime.FrameStarted += Tick;
        _attached = true;
    }

    /// <summary>The live settings; the debugger view changes them while the app runs.</summary>
    public LocalAdOptions Settings { get; }

    public string? UserId { get; private set; }
    public bool DoNotSell { get; private set; }
    public bool VerboseLogging { get; private set; }
    public IReadOnlyDictionary<string, string> ExtraParameters => _extraParameters;

    /// <summary>The initialise call has been made (it is answered once, whatever follows).</summary>
    public bool InitializeCalled { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>The house ad on screen, if any.</summary>
    public HouseAdShow? CurrentShow { get; private set; }

    public bool BannerCreated { get; private set; }
    public bool BannerVisible { get; private set; }
    public bool MrecCreated { get; private set; }
    public bool MrecVisible { get; private set; }
    public bool MrecAutoRefresh { get; private set; }

    /// <summary>The banner's fixed adaptive height on the desktop, device-independent pixels.</summary>
    public const float DesktopBannerHeightDp = 50f;

    private float? _bannerWidthDp;
    private int _bannerLoadedWidth, _bannerLoadedHeight;

    /// <summary>
    /// The banner's width, device-independent pixels: the window's full width unless set. Its adaptive
    /// height, and the screen density (1 on the desktop: one unit is one pixel).
    /// </summary>
    public float BannerWidthDp
    {
        get => _bannerWidthDp ?? Screen.Width / (ScreenDensity > 0 ? ScreenDensity : 1f);
        set => _bannerWidthDp = value;
    }

    public float AdaptiveBannerHeightDp { get; set; } = DesktopBannerHeightDp;
    public float ScreenDensity { get; set; } = 1f;

    /// <summary>A load request arrived (before it is answered).</summary>
    public event Action<AdFormat>? LoadRequested;

    /// <summary>Raised when the layer is ready, with the user's consent geography.</summary>
    public event Action<ConsentGeography>? Initialized;
    public event Action<AdFormat, string>? Loaded;
    public event Action<AdFormat, string, string>? LoadFailed;
    /// <summary>Format, ad-unit id, revenue in USD (always 0 for a house ad), network name.</summary>
    public event Action<AdFormat, string, double, string>? RevenuePaid;
    public event Action<AdFormat, string>? Hidden;
    public event Action<AdFormat, string, string>? DisplayFailed;
    /// <summary>A rewarded ad's countdown ran out: ad-unit id and amount.</summary>
    public event Action<string, double>? RewardReceived;
    /// <summary>A house ad went up or came down (for the panel that draws it).</summary>
    public event Action<HouseAdShow>? ShowStarted;
    public event Action<HouseAdShow>? ShowEnded;

    public void SetUserId(string userId) => UserId = userId;
    public void SetDoNotSell(bool value) => DoNotSell = value;
    public void SetVerboseLogging(bool value) => VerboseLogging = value;
    public void SetExtraParameter(string key, string value) => _extraParameters[key] = value;

    /// <summary>Starts the layer; only the first call counts. It reports after the set delay, or never.</summary>
    public void Initialize()
    {
        if (InitializeCalled) return;
        InitializeCalled = true;
        if (Settings.InitializeDelay is not { } delay) return;
        After(delay, () =>
        {
            IsInitialized = true;
            Initialized?.Invoke(Settings.Geography);
        });
    }

    /// <summary>The user's consent geography, as known once the layer is initialised.</summary>
    public ConsentGeography Geography => IsInitialized ? Settings.Geography : ConsentGeography.Unknown;

    // ---- loads ----

    /// <summary>Asks for an ad of the format. A new request replaces one still unanswered.</summary>
    public void Load(AdFormat format, string adUnitId)
    {
        var state = _formats[format];
        var request = ++state.Generation;
        state.Pending = true;
        LoadRequested?.Invoke(format);
        if (!IsInitialized)
        {
            After(0, () => Answer(format, adUnitId, request, false, NotInitializedMessage));
            return;
        }
        var options = Settings[format];
        var outcome = state.ScriptedLoads.Count > 0 ? state.ScriptedLoads.Dequeue() : Draw(options);
        if (outcome == LoadOutcome.NoAnswer || options.LoadDelay is not { } delay) return;
        After(delay, () => Answer(format, adUnitId, request, outcome == LoadOutcome.Fill, NoFillMessage));
    }

    private LoadOutcome Draw(AdFormatOptions options) =>
        options.LoadDelay == null ? LoadOutcome.NoAnswer
        : _random.NextDouble() < options.FillRate ? LoadOutcome.Fill : LoadOutcome.NoFill;

    private void Answer(AdFormat format, string adUnitId, int request, bool filled, string error)
    {
        var state = _formats[format];
        if (request != state.Generation) return; // replaced by a later request
        state.Pending = false;
        state.Ready = filled;
        if (filled)
        {
            if (format == AdFormat.Banner) NoteBannerWindow(adUnitId);
            Loaded?.Invoke(format, adUnitId);
        }
        else LoadFailed?.Invoke(format, adUnitId, error);
    }

    public bool IsReady(AdFormat format) => _formats[format].Ready;

    /// <summary>A load of the format is waiting for its answer.</summary>
    public bool IsLoading(AdFormat format) => _formats[format].Pending;

    // ---- shows ----

    /// <summary>
    /// Puts up the house ad for a ready interstitial, rewarded or app-open ad. Without one ready (or with
    /// another house ad on screen) the display fails in the next frame.
    /// </summary>
    public void Show(AdFormat format, string adUnitId, string placement)
    {
        var state = _formats[format];
        if (!state.Ready || CurrentShow != null)
        {
            After(0, () => DisplayFailed?.Invoke(format, adUnitId, NotReadyMessage));
            return;
        }
        state.Ready = false;
        if (state.ScriptedShows.Count > 0 && state.ScriptedShows.Dequeue() == ShowOutcome.DisplayFail)
        {
            After(0, () => DisplayFailed?.Invoke(format, adUnitId, ScriptedFailureMessage));
            return;
        }
        var show = new HouseAdShow(format, adUnitId, placement, Engine.Time.Now, Settings.CountdownSeconds);
        CurrentShow = show;
        ShowStarted?.Invoke(show);
        After(0, () => RevenuePaid?.Invoke(format, adUnitId, 0.0, NetworkName));
    }

    /// <summary>Takes the house ad down (its close button). A rewarded ad closed before its countdown ran out pays nothing.</summary>
    public void CloseShow()
    {
        if (CurrentShow is not { } show) return;
        CurrentShow = null;
        ShowEnded?.Invoke(show);
        Hidden?.Invoke(show.Format, show.AdUnitId);
    }

    // ---- banner and medium rectangle ----

    public void CreateBanner(string adUnitId)
    {
        BannerCreated = true;
        Load(AdFormat.Banner, adUnitId);
    }

    public void ShowBanner() => BannerVisible = BannerCreated;

    private string _bannerUnit = "";

    private void NoteBannerWindow(string adUnitId)
    {
        _bannerUnit = adUnitId;
        _bannerLoadedWidth = Screen.Width;
        _bannerLoadedHeight = Screen.Height;
    }

    // A loaded banner spans the window: when the window changes size it comes back as a fresh load
    // (as an adaptive banner's refresh does), so the game lays out anew for its new size.
    private void RefreshBannerForWindow()
    {
        if (!_formats[AdFormat.Banner].Ready || !BannerCreated) return;
        if (Screen.Width == _bannerLoadedWidth && Screen.Height == _bannerLoadedHeight) return;
        NoteBannerWindow(_bannerUnit);
        try { Loaded?.Invoke(AdFormat.Banner, _bannerUnit); }
        catch (Exception e) { Log.Error($"Ad layer callback failed: {e}"); }
    }
    public void HideBanner() => BannerVisible = false;

    public void DestroyBanner()
    {
        BannerCreated = BannerVisible = false;
        _formats[AdFormat.Banner].Ready = false;
    }

    public void CreateMrec(string adUnitId)
    {
        MrecCreated = true;
        MrecAutoRefresh = true;
        Load(AdFormat.Mrec, adUnitId);
    }

    public void StopMrecAutoRefresh() => MrecAutoRefresh = false;
    public void ShowMrec() => MrecVisible = MrecCreated;
    public void HideMrec() => MrecVisible = false;

    public void DestroyMrec()
    {
        MrecCreated = MrecVisible = false;
        _formats[AdFormat.Mrec].Ready = false;
    }

    // ---- scripted outcomes (tests, the debugger view) ----

    /// <summary>The next loads of the format end so, in order; after them the fill rate decides again.</summary>
    public void ScriptLoads(AdFormat format, params LoadOutcome[] outcomes)
    {
        foreach (var outcome in outcomes) _formats[format].ScriptedLoads.Enqueue(outcome);
    }

    /// <summary>The next shows of the format end so, in order.</summary>
    public void ScriptShows(AdFormat format, params ShowOutcome[] outcomes)
    {
        foreach (var outcome in outcomes) _formats[format].ScriptedShows.Enqueue(outcome);
    }

    public int ScriptedLoadsLeft(AdFormat format) => _formats[format].ScriptedLoads.Count;

    /// <summary>Drops what was loaded for the format (the ad expired).</summary>
    public void Expire(AdFormat format) => _formats[format].Ready = false;

    /// <summary>Stops delivering events (the instance is no longer the app's).</summary>
    public void Detach()
    {
        if (!_attached) return;
        Runtime.FrameStarted -= Tick;
        _attached = false;
        _due.Clear();
    }

    private void After(float seconds, Action action) => _due.Add((Engine.Time.Now + Math.Max(0f, seconds), _order++, action));

    // Runs at the start of every frame: events that have come due, in the order they were scheduled,
    // then the countdown of the house ad on screen.
    private void Tick()
    {
        if (_due.Count > 0)
        {
            var now = Engine.Time.Now + 1e-9;
            var ready = _due.Where(d => d.Due <= now).OrderBy(d => d.Due).ThenBy(d => d.Order).ToList();
            if (ready.Count > 0)
            {
                _due.RemoveAll(d => d.Due <= now);
                foreach (var (_, _, action) in ready)
                {
                    try { action(); }
                    catch (Exception e) { Log.Error($"Ad layer callback failed: {e}"); }
                }
            }
        }
        RefreshBannerForWindow();
        if (CurrentShow is { CountdownDone: false } show && Engine.Time.Now + 1e-9 >= show.EndsAt)
        {
            show.CountdownDone = true;
            if (show.Format == AdFormat.Rewarded)
            {
                try { RewardReceived?.Invoke(show.AdUnitId, Settings.RewardAmount); }
                catch (Exception e) { Log.Error($"Ad layer callback failed: {e}"); }
            }
        }
    }

    private sealed class FormatState
    {
        public bool Ready;
        public bool Pending;
        public int Generation;
        public readonly Queue<LoadOutcome> ScriptedLoads = new();
        public readonly Queue<ShowOutcome> ScriptedShows = new();
    }
}
