using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

/// <summary>
/// The app's ad component: one persistent instance (a later copy removes itself). Until the mediation
/// layer exists it answers as a device without ad service would: no rewarded ad is ever ready, a
/// rewarded request fails at once, and the medium rectangle shows nothing. It already lowers the
/// scene loader's flags after every load.
/// </summary>
public sealed class AdManager : Component
{
    private const float LoadingWaitClearDelay = 3f;

    private bool _subscribedToScenes;

    /// <summary>The live ad manager, if one was created.</summary>
    public static AdManager? Instance => Single.Current;

    private static readonly SingleInstance<AdManager> Single = new();

    /// <summary>Raised when a medium-rectangle ad is shown.</summary>
    public static event Action? OnMrecAdShown;

    // Stand-ins for the mediation service, so code paths that need a ready ad can be exercised.
    internal static Func<bool>? RewardedAvailability { get; set; }
    internal static Action<string, string, Action<bool>>? RewardedPresenter { get; set; }
    /// <summary>Shows an interstitial for a trigger and says whether it was shown.</summary>
    internal static Func<string, bool>? InterstitialPresenter { get; set; }

    /// <summary>Medium-rectangle shows and hides asked for in this run.</summary>
    internal static int MrecShowRequests { get; private set; }
    internal static int MrecHideRequests { get; private set; }

    protected override void OnCreate()
    {
        if (!Single.Claim(this)) return;
        Scenes.SceneLoaded += HandleSceneLoaded;
        _subscribedToScenes = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribedToScenes) Scenes.SceneLoaded -= HandleSceneLoaded;
        _subscribedToScenes = false;
        Single.Release(this);
    }

    private void HandleSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        SceneUtility.sceneLoading = false;
        Schedule(nameof(ClearSceneLoadingWait), LoadingWaitClearDelay);
    }

    private void ClearSceneLoadingWait() => SceneUtility.sceneLoadingWait = false;

    /// <summary>Interstitial requests of this run, by trigger, oldest first.</summary>
    internal static List<string> InterstitialRequests { get; } = new();

    /// <summary>Game seconds since the last interstitial was triggered, or -1 when none has been in this run.</summary>
    public static float GetSecondsSinceLastInterstitial() => -1f;

    /// <summary>
    /// Offers an interstitial for the trigger. Without the mediation service nothing can be shown; a
    /// stand-in presenter (tests) receives the trigger instead. The caller does not wait.
    /// </summary>
    public static void ShowInterstitialAd(string trigger)
    {
        InterstitialRequests.Add(trigger);
        if (InterstitialPresenter?.Invoke(trigger) == true) return;
        // Not shown: the game must not stay as it is while an ad is up (car closed to the others, brake held).
        ProcessInterstitialFailed();
    }

    /// <summary>
    /// Raised when an interstitial has closed or could not be shown: whatever the game held back for
    /// the ad (the car closed to the others, the brake) is let go.
    /// </summary>
    public static event Action? InterstitialFinished;

    /// <summary>The interstitial has closed.</summary>
    public static void ProcessInterstitialClosed() => InterstitialFinished?.Invoke();

    /// <summary>The interstitial could not be shown: handled as if it had closed at once.</summary>
    internal static void ProcessInterstitialFailed() => InterstitialFinished?.Invoke();

    /// <summary>True when the mediation service is set up and holds a loaded rewarded ad.</summary>
    public static bool IsRewardedAdAvailable() => RewardedAvailability?.Invoke() ?? false;

    /// <summary>
    /// Shows a rewarded ad; <paramref name="onComplete"/> gets true when the reward is granted and false
    /// at once when no ad can be shown. Closing the ad without the reward calls nothing.
    /// </summary>
    public static void ShowRewardedAd(string rewardType, string trigger, Action<bool>? onComplete)
    {
        if (RewardedPresenter != null && IsRewardedAdAvailable())
        {
            RewardedPresenter(rewardType, trigger, granted => onComplete?.Invoke(granted));
            return;
        }
        onComplete?.Invoke(false);
    }

    /// <summary>Shows the medium-rectangle ad (a routine, started by its caller).</summary>
    public static IEnumerator ShowMrec()
    {
        MrecShowRequests++;
        yield break;
    }

    /// <summary>Times the banner was asked for in this run.</summary>
    internal static int BannerShowRequests { get; private set; }

    /// <summary>Shows the banner once there is one to show (a routine, started by its caller).</summary>
    public static IEnumerator ShowBanner()
    {
        BannerShowRequests++;
        yield break;
    }

    /// <summary>Hides the medium-rectangle ad.</summary>
    public static void HideMrec() => MrecHideRequests++;

    /// <summary>Tells listeners that a medium rectangle is on screen (the mediation layer calls it).</summary>
    internal static void RaiseMrecShown() => OnMrecAdShown?.Invoke();

    static AdManager() => Runtime.Resetting += Reset;

    private static void Reset()
    {
        OnMrecAdShown = null;
        RewardedAvailability = null;
        RewardedPresenter = null;
        InterstitialPresenter = null;
        InterstitialFinished = null;
        MrecShowRequests = 0;
        BannerShowRequests = 0;
        MrecHideRequests = 0;
        InterstitialRequests.Clear();
    }
}
