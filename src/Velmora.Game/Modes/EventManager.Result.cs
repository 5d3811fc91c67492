/*
 * Plays the result panel after an event and carries out the player's choice there. OnEventComplete
 * starts the routines: the reward count and the stars after a success, the interstitial after
 * either result. Retry, next and leave close the panel and, like the boosted retry, depend on
 * currentEventType, which therefore has to outlast the event; LeaveEvent sets it back to None.
 * OnEventStart later reads the retryCount and _startingBoost set here for the next run.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

// The result panel: the counted-up reward, the star animation, the interstitial after it, and the
// panel's retry, boost, next and leave actions with the in-event exit.
public sealed partial class EventManager
{
    public const float CountUpSeconds = 1f;
    public const float StarGrowSeconds = 0.15f;
    public const float StarGapSeconds = 0.1f;
    public const float StarScale = 1.3f;
    public const string BoostReward = "eventboost";
    public const string BoostTrigger = "event_boost";
    public const string NoVideoToast = "Video ad not available. Please try again later.";
    public const string AllMissionsToast = "Congratulations! You've completed all taxi missions!";
    public const string AllLevelsToast = "Congratulations! You've completed all levels!";
    public const string ShowAdOnSuccessKey = "ShowAdOnEventSuccess";
    public const string ShowAdOnFailKey = "ShowAdOnEventFail";

    /// <summary>The counted reward after <paramref name="t"/> seconds: an ease-out cubic over 1 s, whole.</summary>
    public static int CountedReward(int reward, float t) =>
        (int)(reward * Math.Clamp(1f - MathF.Pow(1f - t / CountUpSeconds, 3f), 0f, 1f));

    /// <summary>
    /// Changes the label only: OnEventComplete pays the full reward through AddMoney, however far
    /// this routine has come.
    /// </summary>
    private IEnumerator CountUpReward(int reward, bool isEmeraldReward)
    {
        var t = 0f;
        while (t < CountUpSeconds)
        {
            if (rewardText != null) rewardText.Text = RewardLine("+{0} <sprite={1}>", CountedReward(reward, t), isEmeraldReward);
            yield return null;
            t += Time.Delta;
        }
        // The loop can end short of the full amount: with a reward of 100, a last pass at t = 0.9
        // shows 99, because the fraction is cut off. This line sets the exact figure.
        if (rewardText != null) rewardText.Text = RewardLine("+{0} <sprite={1}>", reward, isEmeraldReward);
    }

    private IEnumerator AnimateStars(int stars)
    {
        // The images are reused for each result, so they go back to empty and normal size before
        // the earned ones are filled.
        foreach (var image in starImagesSuccessPanel)
        {
            if (image == null || !image.IsAlive) continue;
            image.Sprite = emptyStarSprite;
            image.Transform.LocalScale = Vector3.One;
        }
        // With 2 stars, images 0 and 1 fill in turn and image 2 stays empty; a count above the
        // array's length is cut to it.
        for (var i = 0; i < stars && i < starImagesSuccessPanel.Length; i++)
        {
            var image = starImagesSuccessPanel[i];
            if (image == null || !image.IsAlive) continue;
            yield return Scale(image.Transform, 1f, StarScale);
            image.Sprite = filledStarSprite;
            yield return Scale(image.Transform, StarScale, 1f);
            image.Transform.LocalScale = Vector3.One;
            yield return Wait.Seconds(StarGapSeconds);
        }
    }

    private static IEnumerator Scale(Transform target, float from, float to)
    {
        var t = 0f;
        while (t < StarGrowSeconds)
        {
            target.LocalScale = Vector3.One * (from + (to - from) * (t / StarGrowSeconds));
            yield return null;
            t += Time.Delta;
        }
        // Inside the loop t stays below StarGrowSeconds, so the exact end size is only set here.
        target.LocalScale = Vector3.One * to;
    }

    private static IEnumerator DelayedInterstitial(string placement)
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        // Read after the wait, once the parameters are initialised. Any placement other than
        // SuccessEvent uses the failure flag.
        var wanted = placement == SuccessEvent ? GameParameters.GetBoolean(ShowAdOnSuccessKey) : GameParameters.GetBoolean(ShowAdOnFailKey);
        if (!wanted) yield break;
        yield return Wait.Seconds(1f);
        AdManager.ShowInterstitialAd(placement);
    }

    /// <summary>The result panel's retry.</summary>
    public void OnRetryLevel()
    {
        // Raised before the restart, because OnEventStart logs it as event_retry_count.
        retryCount++;
        Show(eventResultPanel, false);
        switch (currentEventType)
        {
            case ActiveEventType.TimeTrial:
                Live(timeTrialEvent)?.StartTimeTrial(true, false);
                break;
            case ActiveEventType.Taxi:
                Live(taxiEvent)?.RetryMission();
                break;
        }
    }

    /// <summary>The result panel's boosted retry: a rewarded ad, whose reward calls <see cref="BoostEvent"/>.</summary>
    public void OnTryWithRewardedAd()
    {
        // The result panel stays open here and closes in BoostEvent, so without a video the player
        // can still pick another button.
        if (AdManager.IsRewardedAdAvailable()) AdManager.ShowRewardedAd(BoostReward, BoostTrigger, null);
        else ShowToast.showToastOnUiThread(NoVideoToast);
    }

    /// <summary>The boosted retry after the ad: full nitro and the same run again (not counted as a retry).</summary>
    public void BoostEvent()
    {
        Show(eventResultPanel, false);
        // Needed for the new run, since OnEventComplete switched nitro off.
        Live(CarDriver._instance)?.EnableNos();
        boostUsed = true;
        switch (currentEventType)
        {
            case ActiveEventType.TimeTrial when Live(timeTrialEvent) is { } trial:
                // Has to be set before the start reaches OnEventStart, which copies it into
                // boostUsed and clears it; boostUsed alone would be overwritten with false. Set
                // only for a live event, or the flag would wait for a later, unboosted start.
                _startingBoost = true;
                trial.StartTimeTrial(true, false);
                break;
            case ActiveEventType.Taxi when Live(taxiEvent) is { } taxi:
                _startingBoost = true;
                taxi.RetryMission();
                break;
        }
    }

    /// <summary>The result panel's next level or mission; with none left, a toast and leaving.</summary>
    public void OnNextLevel()
    {
        Show(eventResultPanel, false);
        switch (currentEventType)
        {
            case ActiveEventType.Taxi:
                if (Live(taxiEvent) is not { } taxi) return;
                if (taxi.HasNextMission()) taxi.StartNextMission();
                else
                {
                    ShowToast.showSpecialToastOnUiThread(AllMissionsToast, 2, 1);
                    LeaveEvent();
                }
                break;
            case ActiveEventType.TimeTrial:
                if (Live(timeTrialEvent) is not { } trial) return;
                if (trial.HasNextLevel()) trial.StartTimeTrial(false, true);
                else
                {
                    ShowToast.showSpecialToastOnUiThread(AllLevelsToast, 2, 1);
                    LeaveEvent();
                }
                break;
        }
    }

    /// <summary>The result panel's leave: back to free driving.</summary>
    public void LeaveEvent()
    {
        Show(eventResultPanel, false);
        // OnEventStart hides the holograms and OnEventComplete does not bring them back, so they
        // stay off between a result and the next run unless the player leaves or used the exit.
        Show(holograms, true);
        retryCount = 0;
        currentEventType = ActiveEventType.None;
    }

    /// <summary>The in-event exit button: the running event ends as a failure.</summary>
    public void ExitEvent()
    {
        switch (currentEventType)
        {
            case ActiveEventType.TimeTrial:
                Live(timeTrialEvent)?.ExitEvent();
                break;
            case ActiveEventType.Taxi:
                // A mission that is not running has nothing to fail. The event type is kept,
                // unlike in LeaveEvent, so the result panel still knows what to retry.
                if (Live(taxiEvent) is { isMissionActive: true } taxi) taxi.FailMission();
                break;
        }
        Show(holograms, true);
    }
}
