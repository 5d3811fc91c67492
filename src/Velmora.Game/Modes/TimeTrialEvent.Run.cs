/*
 * Takes a time trial run from its start to its result. StartTimeTrial places and holds the car and
 * sets isStarting; after the countdown BeginRun sets isActive, the clock and the first checkpoint.
 * OnFrame then follows the star bands while CrossCheckpoint moves the target on, until the last
 * checkpoint calls Finish. Finish, running out of time and ExitEvent all go through EndRun, which
 * resets the shared run state. potentialRewards is filled once at the start, and both the display
 * and the payment read from it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Modes;

// A run: the start pose and countdown, the star bands against the clock, the checkpoints, the finish
// with its toast and payment, the exit, and the wrong-way warning.
public sealed partial class TimeTrialEvent
{
    /// <summary>
    /// In these texts {0} is a time in seconds with three decimals; where present, {1} is the extra
    /// reward and {2} the currency sprite. FinishToast must pass them in that order.
    /// </summary>
    public const string MissedAllToast = "You've missed it by <color=#FFA500>{0:F3}</color> seconds! Try again!";
    public const string MissedTwoToast = "You've missed 2 stars by <color=#FFA500>{0:F3}</color> seconds! Try again to hit  +{1} {2}";
    public const string MissedThreeToast = "You've missed 3 stars by <color=#FFA500>{0:F3}</color> seconds! Try again to hit  +{1} {2}";
    public const string PerfectToast = "<color=#FFA500>Perfect!</color> You beat the 3-star time by <color=#FFA500>{0:F3}</color> seconds!";

    /// <summary>
    /// Looked up on each use, so it follows selectedLevel at once; users have to allow for null.
    /// </summary>
    private TimeTrialLevel? Selected => Level(selectedLevel);

    /// <summary>
    /// Has to match the choice of list in PotentialRewards, or amounts would be shown and paid in
    /// the wrong currency.
    /// </summary>
    private bool PaysPremium => Selected is { emeraldRewards.Count: > 0 };

    /// <summary>Starts a run: a retry or a start of the selected level, or the next level.</summary>
    public void StartTimeTrial(bool retry, bool nextLevel)
    {
        // Stays set through the countdown, so a second press can't start another one.
        if (isStarting) return;
        if (nextLevel) selectedLevel++;
        if (selectedLevel < 0) selectedLevel = currentLevel;
        // Checked before isStarting is set; otherwise a level that can't run would leave the flag
        // on and block later starts.
        if (Selected is not { } level || level.checkpoints.Count == 0 || !level.checkpoints[0].IsAlive()) return;
        isStarting = true;

        var driver = Driver;
        if (driver != null)
        {
            // The first checkpoint doubles as the start pose. The car is then held until BeginRun
            // lets it go.
            driver.TeleportSpawnWithTransform(Pose(level.checkpoints[0].Transform), 0f);
            driver.blockMovement = true;
        }
        if (!isInvitation) CloseEventPanel();
        Events?.OnEventStart(EventManager.ActiveEventType.TimeTrial, selectedLevel, isInvitation);
        // Without a live countdown the run begins at once, so the car isn't left blocked.
        if (CountdownTimer._instance is { IsAlive: true } countdown)
            StartRoutine(countdown.Countdown("<size=64>", "", 3, OnCountdownFinished, true), nameof(CountdownTimer.Countdown));
        else OnCountdownFinished();
    }

    private void OnCountdownFinished()
    {
        BeginRun();
        // Comes after BeginRun, because ExitEvent does nothing until isActive is set.
        Events?.SetEventExitButton(true);
    }

    private void BeginRun()
    {
        if (Selected is not { } level) return;
        // Must be true before WrongWayCheck starts below, as that loop ends when it is false.
        isActive = true;
        isStarting = false;
        if (Driver is { } driver) driver.blockMovement = false;
        currentCheckpoint = 0;
        startTime = Now;
        Events?.EnableEventPanel();
        if (level.levelObject.IsAlive()) level.levelObject!.SetActive(true);
        // Switches on the first checkpoint and hides the rest, which also undoes what an earlier
        // run left behind. CrossCheckpoint keeps to one target at a time from here.
        for (var i = 0; i < level.checkpoints.Count; i++)
            if (level.checkpoints[i].IsAlive()) level.checkpoints[i].SetActive(i == 0);
        Events?.UpdateCheckpointText(0, level.checkpoints.Count);
        // Matches the display set just below, so OnFrame sends no update until the band first
        // drops.
        lastCalculatedStars = 3;
        nextStarThreshold = level.threeStarTime;
        // Worked out from the stars saved before this run; Finish pays from these values even
        // though it saves new progress first.
        PotentialRewards(level, SavedStars(selectedLevel), potentialRewards);
        Events?.UpdateStarsAndReward(3, potentialRewards[3], PaysPremium);
        // A retry can arrive while the previous run's check is still going; two would both switch
        // the warning.
        if (wrongWayCheckCoroutine != null) StopRoutine(wrongWayCheckCoroutine);
        wrongWayCheckCoroutine = StartRoutine(WrongWayCheck(), nameof(WrongWayCheck));
    }

    /// <summary>
    /// Counts as 0 stars when the list is gone or has no entry for the level, so the full reward is
    /// then on offer.
    /// </summary>
    private int SavedStars(int levelIndex) =>
        levelSelectionManager.IsAlive() && levelIndex >= 0 && levelIndex < levelSelectionManager!.levelsData.Count
            ? levelSelectionManager.levelsData[levelIndex].currentStars : 0;

    /// <summary>
    /// What finishing with 0 to 3 stars pays on top of the best so far: the difference between the reward of
    /// that star count and of the saved one, multiplied; nothing at or below the saved count.
    /// </summary>
    public static void PotentialRewards(TimeTrialLevel level, int saved, int[] into)
    {
        // Emeralds win when a level lists both kinds. The array passed in needs at least four
        // entries, indexed by star count.
        var list = level.emeraldRewards.Count > 0 ? level.emeraldRewards : level.coinRewards;
        // Rewards are listed from three stars down: 3 stars reads index 0 and 1 star reads index
        // 2.
        int Value(int stars) => stars <= 0 ? 0 : RewardAt(list, 3 - stars);
        into[0] = 0;
        // With rewards 300, 200, 100 and one star saved, the values before the multiplier are 0,
        // 0, 100 and 200.
        for (var s = 1; s <= 3; s++)
            into[s] = saved < s ? Multiplied(Value(s) - Value(saved)) : 0;
    }

    /// <summary>Stars for a time: 3 at or below the three-star time, down to 0 beyond the one-star time.</summary>
    public static int StarsFor(TimeTrialLevel level, float seconds) =>
        seconds <= level.threeStarTime ? 3 : seconds <= level.twoStarTime ? 2 : seconds <= level.oneStarTime ? 1 : 0;

    protected override void OnFrame()
    {
        if (!isActive || Selected is not { } level) return;
        var elapsed = Now - startTime;
        var band = StarsFor(level, elapsed);
        if (band == 0)
        {
            // Clears isActive, so the failure is reported once and not again on the next frame.
            EndRun();
            Events?.OnEventComplete(elapsed, 0, 0, false);
            return;
        }
        // The reward line is sent when the band changes, not on each frame.
        if (band != lastCalculatedStars)
        {
            lastCalculatedStars = band;
            Events?.UpdateStarsAndReward(band, potentialRewards[band], PaysPremium);
        }
        // The clock counts down to the end of the current band. With limits of 30, 40 and 50 s, 29
        // s shows 1 left, and 32 s shows 8 left for two stars.
        var limit = band == 3 ? level.threeStarTime : band == 2 ? level.twoStarTime : level.oneStarTime;
        Events?.UpdateTimeLeftText(limit - elapsed);
    }

    /// <summary>Counts the next checkpoint of the running trial; the last one finishes it.</summary>
    public void CrossCheckpoint(string checkpointName)
    {
        if (!isActive || Selected is not { } level) return;
        // The old target is switched off before the count moves on, as the index still points to
        // it.
        if (currentCheckpoint >= 0 && currentCheckpoint < level.checkpoints.Count && level.checkpoints[currentCheckpoint].IsAlive())
            level.checkpoints[currentCheckpoint].SetActive(false);
        // Counts crossed checkpoints and is also the index of the next one: with five, crossing
        // index 4 makes it 5 and the run finishes.
        currentCheckpoint++;
        Events?.UpdateCheckpointText(currentCheckpoint, level.checkpoints.Count);
        if (currentCheckpoint < level.checkpoints.Count)
        {
            if (level.checkpoints[currentCheckpoint].IsAlive()) level.checkpoints[currentCheckpoint].SetActive(true);
            return;
        }
        Finish(level);
    }

    private void Finish(TimeTrialLevel level)
    {
        if (level.levelObject.IsAlive()) level.levelObject!.SetActive(false);
        var t = Now - startTime;
        var stars = StarsFor(level, t);
        var premium = PaysPremium;
        var (toast, kind) = FinishToast(level, t, stars, potentialRewards, premium);
        ShowToast.showSpecialToastOnUiThread(toast, kind, 2);
        // Read before UpdateLevelProgress stores the new stars; afterwards the saved count would
        // no longer be below this run's, and the improvement would pay nothing.
        var reward = SavedStars(selectedLevel) < stars ? potentialRewards[stars] : 0;
        if (levelSelectionManager.IsAlive())
        {
            levelSelectionManager!.UpdateLevelProgress(selectedLevel, stars);
            levelSelectionManager.SaveProgress();
        }
        // Finishing an earlier level leaves the furthest one alone, and the last level has none
        // after it to open.
        if (selectedLevel == currentLevel && selectedLevel < levels.Count - 1)
        {
            currentLevel = selectedLevel + 1;
            Prefs.SetInt(LevelKey, currentLevel);
            // The list opens the new furthest level at once, as the saved level and the next-level action do.
            if (levelSelectionManager.IsAlive()) levelSelectionManager!.UnlockLevel(currentLevel);
            UpdateHolograms();
        }
        Events?.OnEventComplete(t, stars, reward, premium);
        EndRun();
    }

    /// <summary>The finish toast and its kind (2 for a perfect run, else 1).</summary>
    public static (string Text, int Kind) FinishToast(TimeTrialLevel level, float t, int stars, int[] potential, bool premium)
    {
        var c = premium ? "<sprite=1>" : "<sprite=2>";
        var inv = CultureInfo.InvariantCulture;
        // With limits of 30, 40 and 50 s, a run of 43.5 s earns one star and is told it missed two
        // stars by 3.500. The amount offered is the gain from the present band to the next.
        return stars switch
        {
            0 => (string.Format(inv, MissedAllToast, t - level.oneStarTime), 1),
            1 => (string.Format(inv, MissedTwoToast, t - level.twoStarTime, potential[2] - potential[1], c), 1),
            2 => (string.Format(inv, MissedThreeToast, t - level.threeStarTime, potential[3] - potential[2], c), 1),
            _ => (string.Format(inv, PerfectToast, level.threeStarTime - t), 2),
        };
    }

    /// <summary>
    /// Used for every ending and leaves selectedLevel alone, so a retry starts the same level.
    /// </summary>
    private void EndRun()
    {
        // Stopped before the warning is hidden, or the routine could show it again.
        if (wrongWayCheckCoroutine != null) StopRoutine(wrongWayCheckCoroutine);
        wrongWayCheckCoroutine = null;
        if (wrongWayPanel.IsAlive()) wrongWayPanel!.SetActive(false);
        if (Selected?.levelObject is { } root && root.IsAlive()) root.SetActive(false);
        isActive = false;
        isStarting = false;
        // Marks that no checkpoint is current; the index checks for 0 or more then fail.
        currentCheckpoint = -1;
        if (Driver is { } driver) driver.blockMovement = false;
    }

    /// <summary>The in-event exit: a running trial ends as a failure.</summary>
    public void ExitEvent()
    {
        if (!isActive) return;
        // Taken before EndRun and reported after it, so the event manager hears of the exit with
        // the run already reset.
        var elapsed = Now - startTime;
        EndRun();
        Events?.OnEventComplete(elapsed, 0, 0, false);
    }

    /// <summary>True when a car at <paramref name="car"/> facing <paramref name="forward"/> drives away from <paramref name="target"/>.</summary>
    public static bool IsWrongWay(Vector3 car, Vector3 forward, Vector3 target)
    {
        var d = target - car;
        var direction = d.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        // Both vectors have unit length if forward does, so the dot runs from 1 (straight at the
        // target) through 0 (side on) to -1 (straight away). On the target itself the direction is
        // zero and the dot is 0.
        return Vector3.Dot(direction, forward) < WrongWayDot;
    }

    private IEnumerator WrongWayCheck()
    {
        // Checks at intervals instead of each frame. EndRun normally stops it from outside; the
        // lines after the loop cover the case where it sees isActive fall by itself.
        while (isActive)
        {
            // Without a live current checkpoint there is no direction to judge, so the warning is
            // hidden instead of keeping its last state.
            if (Selected is { } level && currentCheckpoint >= 0 && currentCheckpoint < level.checkpoints.Count && level.checkpoints[currentCheckpoint].IsAlive())
            {
                var car = Driver?.Transform;
                if (car != null && wrongWayPanel.IsAlive())
                    wrongWayPanel!.SetActive(IsWrongWay(car.Position, car.Forward, level.checkpoints[currentCheckpoint].Transform.Position));
            }
            else if (wrongWayPanel.IsAlive()) wrongWayPanel!.SetActive(false);
            yield return Wait.Seconds(WrongWayInterval);
        }
        if (wrongWayPanel.IsAlive()) wrongWayPanel!.SetActive(false);
        wrongWayCheckCoroutine = null;
    }
}
