using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Services.Attribution;

namespace Velmora.Game.Ads;

/// <summary>
/// The app's one ad component, on a persistent object (a later copy removes itself). It creates the
/// mediation wrapper, asks the ad layer to initialise once remote configuration is ready, and on its
/// answer starts the loading loops, the banner and the attribution connection. Nearly all ad state is
/// static, so gameplay and menus call it without holding a reference. The ends of shows arrive as flags
/// that a pump turns into actions once a frame; every other answer acts at once.
/// </summary>
public sealed partial class AdManager : Component
{
    /// <summary>The load state of one ad format.</summary>
    public enum AdLoadState { NotLoaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

    public const string TOTAL_INTERSTITIAL_COUNT_KEY = "TotalInterstitialCount";
    public const string TOTAL_REWARDED_COUNT_KEY = "TotalRewardedCount";
    public const float AD_LOAD_TIMEOUT = 20f;
    public const string UserIdKey = "UniqueUserId";
    public const string InitTimeoutWarning = "Ad mediation initialization attempt {0} timed out.";
    public const string ManagersMissingWarning = "Managers object not found in the scene.";
    public const string MenuHubMissingWarning = "MenuRewardedReferenceManager not found in the scene.";
    public const int MaxInitialisationWaits = 9999;
    private const float LoadingWaitClearDelay = 3f;

    // ---- instance state ----

    /// <summary>Reward amount of the current rewarded show.</summary>
    public double amount;
    public IAdMenuHub? menuRewardedReferenceManager;
    public GameBannerReferenceManager? gameBannerReferenceManager;
    public IAdGameHub? gameReferences;
    public int interstitialRetryAttempt, rewardedRetryAttempt, mrecRetryAttempt;
    /// <summary>From handing an interstitial to the layer until its close or failure is processed.</summary>
    public bool isWatchingInterstitialAd;
    public AdLoadState interstitialState, rewardedState, appOpenState, bannerState, mrecState;
    public Routine? interstitialLoadTimeoutCoroutine, rewardedLoadTimeoutCoroutine;
    public Routine? interstitialRetryCoroutine, rewardedRetryCoroutine, mrecRetryCoroutine;
    public Routine? initializationCoroutine;
    /// <summary>The banner's size in screen pixels, zero until a banner has loaded.</summary>
    public Vector2 bannerSize;

    private bool _subscribedToScenes;

    // ---- static state ----

    /// <summary>The live ad manager, if one was created.</summary>
    public static AdManager? instance => Single.Current;

    private static readonly SingleInstance<AdManager> Single = new();

    public static IAdMediation? adMediation { get; private set; }

    /// <summary>Raised after a medium-rectangle ad was shown.</summary>
    public static event Action? OnMrecAdShown;

    private static volatile bool _isInterstitialClosed, _isInterstitialFailed, _isRewardedClosed, _isRewardedFailed, _isRewardEarned;
    public static bool _isEventBoostRewardEarned { get; internal set; }
    public static bool _shouldShowBanner { get; internal set; }
    public static bool _shouldShowMrec { get; internal set; }
    public static string rewardType { get; internal set; } = "";
    public static bool waitingForRewardedLoad { get; internal set; }
    public static string waitingTrigger { get; internal set; } = "";
    public static string lastInterstitialTrigger { get; private set; } = "";
    public static string lastRewardedTrigger { get; internal set; } = "";
    public static float lastInterstitialShownTime { get; internal set; } = -46f;
    public static float lastInterstitialTriggerTime { get; internal set; } = -46f;
    public static int sessionInterstitialCount { get; private set; }
    public static int sessionRewardedCount { get; internal set; }
    public static bool isInitialized { get; private set; }

    /// <summary>
    /// Makes the wrapper over the ad layer; tests hand in one over a scripted layer. Read at the start
    /// of the initialisation.
    /// </summary>
    public static Func<IAdMediation> MediationFactory { get; set; } = () => new ApplovinMaxMediation();

    private static float Now => (float)Time.Now;

    static AdManager() => Runtime.Resetting += Reset;

