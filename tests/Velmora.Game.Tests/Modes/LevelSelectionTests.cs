/*
 * Checks the time-trial level list and, in the last class, the geometry of the world's courses.
 * The list tests drive the fixture's Trial and List: Build sets them up, SetEvent opens the panel,
 * Drive finishes a run in the given seconds, and Restart followed by Build stands for a reload.
 * Progress lives in two places that must agree: the furthest level, a zero-based index in Prefs,
 * and the unlock flag and stars of each entry in levelsData. The course test needs none of that
 * and reads WorldLayout directly.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.World;
using Velmora.Game.Modes;

namespace Velmora.Game.Tests.Modes;

/// <summary>The level list: info texts, unlocking with the saved furthest level, selection and the button build.</summary>
public sealed class LevelSelectionTests : TimeTrialFixture
{
    /// <summary>
    /// The stars already earned index the rewards 900, 600 and 300, so 1 star shows 600, and 3
    /// stars run past the list and show "Completed!". A multiplier of 2 turns 900 into 1,800 with a
    /// thousands separator, and the premium flag swaps sprite 2 for sprite 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, "1", "+900 <sprite=2>")]
    [InlineData(1, false, "1", "+600 <sprite=2>")]
    [InlineData(2, false, "1", "+300 <sprite=2>")]
    [InlineData(3, false, "1", "Completed!")]
    [InlineData(2, true, "1", "+300 <sprite=1>")]
    [InlineData(0, false, "2", "+1,800 <sprite=2>")]
    public void The_info_text_shows_the_reward_still_to_earn_multiplied(int stars, bool premium, string multiplier, string expected)
    {
        // InfoText takes only the level data, so the multiplier has to be in place through Build
        // before it is called.
        Build(1, ("MoneyMultiplier", multiplier));
        var data = new LevelSelectionManager.LevelData { currentStars = stars, isEmeraldReward = premium, rewardsPerStar = new List<int> { 900, 600, 300 } };
        Assert.Equal(expected, LevelSelectionManager.InfoText(data));
    }

    [Fact]
    public void A_first_run_shows_level_one_unlocked_and_selected_with_its_full_reward()
    {
        Build();
        Trial.SetEvent("TimeTrial", false);
        Assert.True(Trial.timeTrialPanel!.ActiveSelf);
        var first = List.levelUIElements[0];
        Assert.True(first.selectedOverlay!.Enabled);
        Assert.False(first.lockedOverlay!.ActiveSelf);
        Assert.Equal("+900 <sprite=2>", first.infoText!.Text);
        Assert.Equal("1", first.levelNumberText!.Text);
        Assert.All(List.levelUIElements.Skip(1), h => Assert.True(h.lockedOverlay!.ActiveSelf));
    }

    // Finishing the furthest level opens the next one in the list at once, whatever the stars, as the
    // saved furthest level (and so a reload and the next-level action) does.
    [Theory]
    [InlineData(14f, 1)]
    [InlineData(11f, 2)]
    [InlineData(5f, 3)]
    public void Finishing_the_furthest_level_unlocks_the_next_at_once_and_after_a_reload(float seconds, int stars)
    {
        Build();
        Trial.SetEvent("TimeTrial", false);
        // The finishing time decides the stars: 14 seconds earn one, 11 two and 5 three.
        Drive(seconds);
        Assert.Equal(stars, List.levelsData[0].currentStars);
        Assert.True(List.levelsData[1].isUnlocked);
        Assert.False(List.levelUIElements[1].lockedOverlay!.ActiveSelf);
        // One finish opens one level, not the whole rest of the list.
        Assert.False(List.levelsData[2].isUnlocked);
        // The saved value is a zero-based index, so 1 means the second level.
        Assert.Equal(1, Prefs.GetInt(TimeTrialEvent.LevelKey));
        Assert.Equal(1, Trial.currentLevel);

        // After the restart the unlock flag and stars can only come from what was saved.
        Restart();
        Build();
        Assert.True(List.levelsData[1].isUnlocked);
        Assert.Equal(stars, List.levelsData[0].currentStars);
        Assert.Equal(1, Trial.OnPanelOpenLevel());
    }

    /// <summary>
    /// With level 2 as the furthest, level 1 is run twice. One star (14 seconds) opens nothing,
    /// while two stars (11 seconds) open level 2; neither run may move the furthest level past 2.
    /// </summary>
    [Fact]
    public void A_replayed_earlier_level_moves_nothing_on_but_a_two_star_result_opens_its_successor()
    {
        Build();
        Prefs.SetInt(TimeTrialEvent.LevelKey, 2);
        List.LoadProgress();
        Trial.currentLevel = 2;
        // The flag is cleared by hand after loading, so that its return can only come from the
        // second run.
        List.levelsData[2].isUnlocked = false;
        Trial.selectedLevel = 1;
        Drive(14f);
        Assert.Equal(2, Trial.currentLevel);
        Assert.False(List.levelsData[2].isUnlocked);
        Events.OnRetryLevel();
        Drive(11f);
        Assert.True(List.levelsData[2].isUnlocked);
    }

    [Fact]
    public void A_locked_click_changes_nothing_and_an_unlocked_one_selects_and_tells()
    {
        Build();
        Trial.SetEvent("TimeTrial", false);
        var raised = new List<int>();
        List.OnLevelSelected += raised.Add;
        List.levelUIElements[2].levelButton!.Press();
        Assert.Empty(raised);
        Assert.Equal(0, List.selectedLevel);
        Assert.True(List.levelUIElements[0].selectedOverlay!.Enabled);

        // Unlocking the same index lets the same button go through, which shows that the lock
        // alone stopped the first press.
        List.UnlockLevel(2);
        List.levelUIElements[2].levelButton!.Press();
        Assert.Equal(new[] { 2 }, raised);
        Assert.Equal(2, Trial.selectedLevel);
        Assert.False(List.levelUIElements[0].selectedOverlay!.Enabled);
        Assert.True(List.levelUIElements[2].selectedOverlay!.Enabled);
    }

    [Fact]
    public void A_rebuild_at_the_same_count_reuses_the_buttons_and_another_count_replaces_them()
    {
        Build();
        // ToList takes a copy, because comparing the live list with itself after the rebuild would
        // prove nothing.
        var before = List.levelUIElements.ToList();
        Trial.PopulateLevelList();
        Assert.Equal(before, List.levelUIElements);
        Assert.All(before, h => Assert.True(h.IsAlive));
        // A reused button must keep a single click handler; a second one would make one press
        // select twice.
        Assert.Equal(1, before[1].levelButton!.Clicked.Count);

        Trial.levels.RemoveAt(2);
        Trial.PopulateLevelList();
        // The step lets a destruction that waits for the end of the frame take effect before
        // IsAlive is read.
        Runtime.Step(0.02f);
        Assert.Equal(2, List.levelUIElements.Count);
        // All three old buttons go, not just the surplus one.
        Assert.All(before, h => Assert.False(h.IsAlive));
        Assert.Equal(2, List.levelsData.Count);
    }

    [Fact]
    public void A_template_without_its_holder_stops_the_build_with_an_error()
    {
        Build();
        List.levelButtonPrefab = new SceneObject("Plain");
        // Five levels differ from the three already built, so the build cannot get by with reusing
        // buttons and has to use the plain template.
        List.PopulateLevelData(5, _ => (new List<int> { 1, 1, 1 }, false), 0);
        Assert.Contains(LevelSelectionManager.NoHolderError, Logs.Errors);
        Assert.Empty(List.levelUIElements);
    }

    /// <summary>
    /// With three levels the valid indices are 0 to 2, so a stored 9 becomes 2 and a stored -4
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 2)]
    [InlineData(-4, 0)]
    public void Opening_the_panel_selects_the_saved_level_kept_within_the_list(int stored, int expected)
    {
        Build();
        Prefs.SetInt(TimeTrialEvent.LevelKey, stored);
        Assert.Equal(expected, List.OnPanelOpen());
        Assert.True(List.levelUIElements[expected].selectedOverlay!.Enabled);
    }
}

internal static class TrialTestExtensions
{
    /// <summary>
    /// Opens the panel through the trial's own manager and returns the index it selected; the trial
    /// must be built first, or the manager is null.
    /// </summary>
    public static int OnPanelOpenLevel(this TimeTrialEvent trial) => trial.levelSelectionManager!.OnPanelOpen();
}

/// <summary>The world's courses: every start and respawn pose faces on through the course.</summary>
public sealed class TimeTrialCourseContentTests
{
    /// <summary>
    /// For each checkpoint, takes the pose PoseBefore gives and demands that this checkpoint and
    /// the next lie in the half-plane it faces. Failures are gathered in a list, so one run names
    /// every bad pose.
    /// </summary>
    [Fact]
    public void From_every_checkpoint_pose_that_checkpoint_and_the_next_lie_ahead()
    {
        var layout = WorldLayout.Create();
        Assert.Equal(4, layout.TimeTrials.Count);
        var wrong = new List<string>();
        foreach (var course in layout.TimeTrials)
        {
            Assert.True(course.CoinRewards.Length >= 3);
            // The limits are times, so more stars need an equal or shorter one.
            Assert.True(course.ThreeStar <= course.TwoStar && course.TwoStar <= course.OneStar);
            for (var i = 0; i < course.Checkpoints.Length; i++)
            {
                // PoseBefore reads a transform, so the layout's plain position and rotation are
                // put on a throwaway object.
                var cp = new SceneObject("cp");
                cp.Transform.Position = course.Checkpoints[i].Position;
                cp.Transform.Rotation = course.Checkpoints[i].Rotation;
                var (position, rotation) = TimeTrialEvent.PoseBefore(cp.Transform);
                var forward = Vector3.Transform(Vector3.UnitZ, rotation);
                // The upper bound is clamped, so the last checkpoint is tested only against
                // itself.
                for (var j = i; j <= Math.Min(i + 1, course.Checkpoints.Length - 1); j++)
                {
                    var to = course.Checkpoints[j].Position - position;
                    // Height is dropped so that a slope cannot affect the result.
                    to.Y = 0f;
                    // Only the sign matters: facing (0,0,1), an offset of (3,0,4) gives 0.8 and
                    // passes, while zero or less means sideways or behind.
                    if (Vector3.Dot(Vector3.Normalize(to), forward) <= 0f) wrong.Add($"{course.Name} pose {i + 1} -> checkpoint {j + 1}");
                }
            }
        }
        Assert.Empty(wrong);
    }
}
