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

    /// <summary>
    /// Asks for an interstitial ad for <paramref name="trigger"/>. The eligibility rules and the showing
    /// come with the mediation layer; until then no interstitial is ever shown.
    /// </summary>
    public static void ShowInterstitialAd(string trigger) => InterstitialRequests.Add(trigger);

    /// <summary>Game seconds since the last interstitial was triggered, or -1 when none has been in this run.</summary>
    public static float GetSecondsSinceLastInterstitial() => -1f;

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
        MrecShowRequests = 0;
        MrecHideRequests = 0;
        InterstitialRequests.Clear();
    }
}
