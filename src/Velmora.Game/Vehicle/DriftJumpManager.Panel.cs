/*
 * Switches the widgets made by BuildPanel between the drift, jump and race layouts, and plays
 * challenge results. The flag isTimeLeftEnabled locks the race layout: while it is set SetMode
 * does nothing, so EnableTimeLeft has to pick the drift layout before setting it. Results run
 * apart from this as a routine kept in currentCrossAnimation, so that a new one can stop the last.
 * Widgets that are missing or destroyed are skipped.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Modes;

namespace Velmora.Game.Vehicle;

// The meter panel: drift or jump layout, a race's time-left clock, and the result animation of
// radars and jump challenges.
public sealed partial class DriftJumpManager
{
    /// <summary>
    /// Both are x positions of the score label inside meterRectTransform, so they add to whatever
    /// SetMeterX has set.
    /// </summary>
    public const float DriftMeterX = 68.03146f;
    public const float JumpMeterX = 87f;

    /// <summary>0 the drift layout, 1 the jump layout; a race's layout stays until it is switched off.</summary>
    public void SetMode(int mode)
    {
        if (isTimeLeftEnabled) return;
        var jump = mode == 1;
        // Any mode other than 0 and 1 leaves the panel as it is.
        if (mode != 0 && !jump) return;
        SetActive(driftPanel, !jump);
        SetActive(jumpPanel, jump);
        SetActive(levelBackground, !jump);
        // The drift layout turns the clock on as well; DriftStart hides it again when no drift
        // race is on.
        SetActive(TimeLeft?.Object, !jump);
        if (Meter.IsAlive())
        {
            var rect = Meter!.Rect;
            rect.AnchoredPosition = rect.AnchoredPosition with { X = jump ? JumpMeterX : DriftMeterX };
        }
    }

    /// <summary>Shows or hides the meter; a drift race keeps it up.</summary>
    public void SetAnimation(bool enabled)
    {
        // Just the request to hide is dropped; showing still goes through during a drift race.
        if (!enabled && RaceManager._instance is { } races && races.IsAlive && races.IsDriftRaceOn()) return;
        if (textAnimator.IsAlive()) textAnimator!.SetBool(ShowingParameter, enabled);
    }

    /// <summary>The race layout: the meter in metres and the clock, no multiplier.</summary>
    public void EnableTimeLeft()
    {
        // Must come before the flag is set below, or SetMode would return at once and a jump
        // layout would stay.
        SetMode(0);
        if (Meter.IsAlive()) Meter!.Text = "0m";
        SetActive(TimeLeft?.Object, true);
        if (textAnimator.IsAlive()) textAnimator!.SetBool(ShowingParameter, true);
        SetActive(MeterMultiplier?.Object, false);
        if (MultiplierCircle.IsAlive()) MultiplierCircle!.FillAmount = 1f;
        SetActive(jumpPanel, false);
        isTimeLeftEnabled = true;
        SetMeterX(0f);
    }

    /// <summary>
    /// OnCreate calls this too; the flag is still false then, so the layout is left alone.
    /// </summary>
    public void DisableTimeLeft()
    {
        if (!isTimeLeftEnabled) return;
        SetActive(TimeLeft?.Object, false);
        // Set directly, because SetAnimation would ignore the request while the drift race still
        // counts as on.
        if (textAnimator.IsAlive()) textAnimator!.SetBool(ShowingParameter, false);
        SetActive(MeterMultiplier?.Object, true);
        SetMeterX(-60f);
        isTimeLeftEnabled = false;
    }

    /// <summary>
    /// Changes the text alone; EnableTimeLeft is what shows the clock.
    /// </summary>
    public void SetTimeLeft(ObscuredFloat t)
    {
        if (TimeLeft.IsAlive()) TimeLeft!.Text = FormatTime(t);
    }

    /// <summary>Minutes and two-digit seconds: 125.7 s is "2:05".</summary>
    public static string FormatTime(float t)
    {
        var inv = CultureInfo.InvariantCulture;
        // Both parts round down, so 59.9 s reads "0:59" and never "0:60". There is no hour part:
        // 3600 s is "60:00".
        var minutes = (int)MathF.Floor(t / 60f);
        var seconds = (int)MathF.Floor(t % 60f);
        return minutes.ToString(inv) + ":" + seconds.ToString("00", inv);
    }

    /// <summary>Plays the result of a radar (speed) or a jump challenge (length) with the stars; a new result restarts it.</summary>
    public void SetCross(int value, bool isJump, int earnedStars, int currentStars, int maxStars)
    {
        // A routine left running would later write its own stars and badge over the new result.
        StopRoutine(currentCrossAnimation);
        currentCrossAnimation = StartRoutine(CrossAnimation(value, isJump, earnedStars, currentStars, maxStars));
    }

    private IEnumerator CrossAnimation(int value, bool isJump, int earnedStars, int currentStars, int maxStars)
    {
        // Equalling the stars already held is no success: 2 earned with 2 of 3 held gives the fail
        // badge. With all 3 held, any result gives the success badge.
        var success = earnedStars > currentStars;
        var completed = currentStars == maxStars;
        var inv = CultureInfo.InvariantCulture;
        // The value is printed without conversion, so the caller must pass a speed already in the
        // unit chosen in the settings.
        if (RadarCrossSpeed.IsAlive())
            RadarCrossSpeed!.Text = value.ToString(inv) + (isJump ? "M" : Prefs.GetInt(CarDriver.UnitKey) == 1 ? " KM/H" : " MP/H");
        if (titleText.IsAlive()) titleText!.Text = isJump ? "YOUR JUMP" : "YOUR SPEED";
        // The last result leaves one badge on, so both are cleared before the flash starts.
        SetActive(successBadge?.Object, false);
        SetActive(failBadge?.Object, false);
        if (speedRadarAnimator.IsAlive()) speedRadarAnimator!.SetTrigger(ChallengeTrigger);
        yield return Wait.Seconds(1.6f);

        if (titleText.IsAlive()) titleText!.Text = "STARS";
        // First shows the stars held before this result: with 1 held, the first is filled and the
        // others are empty.
        for (var i = 0; i < starImages.Length; i++)
            if (starImages[i].IsAlive()) starImages[i]!.Sprite = i < currentStars ? filledStarSprite : emptyStarSprite;
        yield return Wait.Seconds(delayBeforeStars - 1.6f);

        // Fills stars but never empties one, so the larger count stays: 2 held and 1 earned still
        // shows 2.
        for (var i = 0; i < earnedStars && i < starImages.Length; i++)
            if (starImages[i].IsAlive()) starImages[i]!.Sprite = filledStarSprite;
        var showSuccess = completed || success;
        SetActive(successBadge?.Object, showSuccess);
        SetActive(failBadge?.Object, !showSuccess);
        currentCrossAnimation = null;
    }

    /// <summary>
    /// Moves the score and money labels together and keeps their height.
    /// </summary>
    private void SetMeterX(float x)
    {
        if (!meterRectTransform.IsAlive()) return;
        meterRectTransform!.AnchoredPosition = meterRectTransform.AnchoredPosition with { X = x };
    }

    /// <summary>
    /// Accepts null, which lets callers pass the object of a widget that may not exist.
    /// </summary>
    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive()) o!.SetActive(active);
    }
}
