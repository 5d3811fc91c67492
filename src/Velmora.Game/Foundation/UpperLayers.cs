using System.Collections;

namespace Velmora.Game.Foundation;

/// <summary>
/// Where the layers above the foundation plug in what it calls upwards. The scenes' wiring installs the
/// real ones when the game assembly loads; until then the answers are those of a build without them
/// (no ad ever ready, an empty game).
/// </summary>
public static class UpperLayers
{
    /// <summary>The ad layer.</summary>
    public static IAdFacade Ads { get; set; } = NoAds.Instance;

    /// <summary>The current game's counters.</summary>
    public static ISessionCounters Session { get; set; } = NoSession.Instance;

    private sealed class NoAds : IAdFacade
    {
        public static readonly NoAds Instance = new();
        public event Action? OnMrecAdShown { add { } remove { } }
        public float GetSecondsSinceLastInterstitial() => -1f;
        public bool IsRewardedAdAvailable() => false;
        public void ShowRewardedAd(string rewardType, string trigger, Action<bool>? onComplete) => onComplete?.Invoke(false);
        public IEnumerator ShowMrec() { yield break; }
        public void HideMrec() { }
        public void ShowMediationDebugger() { }
    }

    private sealed class NoSession : ISessionCounters
    {
        public static readonly NoSession Instance = new();
        public float GetSecondsSinceGameStart() => 0f;
        public int keysCollected => 0;
        public int dragRacesEntered => 0;
        public int driftRacesEntered => 0;
        public int eventsEntered => 0;
        public int challangesEntered => 0;
        public int interstitialDisplayCount => 0;
        public int rewardedDisplayCount => 0;
        public float metersDriven => 0f;
        public float timeTravelled => 0f;
        public float totalCrashes => 0f;
        public bool isStuck => false;
    }
}
