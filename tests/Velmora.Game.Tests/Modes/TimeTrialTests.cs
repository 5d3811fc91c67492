/*
 * Checks time trials at two levels: whole runs on panels built by the fixture, and the static
 * rules for stars, rewards, toasts, direction and start pose called directly. Build creates the
 * event frame, the trial and its levels, and must run before a test touches Events, Trial or List.
 * Drive then starts the selected level, advances the stepped clock and crosses both checkpoints,
 * so the elapsed time decides the stars. Money, saved stars and logged events are read afterwards
 * to judge the outcome.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;

namespace Velmora.Game.Tests.Modes;

/// <summary>
/// A time trial of three small levels (two checkpoints each, 10/12/15 s, 900/600/300 money) with its panel,
/// level list and the event frame, on a stepped clock; no countdown overlay, so a start begins the run.
/// </summary>
public abstract class TimeTrialFixture : GameTest
{
    protected EventManager Events = null!;
    protected TimeTrialEvent Trial = null!;
    /// <summary>
    /// Looked up through Trial on each use, so it works once Build has assigned Trial.
    /// </summary>
    protected LevelSelectionManager List => Trial.levelSelectionManager!;

    protected void Build(int levelCount = 3, params (string Key, string Value)[] remote)
    {
        // Remote values have to be stored before start-up, which is when they become active;
        // without any, the levels keep the values set below.
        if (remote.Length > 0) ActivatedInEarlierRun(remote);
        StartUpUntilActivated();
        var canvas = UiFactory.Canvas("Hud");
        Events = EventManager.BuildPanel(canvas.Transform);
        Trial = TimeTrialEvent.BuildPanel(canvas.Transform);
        // The event frame and the trial refer to each other, so both links are set before any
        // level is added.
        Trial.eventManager = Events;
        Events.timeTrialEvent = Trial;
        for (var i = 0; i < levelCount; i++)
        {
            var root = new SceneObject("Level" + i);
            var level = new TimeTrialEvent.TimeTrialLevel
            {
                levelObject = root, threeStarTime = 10f, twoStarTime = 12f, oneStarTime = 15f,
                coinRewards = new List<int> { 900, 600, 300 }, emeraldRewards = new List<int>(),
            };
            for (var k = 0; k < 2; k++)
            {
                var cp = new SceneObject("Checkpoint" + (k + 1), root.Transform);
                cp.Transform.Position = new Vector3(0f, 0f, 100f * (k + 1));
                // Turned by 180 degrees, a checkpoint faces -Z. For the one at z = 100, PoseBefore
                // gives z = 90 looking along +Z, towards the checkpoint.
                cp.Transform.Rotation = Rotation.Euler(0f, 180f, 0f);
                level.checkpoints.Add(cp);
            }
            root.SetActive(false);
            Trial.levels.Add(level);
        }
        // The level list fills in while frames run, so the build is finished when it shows one
        // element per level.
        StepUntil(() => List.levelUIElements.Count == levelCount);
    }

    protected void Step(float seconds)
    {
        // Advances in steps of 0.05 s, rounding up to a whole step. The 1e-4 margin stops float
        // error in the running sum from adding one step too many: 1 s gives 20 steps, not 21.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f) Runtime.Step(0.05f);
    }

    /// <summary>Runs the selected level to its finish after <paramref name="seconds"/>.</summary>
    protected void Drive(float seconds)
    {
        // The run must be active before time passes, and the checkpoints are crossed in order;
        // crossing the second one ends it.
        Trial.StartTimeTrial(false, false);
        Assert.True(Trial.isActive);
        Step(seconds);
        Trial.CrossCheckpoint("Checkpoint1");
        Trial.CrossCheckpoint("Checkpoint2");
        Assert.False(Trial.isActive);
    }

    protected static TimeTrialEvent.TimeTrialLevel Level(float three, float two, float one, int[] coins, int[] emeralds) => new()
    {
        threeStarTime = three, twoStarTime = two, oneStarTime = one, coinRewards = coins.ToList(), emeraldRewards = emeralds.ToList(),
    };
}

public sealed class TimeTrialRewardTests : TimeTrialFixture
{
    /// <summary>
    /// Each row gives the JSON, the coin and emerald lists expected on level 1, the hologram text,
    /// the panel text and whether the list marks the reward as emeralds. In the second row the
    /// fourth coin value, 1, is dropped because three star counts are paid.
    /// </summary>
    public static TheoryData<string, int[], int[], string, string, bool> Overrides => new()
    {
        // Both lists: premium wins everywhere.
        { """{"levels":[{"threeStarTime":8,"emeraldRewards":[30,20,10],"coinRewards":[900,600,300]}]}""", new int[0], new[] { 30, 20, 10 }, "+ 30 <sprite=1>", "Up to 30 <sprite=1>  1350 <sprite=0>", true },
        { """{"levels":[{"threeStarTime":8,"coinRewards":[2000,1000,500,1]}]}""", new[] { 2000, 1000, 500 }, new int[0], "+ 2,000 <sprite=2>", "Up to 2,000 <sprite=2>  1000 <sprite=0>", false },
        // Too short a list changes no reward (the time still applies).
        { """{"levels":[{"threeStarTime":8,"coinRewards":[5,4]}]}""", new[] { 900, 600, 300 }, new int[0], "+ 900 <sprite=2>", "Up to 900 <sprite=2>  450 <sprite=0>", false },
        { "not json", new[] { 900, 600, 300 }, new int[0], "+ 900 <sprite=2>", "Up to 900 <sprite=2>  450 <sprite=0>", false },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void The_remote_override_replaces_times_and_one_currency(string json, int[] coins, int[] emeralds, string hologram, string panel, bool premiumInList)
    {
        Build(3, (TimeTrialEvent.ConfigKey, json));
        var caption = UiFactory.Label(new SceneObject("holo").Transform, "");
        Trial.timeTrialHologramTexts.Add(caption);
        Trial.UpdateHolograms();

        var level = Trial.levels[0];
        Assert.Equal(coins, level.coinRewards);
        Assert.Equal(emeralds, level.emeraldRewards);
        // Text that is not JSON leaves the built-in 10 s in place, while the short-list row still
        // takes its 8 s.
        Assert.Equal(json.StartsWith('{') ? 8f : 10f, level.threeStarTime);
        // The JSON names no two-star time and has one entry, so this limit and the second level's
        // times keep their built-in values.
        Assert.Equal(12f, level.twoStarTime);
        Assert.Equal(10f, Trial.levels[1].threeStarTime);
        Assert.Equal(hologram, caption.Text);
        Assert.Equal(premiumInList, List.levelsData[0].isEmeraldReward);
        // The panel texts compared below are read after the event has been set.
        Trial.SetEvent("TimeTrial", false);
        Assert.Equal(panel, Trial.rewardText!.Text);
        Assert.Equal("LEVEL <color=#FFA500>1</color>", Trial.levelText!.Text);
    }

    [Theory]
    [InlineData(new[] { 900, 600, 300 }, 0, new[] { 0, 300, 600, 900 })]
    [InlineData(new[] { 900, 600, 300 }, 1, new[] { 0, 0, 300, 600 })]
    [InlineData(new[] { 900, 600, 300 }, 3, new[] { 0, 0, 0, 0 })]
    // A paying list shorter than three pays nothing for the star counts it lacks.
    [InlineData(new[] { 900 }, 0, new[] { 0, 0, 0, 900 })]
    [InlineData(new int[0], 0, new[] { 0, 0, 0, 0 })]
    public void Potential_rewards_are_the_difference_to_the_saved_stars(int[] rewards, int saved, int[] expected)
    {
        // The index is the star count, while the reward list runs from three stars down to one.
        // With 900, 600, 300 and one star saved, two stars give 600 - 300 = 300 and three give 900
        // - 300 = 600; counts at or below the saved one give 0.
        var into = new int[4];
        TimeTrialEvent.PotentialRewards(Level(10, 12, 15, rewards, Array.Empty<int>()), saved, into);
        Assert.Equal(expected, into);
    }

    /// <summary>
    /// Limits are inclusive: exactly 10 s still earns three stars, and 10.001 s drops to two.
    /// </summary>
    [Theory]
    [InlineData(10f, 3)]
    [InlineData(10.001f, 2)]
    [InlineData(12f, 2)]
    [InlineData(15f, 1)]
    [InlineData(15.01f, 0)]
    public void A_time_at_a_limit_earns_that_limits_stars(float seconds, int stars) =>
        Assert.Equal(stars, TimeTrialEvent.StarsFor(Level(10, 12, 15, new[] { 1, 1, 1 }, Array.Empty<int>()), seconds));

    [Fact]
    public void Two_stars_over_a_saved_one_pay_300_then_three_the_rest_and_again_nothing()
    {
        Build();
        // The saved star is written first and then loaded, so the run is paid against one star
        // already earned.
        Prefs.SetInt(LevelSelectionManager.StarsKey(0), 1);
        List.LoadProgress();
        Trial.selectedLevel = 0;
        var money = MarketManager.GetCurrentMoney(0);

        // 11 s lies between the 10 s and 12 s limits, so it earns two stars: 600 less the 300
        // already covered by one star.
        Drive(11f);
        Assert.Equal(money + 300, MarketManager.GetCurrentMoney(0));
        Assert.Equal(2, Prefs.GetInt(LevelSelectionManager.StarsKey(0)));
        var success = Analytics.Named(EventManager.SuccessEvent).Single();
        Assert.Equal("300", success.Find("event_reward_amount")?.ValueText);

        Events.OnRetryLevel();
        Drive(5f);
        // The first 5 s run raises two stars to three and pays 900 - 600 = 300. This repeat
        // improves nothing and pays 0, yet still logs a success event.
        Drive(5f);
        Assert.Equal(money + 300 + 300, MarketManager.GetCurrentMoney(0));
        var last = Analytics.Named(EventManager.SuccessEvent).Last();
        Assert.Equal("0", last.Find("event_reward_amount")?.ValueText);
    }

    /// <summary>
    /// The time shown is the distance to the next better limit, such as 13.25 - 12 = 1.250. The
    /// reward is the step between neighbouring star counts, 600 - 300 or 900 - 600, not the full
    /// amount. The last number is the toast kind: 1 for a miss, 2 for a three-star finish.
    /// </summary>
    public static TheoryData<float, int, string, int> Toasts => new()
    {
        { 16.5f, 0, "You've missed it by <color=#FFA500>1.500</color> seconds! Try again!", 1 },
        { 13.25f, 1, "You've missed 2 stars by <color=#FFA500>1.250</color> seconds! Try again to hit  +300 <sprite=2>", 1 },
        { 11f, 2, "You've missed 3 stars by <color=#FFA500>1.000</color> seconds! Try again to hit  +300 <sprite=2>", 1 },
        { 9.5f, 3, "<color=#FFA500>Perfect!</color> You beat the 3-star time by <color=#FFA500>0.500</color> seconds!", 2 },
    };

    [Theory]
    [MemberData(nameof(Toasts))]
    public void The_finish_toast_names_the_missed_time_and_the_next_reward(float t, int stars, string text, int kind)
    {
        var level = Level(10, 12, 15, new[] { 900, 600, 300 }, Array.Empty<int>());
        var potential = new int[4];
        TimeTrialEvent.PotentialRewards(level, 0, potential);
        Assert.Equal((text, kind), TimeTrialEvent.FinishToast(level, t, stars, potential, false));
    }

    [Fact]
    public void Running_past_the_one_star_time_fails_the_run_once()
    {
        Build();
        Trial.StartTimeTrial(false, false);
        // 15.2 s passes the 15 s limit by a few steps, with no checkpoint crossed.
        Step(15.2f);
        Assert.False(Trial.isActive);
        Assert.True(Events.failPanel!.ActiveSelf);
        Assert.Single(Analytics.Named(EventManager.FailEvent));
        // Time running on after the failure must not log a second fail event.
        Step(1f);
        Assert.Single(Analytics.Named(EventManager.FailEvent));
        Assert.Equal(0, Prefs.GetInt(TimeTrialEvent.LevelKey));
    }

    [Fact]
    public void The_time_left_and_stars_follow_the_current_band()
    {
        Build();
        Trial.StartTimeTrial(false, false);
        Step(1f);
        // One second into the three-star band leaves 10 - 1 = 9 s. The first eight characters are
        // compared, so text after the time does not matter.
        Assert.Equal("0:09.000", Events.timeLeftText!.Text[..8]);
        Assert.Equal("+ 900 <sprite=2>", Events.currentRewardText!.Text);
        // Now 11 s in total, past the 10 s limit: the band drops to two stars, the reward to 600,
        // and the third star image, index 2, goes empty.
        Step(10f);
        Assert.Equal(2, Trial.lastCalculatedStars);
        Assert.Equal("+ 600 <sprite=2>", Events.currentRewardText.Text);
        Assert.Same(Events.emptyStarSprite, Events.starImages[2]!.Sprite);
    }
}

/// <summary>
/// Covers the geometry rules with plain vectors and a single scene object, so no panel or clock is
/// needed.
/// </summary>
public sealed class WrongWayAndPoseTests
{
    [Theory]
    [InlineData(0f, 0f, -1f, true)]    // straight away
    [InlineData(1f, 0f, 0f, false)]    // at right angles
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(0.9539f, 0f, -0.3f, false)] // exactly -0.3 is not below it
    [InlineData(0.9f, 0f, -0.4359f, true)]
    public void The_warning_shows_below_a_dot_of_minus_0_3(float fx, float fy, float fz, bool wrong) =>
        Assert.Equal(wrong, TimeTrialEvent.IsWrongWay(Vector3.Zero, new Vector3(fx, fy, fz), new Vector3(0f, 0f, 50f)));

    /// <summary>
    /// With the car exactly on its target there is no direction to compare, and the answer must
    /// still be a plain false.
    /// </summary>
    [Fact]
    public void A_car_on_its_checkpoint_is_never_the_wrong_way() =>
        Assert.False(TimeTrialEvent.IsWrongWay(new Vector3(1f, 2f, 3f), -Vector3.UnitZ, new Vector3(1f, 2f, 3f)));

    [Fact]
    public void The_start_pose_stands_ten_metres_along_the_checkpoint_turned_round()
    {
        // A yaw of 90 degrees points the checkpoint along +X, so ten metres on from x = 5 is x =
        // 15. The returned rotation looks back along -X, towards the checkpoint.
        var cp = new SceneObject("cp");
        cp.Transform.Position = new Vector3(5f, 2f, 0f);
        cp.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var (position, rotation) = TimeTrialEvent.PoseBefore(cp.Transform);
        Assert.True(Vector3.Distance(new Vector3(15f, 2f, 0f), position) < 1e-3f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitX, forward) < 1e-3f);
    }
}
