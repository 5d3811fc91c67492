using System.Collections;
using System.Numerics;
using Velmora.Services.Attribution;

namespace Velmora.Game.Ads;

/// <summary>
/// Everything the ad manager asks of the ad-mediation service. Completions of loads get (success, error
/// text); the ends of shows come back through the ad manager's entry points, not through these calls.
/// </summary>
public interface IAdMediation
{
    void InitializeMediation(Action? onInitializationComplete, string userId);
    void RequestConsentInfo();
    void RequestInterstitial(bool isRetry, Action<bool, string?> onComplete);
    void RequestRewarded(bool isRetry, Action<bool, string?> onComplete);
    void RequestBanner(bool isRetry, Action<bool, string?> onComplete);
    void RequestMrec(bool isRetry, Action<bool, string?> onComplete);
    void RequestAppOpenAd();
    /// <summary>Shows the interstitial when one is ready; otherwise calls <paramref name="onFailed"/>. Returns whether one was ready.</summary>
    bool ShowInterstitial(Action? onClosed, Action? onFailed, string trigger);
    /// <summary>Shows a ready rewarded ad; <paramref name="onReward"/> gets the amount if this show pays out. Returns whether one was ready.</summary>
    bool ShowRewarded(Action<double> onReward, string trigger);
    void ShowBanner();
    void HideBanner();
    void ShowMrec();
    void HideMrec();
    void DestroyMrec();
    bool IsInterstitialAvailable();
    bool IsRewardedAvailable();
    void DestroyAds();
    /// <summary>The banner's size in screen pixels.</summary>
    Vector2 GetBannerSize();
    bool IsBannerLoaded();
    bool IsMrecLoaded();
    /// <summary>Lets the attribution service follow the impressions' revenue; a routine.</summary>
    IEnumerator SubscribeToTenjin(IAttributionInstance attribution);
}
