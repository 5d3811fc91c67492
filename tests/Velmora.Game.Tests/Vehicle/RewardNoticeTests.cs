/*
 * Runs the reward notices, the meter panel and the level-up popup through simulated time and
 * checks their texts, images and animator flags. The constructor builds one notice panel for each
 * test. SetBonus puts records into bonusQueue, and they are shown one after another as
 * currentBonus, which Watch samples frame by frame. The level-up tests build a popup of their own
 * on a separate canvas. Waits are placed just before and just after an expected change, so
 * altering a display time in the game code will break them.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Reward notices, the drift and jump meter panel, and the level-up popup, as the HUD builds them.</summary>
public sealed class RewardNoticeTests : GameTest
{
    /// <summary>
    /// The step length in seconds. Timings in these tests cannot be told apart more finely than
    /// this.
    /// </summary>
    private const float Frame = 0.02f;

    private readonly DriftJumpManager _notices;

    public RewardNoticeTests()
    {
        _notices = DriftJumpManager.BuildPanel(UiFactory.Canvas().Transform);
        // Lets one frame pass on the finished panel before a test makes its first call.
        Runtime.Step(Frame);
    }

    private void Run(double seconds) => Runtime.RunSeconds(seconds, Frame);

    // Every notice text that reaches the screen, in order, sampled each frame.
    private List<string> Watch(double seconds)
    {
        var seen = new List<string>();
        for (var t = 0.0; t < seconds; t += Frame)
        {
            Runtime.Step(Frame);
            var text = _notices.currentBonus != null ? _notices.bonusText!.Text : null;
            if (text != null && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
        }
        return seen;
    }

    /// <summary>
    /// The three calls come at 0, 0.3 and 0.6 s. Each adds to the notice on screen, giving 30, and
    /// starts its 2 s again.
    /// </summary>
    [Fact]
    public void Close_passes_in_a_row_add_up_into_one_notice_that_stays_2_s_after_the_last()
    {
        _notices.SetBonus(10, 10, 0, "", 0, false);
        Run(0.3);
        _notices.SetBonus(10, 10, 0, "", 0, false);
        Run(0.3);
        _notices.SetBonus(10, 10, 0, "", 0, false);
        Run(0.1);
        Assert.Equal("+30 <sprite=2>", _notices.bonusText!.Text);
        Assert.Equal(30, _notices.currentBonus!.value);
        Assert.Empty(_notices.bonusQueue);
        Assert.True(_notices.bonusAnimator!.GetBool(DriftJumpManager.ShowBonusParameter));
        // Now 1.9 s after the last call, so the notice still stands. The next wait reaches 2.1 s,
        // when it must be gone.
        Run(1.8);
        Assert.NotNull(_notices.currentBonus);
        Run(0.2);
        Assert.Null(_notices.currentBonus);
        Assert.False(_notices.bonusAnimator.GetBool(DriftJumpManager.ShowBonusParameter));
    }

    [Fact]
    public void A_speed_radar_shows_its_speed_money_and_emeralds_as_three_notices()
    {
        // One call with both a text and an amount makes two notices, with the text first. The
        // third argument selects the currency: 0 gives the money sprite, 1 the emerald one. The
        // 150 and the 3 must not be added up, although both calls have kind 2.
        _notices.SetBonus(2, 150, 0, "123 KM/H", 0, false);
        _notices.SetBonus(2, 3, 1, "", 0, false);
        Assert.Equal(new[] { "123 KM/H", "+150 <sprite=2>", "+3 <sprite=1>" }, Watch(7));
    }

    [Fact]
    public void A_landing_shows_its_money_then_the_experience_queued_a_second_later()
    {
        _notices.SetBonus(6, 18, 0, "", 7, false);
        Run(0.5);
        // Counts waiting and shown records together. At 0.5 s there is just the money, as the
        // experience has not been queued yet.
        Assert.Single(_notices.bonusQueue.Concat(new[] { _notices.currentBonus! }));
        Run(0.6);
        // At 1.1 s the experience is waiting in the queue while the money is still on screen, so
        // it does not interrupt the running notice.
        Assert.Equal(DriftJumpManager.ExperienceKind, _notices.bonusQueue.Single().type);
        Assert.Equal("+18 <sprite=2>", _notices.bonusText!.Text);
        Assert.Equal(new[] { "+18 <sprite=2>", "+7 <sprite=0>" }, Watch(4));
    }

    /// <summary>
    /// Kinds 0 and 14 move up by one, to 1 and 15. Kind 8 does not follow that pattern and becomes
    /// 13.
    /// </summary>
    [Theory]
    [InlineData(0, 7, 1)] // prop break: money record is kind 1
    [InlineData(8, 5, 13)] // keys with a new car: the emerald record is kind 13
    [InlineData(14, 100, 15)]
    public void The_amount_record_takes_the_next_kind(int type, int bonus, int recordKind)
    {
        _notices.SetBonus(type, bonus, type == 8 ? 1 : 0, "", 0, false);
        // No frame has run since the call, so the record is still in the queue. Single also shows
        // that the missing text added no record of its own.
        Assert.Equal(recordKind, _notices.bonusQueue.Single().type);
    }

    [Fact]
    public void An_empty_call_queues_nothing()
    {
        _notices.SetBonus(4, 0, 0, "", 0, false);
        // Two seconds is longer than the one-second delay for experience, so a late record would
        // be noticed as well.
        Run(2);
        Assert.Empty(_notices.bonusQueue);
        Assert.Null(_notices.currentBonus);
    }

    /// <summary>
    /// Both calls have kind 12 and no amount. Merging them as close passes are merged would lose a
    /// text, so they must appear one after the other.
    /// </summary>
    [Fact]
    public void Two_text_lines_of_one_kind_never_merge_into_an_amount()
    {
        _notices.SetBonus(12, 0, 0, "Keys found!", 0, false);
        _notices.SetBonus(12, 0, 0, "3/10", 0, false);
        Assert.Equal(new[] { "Keys found!", "3/10" }, Watch(5));
    }

    // ---- meter panel ----

    [Fact]
    public void The_race_layout_holds_until_it_is_switched_off()
    {
        _notices.EnableTimeLeft();
        Assert.True(_notices.isTimeLeftEnabled);
        Assert.Equal("0m", _notices.Meter!.Text);
        Assert.True(_notices.TimeLeft!.Object.ActiveSelf);
        Assert.False(_notices.MeterMultiplier!.Object.ActiveSelf);
        // While the race layout is on, a request for jump mode is ignored. The same call succeeds
        // further down, after DisableTimeLeft.
        _notices.SetMode(1);
        Assert.False(_notices.jumpPanel!.ActiveSelf);
        // 125.7 s is two minutes and 5.7 s. The fraction is cut off and the seconds are padded to
        // two digits.
        _notices.SetTimeLeft(125.7f);
        Assert.Equal("2:05", _notices.TimeLeft.Text);

        _notices.DisableTimeLeft();
        Assert.False(_notices.TimeLeft.Object.ActiveSelf);
        Assert.True(_notices.MeterMultiplier.Object.ActiveSelf);
        _notices.SetMode(1);
        Assert.True(_notices.jumpPanel.ActiveSelf);
        Assert.False(_notices.driftPanel!.ActiveSelf);
        Assert.Equal(DriftJumpManager.JumpMeterX, _notices.Meter.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void A_drift_race_keeps_the_meter_up()
    {
        // The panel is not given this manager; creating the component is enough for SetAnimation
        // to take the race into account.
        var races = new SceneObject("races").AddComponent<RaceManager>();
        _notices.SetAnimation(true);
        races.raceStarted = true;
        races.raceType = 1;
        // Asking to hide has no effect during a started race of type 1. With type 0 the same call
        // hides the meter, although the race is still marked as started.
        _notices.SetAnimation(false);
        Assert.True(_notices.textAnimator!.GetBool(DriftJumpManager.ShowingParameter));
        races.raceType = 0;
        _notices.SetAnimation(false);
        Assert.False(_notices.textAnimator.GetBool(DriftJumpManager.ShowingParameter));
    }

    [Fact]
    public void A_new_result_restarts_the_star_animation()
    {
        // The unit setting decides how the speed is written; with 1 it appears in KM/H.
        Prefs.SetInt(CarDriver.UnitKey, 1);
        _notices.SetCross(140, false, 2, 1, 3);
        Assert.Equal("140 KM/H", _notices.RadarCrossSpeed!.Text);
        Assert.Equal("YOUR SPEED", _notices.titleText!.Text);
        Run(1.0);
        // Comes 1 s into the first run, and true turns the value into a jump length. The change to
        // the stars falls between 1 and 1.7 s after a call, so it must now be timed from this one.
        _notices.SetCross(25, true, 3, 0, 3);
        Assert.Equal("25M", _notices.RadarCrossSpeed.Text);
        Assert.Equal("YOUR JUMP", _notices.titleText.Text);
        Run(1.0);
        Assert.Equal("YOUR JUMP", _notices.titleText.Text); // the first run's step would have shown the stars by now
        Run(0.7);
        Assert.Equal("STARS", _notices.titleText.Text);
        Assert.All(_notices.starImages, s => Assert.Same(_notices.filledStarSprite, s!.Sprite));
        Assert.True(_notices.successBadge!.Object.ActiveSelf);
        Assert.False(_notices.failBadge!.Object.ActiveSelf);
        // The reference is cleared when the run ends, so no finished animation is left behind as
        // the current one.
        Assert.Null(_notices.currentCrossAnimation);
    }

    [Fact]
    public void No_new_star_shows_the_fail_badge()
    {
        // The third argument, 1, is lower than the fourth, 2, so nothing was gained and the fail
        // badge appears. Two stars stay filled, not one.
        _notices.SetCross(90, false, 1, 2, 3);
        Run(2);
        Assert.Equal(new[] { true, true, false }, _notices.starImages.Select(s => s!.Sprite == _notices.filledStarSprite));
        Assert.False(_notices.successBadge!.Object.ActiveSelf);
        Assert.True(_notices.failBadge!.Object.ActiveSelf);
    }

    // ---- level-up popup ----

    [Theory]
    [InlineData(15, true, true, 0, 1, 1f, 15f / 14f, "14/15 lvl", "15/15 lvl")]
    [InlineData(16, false, true, 1, 1, 1f / 15f, 2f / 15f, "15/30 lvl", "16/30 lvl")]
    [InlineData(101, false, false, 5, 5, 0f, 0f, "100/-1 lvl", "101/-1 lvl")]
    public void The_level_up_popup_shows_the_rank_progress(int level, bool rankUp, bool progress, int badgeBefore, int badgeAfter,
        float fillFrom, float fillTo, string textBefore, string textAfter)
    {
        var popup = LevelUp.BuildPanel(UiFactory.Canvas().Transform);
        Runtime.Step(Frame);
        popup.ShowLevelUp(level, 1200, 12);
        var anim = popup.levelUpAnim!;
        Assert.Equal(rankUp, anim.GetBool(LevelUp.RankUpParameter));
        Assert.Equal(progress, anim.GetBool(LevelUp.RankProgressParameter));
        Assert.False(anim.GetBool(LevelUp.CarUnlockParameter));
        Assert.Equal("+<size=100%>1200 <sprite=2>   +<size=100%>12 <sprite=1>", popup.levelUpMain!.Text);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.levelUpText!.Text);
        Assert.Equal(textBefore, popup.rankLevelText!.Text);
        Assert.Same(popup.rankBadges[badgeBefore], popup.rankBadgeImage!.Sprite);
        if (level <= 100)
        {
            Assert.Equal(fillFrom, popup.lerpFrom, 4);
            Assert.Equal(fillTo, popup.lerpTo, 4);
            Assert.Equal(fillFrom, popup.rankBadgeFill!.FillAmount, 4);
        }

        // The level manager stores the level after the popup was asked to show it.
        Prefs.SetInt(LevelManager.LevelKey, level);
        // The text and the badge change about 4 s after the call: still the old ones at 3.9 s, the
        // new ones at 4.1 s.
        Run(3.9);
        Assert.Equal(textBefore, popup.rankLevelText.Text);
        Run(0.2);
        Assert.Equal(textAfter, popup.rankLevelText.Text);
        Assert.Same(popup.rankBadges[badgeAfter], popup.rankBadgeImage.Sprite);
        // A target above 1 cannot be compared with the final fill, so the rank-up row is left out
        // here along with level 101.
        if (fillTo <= 1f && level <= 100)
        {
            Run(2);
            Assert.Equal(fillTo, popup.rankBadgeFill!.FillAmount, 4);
            Assert.False(popup.rankBadgeLerp);
        }
    }

    [Fact]
    public void A_level_that_lifts_a_cars_lock_shows_that_car()
    {
        var table = new SceneObject("persistent").AddComponent<PersistentData>();
        // The entry is keyed by level and holds the car's index, so level 20 must show picture 3.
        table.carUnlockLevels[20] = 3;
        var popup = LevelUp.BuildPanel(UiFactory.Canvas().Transform);
        // The pictures share one texture but are separate objects, so comparing references can
        // still tell them apart.
        var pictures = Enumerable.Range(0, 5).Select(i => new Velmora.Engine.Rendering.Sprite(Velmora.Engine.Rendering.Texture.White, "car" + i)).ToArray();
        popup.levelUpCars = pictures;
        Runtime.Step(Frame);
        popup.ShowLevelUp(20, 100, 1);
        Assert.True(popup.levelUpAnim!.GetBool(LevelUp.CarUnlockParameter));
        Assert.True(popup.carSection!.ActiveSelf);
        Assert.Same(pictures[3], popup.levelUpCarImage!.Sprite);
        Assert.Equal("Level 20!<color=white> You've unlocked the restriction of this car!", popup.levelUpCarText!.Text);
    }
}