    private static void Reset()
    {
        adMediation = null;
        OnMrecAdShown = null;
        InterstitialFinished = null;
        _isInterstitialClosed = _isInterstitialFailed = _isRewardedClosed = _isRewardedFailed = _isRewardEarned = false;
        _isEventBoostRewardEarned = _shouldShowBanner = _shouldShowMrec = false;
        rewardType = waitingTrigger = lastInterstitialTrigger = lastRewardedTrigger = "";
        waitingForRewardedLoad = false;
        lastInterstitialShownTime = lastInterstitialTriggerTime = -46f;
        sessionInterstitialCount = sessionRewardedCount = 0;
        isInitialized = false;
        BillboardAdsStarted = false;
        ConsentFormRequests = 0;
        MediationFactory = () => new ApplovinMaxMediation();
        Draw = Random.Shared.NextDouble;
        ResetRewardedState();
        ResetBannerState();
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!Single.Claim(this)) return;
        // Listening from creation: a scene load in the frame the manager was made must still lower the flags.
        Scenes.SceneLoaded += OnSceneLoaded;
        _subscribedToScenes = true;
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        initializationCoroutine = StartRoutine(InitializeMediation(), nameof(InitializeMediation));
        FindReferenceManager(0);
        // The first interstitial is not held back by the cool-down, and "none yet" reads as negative.
        lastInterstitialShownTime = -1000f;
        lastInterstitialTriggerTime = -999999f;
    }

    protected override void OnDestroy()
    {
        if (_subscribedToScenes) Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribedToScenes = false;
        if (instance == this)
        {
            StopRoutine(interstitialLoadTimeoutCoroutine);
            StopRoutine(rewardedLoadTimeoutCoroutine);
            adMediation?.DestroyAds();
        }
        Single.Release(this);
    }

    protected override void OnFrame() => Pump();

    // ---- initialisation ----

