/*
 * Drives loading through one state field per ad format. A Start method runs a format's LoadLoop,
 * the loop calls the matching Request method, and the completion callback writes Loaded or Failed,
 * which wakes the loop. The loop sees only the state, so any code that changes the field also
 * steers it. A loop's handle doubles as its "running" flag and must be null before another can
 * start. The banner and app-open ads are requested directly, without a loop.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

// The loading loops: one interstitial, one rewarded ad and one medium rectangle are kept loaded ahead
// of need. A loop requests, waits for the answer and, on failure, an exponentially growing delay before
// the next request, until its format is loaded. No request goes out while a scene load settles.
public sealed partial class AdManager
{
    public const string RewardedInProgressLog = "Rewarded ad request already in progress. Skipping new request.";
    public const string MrecFailedWarning = "MREC request failed. Error: ";
    public const string BannerFailedWarning = "Banner request failed. Error: ";
    /// <summary>The next interstitial starts loading this long before the cool-down ends.</summary>
    public const float PreloadLead = 50f;

    /// <summary>2^min(6, attempt) seconds, less 2 for a loop started as a first try.</summary>
    public static float GetRetryDelay(int attempt, bool isRetry) =>
        (1 << Math.Clamp(attempt, 0, 6)) - (isRetry ? 0f : 2f);

    // ---- requests ----

    public void RequestInterstitial(bool isRetry)
    {
        interstitialState = AdLoadState.Loading;
        StopRoutine(interstitialLoadTimeoutCoroutine);
        // The timer starts before the request goes out, so a callback that runs inside the request
        // call still finds a timer to stop.
        interstitialLoadTimeoutCoroutine = StartRoutine(InterstitialLoadTimeout(), nameof(InterstitialLoadTimeout));
        adMediation!.RequestInterstitial(isRetry, (success, _) =>
        {
            // Without this stop, the old timer could run on into a later load and mark that one
            // failed.
            StopRoutine(interstitialLoadTimeoutCoroutine);
            interstitialLoadTimeoutCoroutine = null;
            interstitialState = success ? AdLoadState.Loaded : AdLoadState.Failed;
        });
    }

    public IEnumerator InterstitialLoadTimeout()
    {
        yield return Wait.Seconds(AD_LOAD_TIMEOUT);
        interstitialLoadTimeoutCoroutine = null;
        // Fails the load only when no answer has changed the state and the layer holds no ad
        // either.
        if (interstitialState == AdLoadState.Loading && !adMediation!.IsInterstitialAvailable())
        {
            interstitialState = AdLoadState.Failed;
            // Does nothing while a loop still holds the handle; that loop wakes from the Failed
            // state just set and backs off by itself.
            StartInterstitialTry(false);
        }
    }

    public void RequestRewarded(bool retry)
    {
        // A second request during a load would restart the timeout and overwrite the pending
        // state, so it is dropped.
        if (rewardedState == AdLoadState.Loading)
        {
            Log.Info(RewardedInProgressLog);
            return;
        }
        rewardedState = AdLoadState.Loading;
        StopRoutine(rewardedLoadTimeoutCoroutine);
        rewardedLoadTimeoutCoroutine = StartRoutine(RewardedLoadTimeout(), nameof(RewardedLoadTimeout));
        adMediation!.RequestRewarded(retry, (success, _) =>
        {
            StopRoutine(rewardedLoadTimeoutCoroutine);
            rewardedLoadTimeoutCoroutine = null;
            if (success)
            {
                rewardedState = AdLoadState.Loaded;
                // The ad is usable from here on, so the offer can be displayed; the close and
                // failure handling hide the holograms again.
                SetHolograms(true);
            }
            else
            {
                rewardedState = AdLoadState.Failed;
            }
        });
    }

    public IEnumerator RewardedLoadTimeout()
    {
        yield return Wait.Seconds(AD_LOAD_TIMEOUT);
        rewardedLoadTimeoutCoroutine = null;
        if (rewardedState == AdLoadState.Loading && !adMediation!.IsRewardedAvailable())
        {
            rewardedState = AdLoadState.Failed;
            StartRewardedTry(false, false);
        }
    }

    public void RequestMrec(bool retry)
    {
        // A loaded rectangle blocks new requests until its state is reset, as HideMrec does after
        // destroying it.
        if (mrecState is AdLoadState.Loading or AdLoadState.Loaded) return;
        mrecState = AdLoadState.Loading;
        adMediation!.RequestMrec(retry, (success, error) =>
        {
            if (!success)
            {
                Log.Warning(MrecFailedWarning + error);
                if (instance == null) return;
                instance.mrecState = AdLoadState.Failed;
                // Ignored while the loop that made the request is still running; it matters when
                // the handle is already clear.
                instance.StartMrecTry(true);
            }
            else if (instance != null)
            {
                instance.mrecState = AdLoadState.Loaded;
            }
        });
    }

    public void RequestBanner(bool retry)
    {
        if (bannerState is AdLoadState.Loading or AdLoadState.Loaded) return;
        bannerState = AdLoadState.Loading;
        adMediation!.RequestBanner(retry, (success, error) =>
        {
            if (!success)
            {
                Log.Warning(BannerFailedWarning + error);
                // A failed banner only gets its state and layout updated here; no retry is
                // scheduled.
                instance?.OnBannerLoadFailed();
            }
            else
            {
                instance?.OnBannerLoaded();
            }
        });
    }

    // ---- loops ----

    public void StartInterstitialTry(bool isRetry)
    {
        if (interstitialRetryCoroutine != null) return;
        interstitialRetryCoroutine = StartRoutine(TryInterstitialAd(isRetry), nameof(TryInterstitialAd));
    }

    public void StartRewardedTry(bool isRetry, bool force)
    {
        // A forced start drops a loop that may be deep in its back-off, so the new one begins
        // again at attempt 1. Stopping a routine does not run the loop's own clean-up, hence the
        // explicit null.
        if (force && rewardedRetryCoroutine != null)
        {
            StopRoutine(rewardedRetryCoroutine);
            rewardedRetryCoroutine = null;
        }
        if (rewardedRetryCoroutine != null) return;
        rewardedRetryCoroutine = StartRoutine(TryRewardedAd(isRetry), nameof(TryRewardedAd));
    }

    public void StartMrecTry(bool isRetry)
    {
        // A start before initialisation is dropped, not queued, so the caller has to ask again
        // later.
        if (!isInitialized || mrecRetryCoroutine != null) return;
        mrecRetryCoroutine = StartRoutine(TryMrecAd(isRetry), nameof(TryMrecAd));
    }

    /// <summary>
    /// The loop gets delegates because an iterator cannot take ref parameters; they read and write
    /// the live fields each time.
    /// </summary>
    public IEnumerator TryInterstitialAd(bool isRetry) => LoadLoop(
        () => interstitialState, RequestInterstitial, a => interstitialRetryAttempt = a, () => interstitialRetryAttempt,
        () => interstitialRetryCoroutine = null, isRetry, endWhenLoadedAfterLoading: false);

    public IEnumerator TryRewardedAd(bool isRetry) => LoadLoop(
        () => rewardedState, RequestRewarded, a => rewardedRetryAttempt = a, () => rewardedRetryAttempt,
        () => rewardedRetryCoroutine = null, isRetry, endWhenLoadedAfterLoading: false);

    public IEnumerator TryMrecAd(bool isRetry) => LoadLoop(
        () => mrecState, RequestMrec, a => mrecRetryAttempt = a, () => mrecRetryAttempt,
        () => mrecRetryCoroutine = null, isRetry, endWhenLoadedAfterLoading: true);

    // The loop of one format. It ends only when its format is loaded, and clears its handle exactly then,
    // so a later start can run a new one.
    private static IEnumerator LoadLoop(Func<AdLoadState> state, Action<bool> request, Action<int> setAttempt,
        Func<int> attempt, Action clearHandle, bool isRetry, bool endWhenLoadedAfterLoading)
    {
        setAttempt(1);
        while (true)
        {
            if (state() == AdLoadState.Loading)
            {
                // The callback or the timeout ends this wait. With endWhenLoadedAfterLoading
                // false, a success still passes through the delay below and ends at the later
                // Loaded check, keeping the handle until then.
                yield return Wait.Until(() => state() != AdLoadState.Loading);
                if (endWhenLoadedAfterLoading && state() == AdLoadState.Loaded)
                {
                    clearHandle();
                    yield break;
                }
            }
            else if (state() == AdLoadState.Loaded)
            {
                clearHandle();
                yield break;
            }
            // Attempts 1, 2, 3 give 0, 2, 6 s for a first try and 2, 4, 8 s for a retry; from
            // attempt 6 on it stays at 62 or 64 s.
            var delay = GetRetryDelay(attempt(), isRetry);
            // A wait of 0 s still lasts until the next frame.
            if (delay > 0) yield return Wait.Seconds(delay);
            else yield return null;
            // An ad can have arrived during the delay, and requesting again would throw its Loaded
            // state away.
            if (state() == AdLoadState.Loaded)
            {
                clearHandle();
                yield break;
            }
            if (SceneUtility.sceneLoadingWait)
            {
                // The attempt count is left alone, so after the scene load the same delay runs
                // again before the request.
                yield return SceneUtility.WaitUntilSceneLoaded(() => { });
                continue;
            }
            // The loop passes true even for its first request; isRetry only shapes the delay.
            request(true);
            setAttempt(attempt() + 1);
        }
    }

    /// <summary>After a show: starts the next interstitial load 50 s before the cool-down ends (at once when that is past).</summary>
    public IEnumerator RequestInterstitialAfterTime(float minInterval)
    {
        // With a 120 s interval and an ad closed 10 s ago, the wait is 120 - 10 - 50 = 60 s. A
        // result of zero or less starts the loop at once.
        var wait = minInterval - (Now - lastInterstitialShownTime) - PreloadLead;
        if (wait > 0) yield return Wait.Seconds(wait);
        StartInterstitialTry(false);
    }

    public void OnAppOpenDismissed()
    {
        // The state is reset before the new request, so an answer arriving during that call is not
        // overwritten.
        appOpenState = AdLoadState.NotLoaded;
        adMediation?.RequestAppOpenAd();
    }

    public void OnAppOpenFailedToDisplay()
    {
        appOpenState = AdLoadState.NotLoaded;
        adMediation?.RequestAppOpenAd();
    }
}
