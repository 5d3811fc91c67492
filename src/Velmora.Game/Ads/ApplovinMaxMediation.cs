/*
 * Sits between AdManager and the ad layer: requests and shows go down to the service, and its
 * events come back up. The service raises one set of events for all formats, so each handler first
 * checks the format. Load results call the stored completion at once, while the end of an
 * interstitial or rewarded show goes to the manager's static methods, whose flags its pump handles
 * once a frame. A format's first request also hooks up its show and revenue events, so it has to
 * come before the first show.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Services.Ads;
using Velmora.Services.Attribution;

namespace Velmora.Game.Ads;

/// <summary>
/// The mediation wrapper: maps each format to its ad unit and turns the ad layer's events into the ad
/// manager's completions, flags and revenue calls. The events of a format are subscribed by its first
/// request and kept for the run, so every later load result goes to that first completion (the ad
/// manager always passes completions with the same effect).
/// </summary>
public sealed class ApplovinMaxMediation : IAdMediation
{
    public const string InterstitialKey = "interstitial";
    public const string RewardedKey = "rewarded";
    public const string BannerKey = "banner";
    public const string AppOpenKey = "appOpen";
    public const string MrecKey = "mrec";
    public const string DensityWarning = "[BANNER] Density <= 0, using dp values as fallback";

    private readonly LocalAdService _service;
    /// <summary>
    /// Called with true and null when an ad has loaded, or false and the layer's error when loading
    /// failed.
    /// </summary>
    private Action<bool, string?>? _interstitialCompletion, _rewardedCompletion, _bannerCompletion, _mrecCompletion;

    // The reward handler of the rewarded show on screen, if any: it serves that show only.
    private Action<string, double>? _showRewardHandler;

    /// <summary>
    /// Requests and shows index this directly, so a missing key would throw; the constructor fills
    /// in all five.
    /// </summary>
    public Dictionary<string, string> adUnitIds { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Set once and never cleared: subscribing a format twice would report each of its impressions
    /// and load results twice.
    /// </summary>
    public bool interstitialCallbacksRegistered { get; private set; }
    public bool rewardedCallbacksRegistered { get; private set; }
    public bool bannerCallbacksRegistered { get; private set; }
    public bool appOpenCallbacksRegistered { get; private set; }
    public bool mrecCallbacksRegistered { get; private set; }

    /// <summary>A wrapper over the app's ad layer with the build's ad units.</summary>
    public ApplovinMaxMediation() : this(LocalAdService.Default, AdUnits.Default) { }

    public ApplovinMaxMediation(LocalAdService service, AdUnits units)
    {
        _service = service;
        adUnitIds[InterstitialKey] = units.Interstitial;
        adUnitIds[RewardedKey] = units.Rewarded;
        adUnitIds[BannerKey] = units.Banner;
        adUnitIds[AppOpenKey] = units.AppOpen;
        adUnitIds[MrecKey] = units.Mrec;
    }

    /// <summary>The ad layer behind the wrapper.</summary>
    public LocalAdService Service => _service;

    /// <summary>Reward handlers waiting for a reward (0 or 1).</summary>
    public int PendingRewardHandlers => _showRewardHandler == null ? 0 : 1;

    public void InitializeMediation(Action? onInitializationComplete, string userId)
    {
        // Subscribed before Initialize, so an answer raised during that call is still heard. Each
        // call adds another handler, so the manager calls this once per wrapper.
        _service.Initialized += geography =>
        {
            onInitializationComplete?.Invoke();
            CheckGdprStatus(geography);
        };
        _service.SetUserId(userId);
        _service.SetDoNotSell(false);
        _service.SetVerboseLogging(false);
        _service.SetExtraParameter("disable_all_logs", "true");
        _service.Initialize();
    }

    /// <summary>
    /// Shows the menu's consent button only where the layer reports GDPR geography, and leaves it
    /// alone when no menu hub is alive.
    /// </summary>
    private static void CheckGdprStatus(ConsentGeography geography)
    {
        var hub = AdManager.instance?.menuRewardedReferenceManager;
        // The hub is held as an interface, so a plain null check would miss a destroyed engine
        // object; the pattern catches it.
        if (hub == null || hub is EngineObject { IsAlive: false }) return;
        var button = hub.adConsentButton;
        if (button.IsAlive()) button!.SetActive(geography == ConsentGeography.Gdpr);
    }

    /// <summary>
    /// Nothing to ask for here: the geography arrives with the Initialized event.
    /// </summary>
    public void RequestConsentInfo() { }

    public void RequestInterstitial(bool isRetry, Action<bool, string?> onComplete)
    {
        if (!interstitialCallbacksRegistered)
        {
            interstitialCallbacksRegistered = true;
            _interstitialCompletion = onComplete;
            _service.Loaded += (f, _) => { if (f == AdFormat.Interstitial) _interstitialCompletion?.Invoke(true, null); };
            _service.LoadFailed += (f, _, e) => { if (f == AdFormat.Interstitial) _interstitialCompletion?.Invoke(false, e); };
            SubscribeRevenue(AdFormat.Interstitial);
            // The flags are static, so one raised with no live manager would stay up and be
            // processed by the next manager.
            _service.Hidden += (f, _) => { if (f == AdFormat.Interstitial && AdManager.instance != null) AdManager.OnInterstitialClosed(); };
            _service.DisplayFailed += (f, _, _) => { if (f == AdFormat.Interstitial && AdManager.instance != null) AdManager.OnInterstitialFailed(); };
        }
        _service.Load(AdFormat.Interstitial, adUnitIds[InterstitialKey]);
    }

    public void RequestRewarded(bool isRetry, Action<bool, string?> onComplete)
    {
        if (!rewardedCallbacksRegistered)
        {
            rewardedCallbacksRegistered = true;
            _rewardedCompletion = onComplete;
            _service.Loaded += (f, _) => { if (f == AdFormat.Rewarded) _rewardedCompletion?.Invoke(true, null); };
            _service.LoadFailed += (f, _, e) => { if (f == AdFormat.Rewarded) _rewardedCompletion?.Invoke(false, e); };
            SubscribeRevenue(AdFormat.Rewarded);
            // The reward has to be raised before Hidden; after it the handler is gone and nothing
            // is paid.
            _service.Hidden += (f, _) =>
            {
                if (f != AdFormat.Rewarded) return;
                // A show that ends without its reward leaves nothing that could pay out for a later one.
                DropRewardHandler();
                if (AdManager.instance != null) AdManager.OnRewardedClosed();
            };
            _service.DisplayFailed += (f, _, _) =>
            {
                if (f != AdFormat.Rewarded) return;
                DropRewardHandler();
                if (AdManager.instance != null) AdManager.OnRewardedFailed();
            };
        }
        _service.Load(AdFormat.Rewarded, adUnitIds[RewardedKey]);
    }

    public void RequestBanner(bool isRetry, Action<bool, string?> onComplete)
    {
        if (!bannerCallbacksRegistered)
        {
            bannerCallbacksRegistered = true;
            _bannerCompletion = onComplete;
            _service.Loaded += (f, _) => { if (f == AdFormat.Banner) _bannerCompletion?.Invoke(true, null); };
            _service.LoadFailed += (f, _, e) => { if (f == AdFormat.Banner) _bannerCompletion?.Invoke(false, e); };
            SubscribeRevenue(AdFormat.Banner);
        }
        // There is no separate load call for banners: creating one leads to the same Loaded or
        // LoadFailed events.
        _service.CreateBanner(adUnitIds[BannerKey]);
    }

    public void RequestMrec(bool isRetry, Action<bool, string?> onComplete)
    {
        if (!mrecCallbacksRegistered)
        {
            mrecCallbacksRegistered = true;
            _mrecCompletion = onComplete;
            _service.Loaded += (f, _) => { if (f == AdFormat.Mrec) _mrecCompletion?.Invoke(true, null); };
            _service.LoadFailed += (f, _, e) => { if (f == AdFormat.Mrec) _mrecCompletion?.Invoke(false, e); };
            SubscribeRevenue(AdFormat.Mrec);
        }
        _service.CreateMrec(adUnitIds[MrecKey]);
        // Repeated on every request, because each one calls CreateMrec again.
        _service.StopMrecAutoRefresh();
    }

    /// <summary>
    /// Takes no completion, so load results are not passed on; only the end of a show and its
    /// revenue reach the manager.
    /// </summary>
    public void RequestAppOpenAd()
    {
        if (!appOpenCallbacksRegistered)
        {
            appOpenCallbacksRegistered = true;
            SubscribeRevenue(AdFormat.AppOpen);
            _service.Hidden += (f, _) => { if (f == AdFormat.AppOpen) AdManager.instance?.OnAppOpenDismissed(); };
            _service.DisplayFailed += (f, _, _) => { if (f == AdFormat.AppOpen) AdManager.instance?.OnAppOpenFailedToDisplay(); };
        }
        _service.Load(AdFormat.AppOpen, adUnitIds[AppOpenKey]);
    }

    /// <summary>
    /// Adds one handler per format. Without the format check, one impression with four formats
    /// subscribed would be counted four times.
    /// </summary>
    private void SubscribeRevenue(AdFormat format) =>
        _service.RevenuePaid += (f, unit, revenue, network) =>
        {
            if (f == format) AdManager.instance?.HandleAdRevenue(revenue, unit, FormatName(f), network);
        };

    /// <summary>
    /// AppOpen takes the default arm, and so would any format added later without its own case.
    /// </summary>
    private static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.Banner => "BANNER",
        AdFormat.Mrec => "MREC",
        _ => "APPOPEN",
    };

    /// <summary>
    /// With no ad ready, onFailed runs at once and the result is false. A show that starts and then
    /// fails is reported through DisplayFailed instead.
    /// </summary>
    public bool ShowInterstitial(Action? onClosed, Action? onFailed, string trigger)
    {
        // Read once before showing, since the show itself can change readiness and the result must
        // describe the state before it.
        var available = IsInterstitialAvailable();
        if (available) _service.Show(AdFormat.Interstitial, adUnitIds[InterstitialKey], trigger);
        else onFailed?.Invoke();
        return available;
    }

    public bool ShowRewarded(Action<double> onReward, string trigger)
    {
        if (!IsRewardedAvailable()) return false;
        // Removes a handler left from an earlier show, so one reward event cannot pay twice.
        DropRewardHandler();
        Action<string, double>? handler = null;
        handler = (_, amount) =>
        {
            // Dropped before the callback runs: if onReward started another show, dropping
            // afterwards would remove that show's handler.
            DropRewardHandler();
            // Math.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            onReward(Math.Round(amount));
        };
        // Stored and subscribed as the same delegate so it can be removed later, and before Show
        // so a reward raised during that call is caught.
        _showRewardHandler = handler;
        _service.RewardReceived += handler;
        _service.Show(AdFormat.Rewarded, adUnitIds[RewardedKey], trigger);
        return true;
    }

    private void DropRewardHandler()
    {
        if (_showRewardHandler == null) return;
        _service.RewardReceived -= _showRewardHandler;
        _showRewardHandler = null;
    }

    public void ShowBanner() => _service.ShowBanner();
    public void HideBanner() => _service.HideBanner();
    public void ShowMrec() => _service.ShowMrec();
    public void HideMrec() => _service.HideMrec();
    public void DestroyMrec() => _service.DestroyMrec();
    public bool IsInterstitialAvailable() => _service.IsReady(AdFormat.Interstitial);
    public bool IsRewardedAvailable() => _service.IsReady(AdFormat.Rewarded);

    /// <summary>
    /// Only the two on-screen formats are destroyed; event subscriptions stay in place.
    /// </summary>
    public void DestroyAds()
    {
        _service.DestroyBanner();
        _service.DestroyMrec();
    }

    /// <summary>
    /// Gives pixels as dp times density: 400 by 60 dp at density 2.5 is 1000 by 150.
    /// </summary>
    public Vector2 GetBannerSize()
    {
        var width = _service.BannerWidthDp;
        var density = _service.ScreenDensity;
        var height = _service.AdaptiveBannerHeightDp;
        // Multiplying by a zero density would give an empty size, from which BannerUtils cannot
        // compute a height.
        if (density <= 0)
        {
            Log.Warning(DensityWarning);
            return new Vector2(width, height);
        }
        return new Vector2(width * density, height * density);
    }

    /// <summary>
    /// Answers from the manager's recorded state, not the layer; with no manager the comparison
    /// with null gives false.
    /// </summary>
    public bool IsBannerLoaded() => AdManager.instance?.bannerState == AdManager.AdLoadState.Loaded;
    public bool IsMrecLoaded() => AdManager.instance?.mrecState == AdManager.AdLoadState.Loaded;

    /// <summary>
    /// As an iterator it subscribes only when the routine first runs, not when this method is
    /// called.
    /// </summary>
    public IEnumerator SubscribeToTenjin(IAttributionInstance attribution)
    {
        attribution.SubscribeMediationImpressions(_service);
        yield return null;
    }
}

/// <summary>
/// The five ad-unit ids, one per format, as the build configures them. The local ad layer accepts any
/// id; these defaults only keep the formats apart in its logs and in the debugger view.
/// </summary>
public sealed record AdUnits(string Interstitial, string Rewarded, string Banner, string AppOpen, string Mrec)
{
    /// <summary>
    /// Positional, and all strings: swapping two still compiles but loads one format under
    /// another's id.
    /// </summary>
    public static AdUnits Default { get; } = new("0000000000000001", "0000000000000002", "0000000000000003", "0000000000000004", "0000000000000005");
}