    /// <summary>The initialisation sequence: one initialise call, then waits of 15, 30, 60, 120, 120, ... s.</summary>
    public IEnumerator InitializeMediation()
    {
        adMediation = MediationFactory();
        var userId = GetUserId();
        yield return GameParameters.WaitForFirebaseInitialization();
        var sent = false;
        for (var attempt = 0; ;)
        {
            if (isInitialized) yield break;
            if (!sent)
            {
                sent = true;
                adMediation.InitializeMediation(() => OnMediationInitialized(userId), userId);
                adMediation.RequestConsentInfo();
            }
            var started = Now;
            var wait = InitialisationWait(attempt);
            yield return Wait.Until(() => isInitialized || Now - started >= wait);
            if (isInitialized) yield break;
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, InitTimeoutWarning, attempt + 1));
            attempt++;
            if (attempt >= MaxInitialisationWaits) yield break;
        }
    }

    /// <summary>
    /// Seconds of the wait after attempt i: min(15 x 2^i, 120). The power is capped before it is taken,
    /// so thousands of attempts cannot overflow it into a negative or zero wait.
    /// </summary>
    public static float InitialisationWait(int attempt) => attempt >= 3 ? 120f : MathF.Min(15f * (1 << Math.Max(0, attempt)), 120f);

    private void OnMediationInitialized(string userId)
    {
        isInitialized = true;
        StartRoutine(InitializeGadsme(), nameof(InitializeGadsme));
        StartInterstitialTry(false);
        StartRewardedTry(false, false);
        StartRoutine(InitializeBanner(), nameof(InitializeBanner));
        MMPScript._instance?.Connect(userId);
    }

    /// <summary>The persistent user id: made once per installation (a missing or empty one is replaced).</summary>
    public static string GetUserId()
    {
        var id = Prefs.GetString(UserIdKey, "");
        if (!string.IsNullOrEmpty(id)) return id;
        id = Guid.NewGuid().ToString("D");
        Prefs.SetString(UserIdKey, id);
        Prefs.Save();
        return id;
    }

    /// <summary>Starts the in-game billboard service, then lets one frame pass.</summary>
    public IEnumerator InitializeGadsme()
    {
        BillboardAdService.Initialize();
        BillboardAdsStarted = true;
        yield return null;
    }

    /// <summary>
    /// Waits (testing every frame) until the ad manager and its wrapper exist, then runs the wrapper's
    /// impression subscription for the attribution instance on the ad manager and waits for it to end.
    /// The wrapper is made at the manager's start, so an attribution connect in the same frame waits for it.
    /// </summary>
    public static IEnumerator SubscribeTenjin(IAttributionInstance attribution)
    {
        while (instance == null || adMediation == null) yield return null;
        yield return instance.StartRoutine(adMediation.SubscribeToTenjin(attribution), nameof(SubscribeTenjin));
    }

    /// <summary>The billboard service has been started in this run.</summary>
    public static bool BillboardAdsStarted { get; private set; }

    // ---- scene hubs ----

    /// <summary>Finds the scene's ad hub: 0 the menu's, any other value the game scene's.</summary>
    public void FindReferenceManager(int sceneId)
    {
        // A new scene's rects have not been moved yet, whatever the cached layout says.
        BannerUtils.isUIConfigured = false;
        if (sceneId != 0)
        {
            var managers = SceneObject.FindWithTag(SceneTags.Managers);
            if (managers == null)
            {
                Log.Warning(ManagersMissingWarning);
            }
            else
            {
                gameBannerReferenceManager = managers.GetComponent<GameBannerReferenceManager>();
                gameReferences = managers.GetComponent<IAdGameHub>();
                SetHolograms(IsRewardedAdAvailable());
            }
        }
        else
        {
            var hub = SceneObject.FindWithTag(SceneTags.MenuRewardedReferenceManager);
            menuRewardedReferenceManager = hub?.GetComponent<IAdMenuHub>();
            if (menuRewardedReferenceManager == null) Log.Warning(MenuHubMissingWarning);
        }
        // The hub of the scene that is current wins; one of an unloaded scene counts as absent.
        var loaded = bannerState == AdLoadState.Loaded;
        if (IsLive(menuRewardedReferenceManager)) menuRewardedReferenceManager!.UpdateRectForBanner(loaded, bannerSize);
        else if (IsLive(gameBannerReferenceManager)) gameBannerReferenceManager!.UpdateRectForBanner(loaded, bannerSize);
    }

    private static bool IsLive(object? hub) => hub is EngineObject e ? e.IsAlive : hub != null;

    public void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        FindReferenceManager(scene.Name == SceneNames.MainMenu ? 0 : 1);
        SceneUtility.sceneLoading = false;
        Schedule(nameof(SetSceneLoadingWaitFalse), LoadingWaitClearDelay);
    }

    public void SetSceneLoadingWaitFalse() => SceneUtility.sceneLoadingWait = false;

    // ---- the pump ----

    /// <summary>
    /// Turns the flags raised by the layer's callbacks into actions: at most one interstitial and one
    /// rewarded outcome a frame, a close before a failure, a reward before the close of its show.
    /// </summary>
    private void Pump()
    {
        if (_isRewardEarned)
        {
            _isRewardEarned = false;
            ProcessReward();
        }
        if (_isInterstitialClosed)
        {
            _isInterstitialClosed = false;
            ProcessInterstitialClosed();
        }
        else if (_isInterstitialFailed)
        {
            _isInterstitialFailed = false;
            ProcessInterstitialFailed();
        }
        if (_isRewardedClosed)
        {
            _isRewardedClosed = false;
            ProcessRewardedClosed();
        }
        else if (_isRewardedFailed)
        {
            _isRewardedFailed = false;
            ProcessRewardedFailed();
        }
    }

    // ---- revenue and consent ----

    /// <summary>Every paid impression of every format: analytics and the revenue milestones.</summary>
    public void HandleAdRevenue(double valueInUSD, string adUnitId, string adType, string adSource)
    {
        GameParameters.LogAdRevenue(valueInUSD, adUnitId, adType, adSource, true);
        RevenueTracker.TrackRevenue(valueInUSD);
    }

    /// <summary>Opens the consent form for an existing user; the local layer has no form, so nothing follows.</summary>
    public static void ResetAdConsent() => ConsentFormRequests++;

    /// <summary>Consent forms asked for in this run.</summary>
    public static int ConsentFormRequests { get; private set; }
}
