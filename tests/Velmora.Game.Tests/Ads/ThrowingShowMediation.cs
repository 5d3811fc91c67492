/*
 * Wraps a working IAdMediation and passes each call straight on, except ShowInterstitial, which
 * throws. A test can thus initialise, load and query ads as usual and meet the failure only at the
 * moment of showing.
 */
using System.Collections;
using System.Numerics;
using Velmora.Game.Ads;
using Velmora.Services.Attribution;

namespace Velmora.Game.Tests.Ads;

/// <summary>The real wrapper, except that handing over an interstitial throws.</summary>
internal sealed class ThrowingShowMediation(IAdMediation inner) : IAdMediation
{
    /// <summary>
    /// Public so that a test can recognise this exception by its text.
    /// </summary>
    public const string Message = "the layer is gone";

    public void InitializeMediation(Action? onInitializationComplete, string userId) => inner.InitializeMediation(onInitializationComplete, userId);
    public void RequestConsentInfo() => inner.RequestConsentInfo();
    public void RequestInterstitial(bool isRetry, Action<bool, string?> onComplete) => inner.RequestInterstitial(isRetry, onComplete);
    public void RequestRewarded(bool isRetry, Action<bool, string?> onComplete) => inner.RequestRewarded(isRetry, onComplete);
    public void RequestBanner(bool isRetry, Action<bool, string?> onComplete) => inner.RequestBanner(isRetry, onComplete);
    public void RequestMrec(bool isRetry, Action<bool, string?> onComplete) => inner.RequestMrec(isRetry, onComplete);
    public void RequestAppOpenAd() => inner.RequestAppOpenAd();
    /// <summary>
    /// Throws before the inner mediation is reached, so no ad opens and neither onClosed nor
    /// onFailed is called; the caller has only the exception to go by.
    /// </summary>
    public bool ShowInterstitial(Action? onClosed, Action? onFailed, string trigger) => throw new InvalidOperationException(Message);
    public bool ShowRewarded(Action<double> onReward, string trigger) => inner.ShowRewarded(onReward, trigger);
    public void ShowBanner() => inner.ShowBanner();
    public void HideBanner() => inner.HideBanner();
    public void ShowMrec() => inner.ShowMrec();
    public void HideMrec() => inner.HideMrec();
    public void DestroyMrec() => inner.DestroyMrec();
    /// <summary>
    /// Still the inner answer: an interstitial can be reported as available and then throw when
    /// shown.
    /// </summary>
    public bool IsInterstitialAvailable() => inner.IsInterstitialAvailable();
    public bool IsRewardedAvailable() => inner.IsRewardedAvailable();
    public void DestroyAds() => inner.DestroyAds();
    public Vector2 GetBannerSize() => inner.GetBannerSize();
    public bool IsBannerLoaded() => inner.IsBannerLoaded();
    public bool IsMrecLoaded() => inner.IsMrecLoaded();
    /// <summary>
    /// Hands back the inner enumerator without stepping it; whoever receives it has to run it.
    /// </summary>
    public IEnumerator SubscribeToTenjin(IAttributionInstance attribution) => inner.SubscribeToTenjin(attribution);
}
