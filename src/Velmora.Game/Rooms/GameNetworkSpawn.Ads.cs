using System.Collections;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;

namespace Velmora.Game.Rooms;

// The interstitial offers of the game scene: at game start, periodically, on returning to the app and
// on leaving the pause menu, each after a 3 s countdown during which the car is closed to the others.
public sealed partial class GameNetworkSpawn
{
    public const string GameStartTrigger = "game_start";
    public const string PeriodicTrigger = "periodic";
    public const string OnReturnTrigger = "on_return";
    public const string GameResumeTrigger = "game_resume";
    public const string AdCountdownPrefix = "Ad loading in <size=64>";
    public const string AdCountdownSuffix = "<size=30> SEC";
    public const int AdCountdownSeconds = 3;
    public const float PeriodicCheckInterval = 3f;
    public const string ShowAdEveryXSecondKey = "ShowAdEveryXSecond";
    public const string ShowAdOnReturnKey = "ShowAdOnReturn";
    public const string FocusLostReason = "focus_lost_game";

    private IEnumerator SetUpPeriodicAds()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        lastPeriodicShownTime = 0f;
        showAdEveryXSecond = (int)GameParameters.GetDouble(ShowAdEveryXSecondKey);
    }

    private IEnumerator TrackPeriodicAds()
    {
        while (true)
        {
            yield return Wait.Seconds(PeriodicCheckInterval);
            if (showAdEveryXSecond == 0) continue;
            if ((float)Time.Now - lastPeriodicShownTime < showAdEveryXSecond) continue;
            if (pauseMenu is { IsPaused: true }) continue;
            if (RaceManager._instance is { joinedRace: true }) continue;
            ShowAdInterface(PeriodicTrigger);
            // The interval restarts whether or not an ad was offered.
            lastPeriodicShownTime = (float)Time.Now;
        }
    }

    /// <summary>Offers an interstitial for the trigger after a 3 s countdown, when one is allowed and none is counting.</summary>
    public void ShowAdInterface(string trigger)
    {
        if (!AdEligibilityCheck.CheckInterstitialEligibility(trigger).IsEligible) return;
        if (inCountdown) return;
        inCountdown = true;
        showingAdInterface = true;
        StartRoutine(AdCountdown(trigger), nameof(AdCountdown));
    }

    private IEnumerator AdCountdown(string trigger)
    {
        var finished = false;
        void Finish()
        {
            finished = true;
            if (carReferences?.closeCollider is { } closeCollider && closeCollider.IsAlive())
                closeCollider.DisableCollider(CloseCollider.AdRequester);
            AdManager.ShowInterstitialAd(trigger);
            inCountdown = false;
            showingAdInterface = false;
        }

        var timer = CountdownTimer._instance;
        if (timer.IsAlive())
            yield return StartRoutine(timer!.Countdown(AdCountdownPrefix, AdCountdownSuffix, AdCountdownSeconds, Finish, false), "Countdown");
        else
        {
            yield return Wait.Seconds(AdCountdownSeconds);
            Finish();
        }
        // A count ended early (a scene load, another count) never calls back: the flags must not stay up.
        if (!finished)
        {
            inCountdown = false;
            showingAdInterface = false;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AdManager.InterstitialFinished += AdFinish;
    }

    protected override void OnDisable()
    {
        AdManager.InterstitialFinished -= AdFinish;
        base.OnDisable();
    }

    /// <summary>The interstitial has closed (or could not be shown): the car collides and drives again.</summary>
    public void AdFinish()
    {
        if (carReferences?.closeCollider is { } closeCollider && closeCollider.IsAlive())
            closeCollider.EnableCollider(CloseCollider.AdRequester);
        if (carDriver.IsAlive()) carDriver!.BrakeRelease();
    }

    protected override void OnFocus(bool focused)
    {
        if (!focused)
        {
            GameParameters.LogExitFromGameEvent(FocusLostReason, isMenu: false);
            return;
        }
        if (GameParameters.GetBoolean(ShowAdOnReturnKey)) ShowAdInterface(OnReturnTrigger);
    }
}
