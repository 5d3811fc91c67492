/*
 * Checks the player's level: the experience curve in LevelManager, the ranks in BadgeManager, the
 * level displays of menu and game, the level-up and the car unlock table in PersistentData. Tests
 * write experience and saved level to Prefs, build the needed objects by hand and then let the
 * manager compute through a frame step, Init, CalculateLevel or CheckLvl. Prefs and
 * IsMenuOrNot.IsMenu are shared static state, and a test sets what it needs of them before that
 * computation. The results are read from the wired UI, the saved level, the balances and the calls
 * sent to other players.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Foundation;

public class LevelTests : GameTest
{
    private const float Frame = 0.1f;

    private static float Xp
    {
        set => Prefs.SetFloat(MarketManager.XPKey, value);
    }

    private static int SavedLevel
    {
        get => Prefs.GetInt(LevelManager.LevelKey);
        set => Prefs.SetInt(LevelManager.LevelKey, value);
    }

    private static Transform Canvas() => new SceneObject("Canvas").AddComponent<Canvas>().Transform;

    /// <summary>The first experience of a level on the default curve.</summary>
    private static float FirstXpOf(int level) => level <= 1 ? 0f : 400f + 600f * (level - 2) / 3f * (level - 2);

    /// <summary>
    /// Level n from 2 up starts at 400 + 200 * (n - 2)^2: level 5 at 400 + 200 * 9 = 2200, level 10
    /// at 400 + 200 * 64 = 13200. The lower bound belongs to the level and the upper one to the
    /// next, so 399.9 is level 1 and 400 is level 2. NaN and negative totals fall to level 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f, 400f)]
    [InlineData(399.9f, 1, 0f, 400f)]
    [InlineData(400f, 2, 400f, 600f)]
    [InlineData(599f, 2, 400f, 600f)]
    [InlineData(600f, 3, 600f, 1200f)]
    [InlineData(1200f, 4, 1200f, 2200f)]
    [InlineData(2200f, 5, 2200f, 3600f)]
    [InlineData(13200f, 10, 13200f, 16600f)]
    [InlineData(16599f, 10, 13200f, 16600f)]
    [InlineData(34200f, 15, 34200f, 39600f)]
    [InlineData(float.NaN, 1, 0f, 400f)]
    [InlineData(-50f, 1, 0f, 400f)]
    public void Experience_gives_the_level_and_its_bounds_on_the_curve(float xp, int level, float bottom, float top)
    {
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        Assert.Equal(level, levels.CalculateLevelWithXp(xp));
        Assert.Equal(bottom, levels.levelBottomXP);
        Assert.Equal(top, levels.levelTopXP);
        // Progress is not clamped for a negative total: -50 gives -50 / 400 = -0.125. For NaN
        // there is no share to compare.
        if (!float.IsNaN(xp)) Assert.Equal((xp - bottom) / (top - bottom), levels.currentLevelProgress);
    }

    [Theory]
    [InlineData(1e6f)]
    [InlineData(2.5e9f)]
    [InlineData(123456.7f)]
    public void The_level_search_agrees_with_walking_up_the_curve(float xp)
    {
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        // GetXPForLevel takes the level minus 2, so GetXPForLevel(k - 1) is where level k + 1
        // begins. The walk stops at the first k whose upper bound lies above the total. Starting
        // at 2 is right just for totals of 400 or more, which all the rows are.
        var k = 2;
        while (levels.GetXPForLevel(k - 1) <= xp) k++;
        Assert.Equal(k, levels.CalculateLevelWithXp(xp));
    }

    // Totals whose level lies far up the curve (walking up to them would take up to 2^31 steps):
    // the answer is the level whose bounds hold the total, near the curve's inverse.
    [Theory]
    [InlineData(1e9f)]
    [InlineData(1e12f)]
    [InlineData(1e15f)]
    [InlineData(1e18f)]
    [InlineData(5e20f)]
    public void A_huge_experience_total_gets_the_level_whose_bounds_hold_it(float xp)
    {
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        var level = levels.CalculateLevelWithXp(xp);

        Assert.InRange(xp, levels.levelBottomXP, levels.levelTopXP);
        // InRange accepts both ends, so this line adds that the upper bound itself belongs to the
        // next level.
        Assert.True(xp < levels.levelTopXP);
        Assert.Equal(levels.GetXPForLevel(level - 2), levels.levelBottomXP);
        Assert.Equal(levels.GetXPForLevel(level - 1), levels.levelTopXP);
        // The curve is worked in floats, whose steps grow with the level: allow a millionth.
        var inverse = Math.Sqrt((xp - 400.0) / 200.0) + 2;
        // At 1e9 the inverse is about 2238 and the floor of two levels applies; at 5e20 it is
        // about 1.58e9 and the slack grows to roughly 1580 levels.
        var slack = Math.Max(2, inverse * 1e-6);
        Assert.InRange(level, inverse - slack, inverse + slack);
        Assert.InRange(levels.currentLevelProgress, 0f, 1f);
    }

    [Fact]
    public void A_total_beyond_the_last_level_stops_at_the_last_level()
    {
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        // The last level begins near 200 * (2^31)^2, about 9.2e20, far below 3e38. The level must
        // stop at int.MaxValue instead of overflowing.
        Assert.Equal(int.MaxValue, levels.CalculateLevelWithXp(3e38f));
        Assert.Equal(levels.GetXPForLevel(int.MaxValue - 2), levels.levelBottomXP);
        Assert.True(levels.levelBottomXP < 3e38f);
    }

    /// <summary>
    /// Ranks start at levels 1, 15, 30, 50, 75 and 100, and the starting level already belongs to
    /// the new rank. Level 0 is treated like the first rank, and the top rank reports -1 because no
    /// threshold follows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 15)]
    [InlineData(1, 0, 1, 15)]
    [InlineData(14, 0, 1, 15)]
    [InlineData(15, 1, 15, 30)]
    [InlineData(29, 1, 15, 30)]
    [InlineData(30, 2, 30, 50)]
    [InlineData(49, 2, 30, 50)]
    [InlineData(50, 3, 50, 75)]
    [InlineData(74, 3, 50, 75)]
    [InlineData(75, 4, 75, 100)]
    [InlineData(99, 4, 75, 100)]
    [InlineData(100, 5, 100, -1)]
    [InlineData(101, 5, 100, -1)]
    [InlineData(5000, 5, 100, -1)]
    public void Levels_map_to_six_ranks(int level, int rank, int current, int next)
    {
        Assert.Equal(rank, BadgeManager.CalculateRank(level));
        Assert.Equal((current, next), BadgeManager.GetBadgeThresholds(level));
        Assert.Equal(next, BadgeManager.NextBadgeThereshold(level));
    }

    /// <summary>
    /// Level 1 does not count as a threshold although the first rank starts there. Level 100 starts
    /// the last rank but is not yet "highest"; that begins at 101.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(15, true, false)]
    [InlineData(16, false, false)]
    [InlineData(99, false, false)]
    [InlineData(100, true, false)]
    [InlineData(101, false, true)]
    public void The_saved_level_tells_whether_it_starts_a_rank_or_is_past_the_last(int saved, bool atThreshold, bool highest)
    {
        SavedLevel = saved;
        Assert.Equal(atThreshold, BadgeManager.IsLevelAtRankThreshold());
        Assert.Equal(highest, BadgeManager.IsHighestRank());
    }

    /// <summary>
    /// Keeps the built UI parts at hand, so a test can check them without searching the manager's
    /// arrays.
    /// </summary>
    private sealed class MenuLevel
    {
        public required LevelManager Levels;
        public required Image Bar;
        public required Label Text;
        public required Image Badge;
        public required SceneObject NextPanel;
        public required Image NextBadge;
        public required Image NextFill;
        public required Label NextText;
    }

    private static MenuLevel BuildMenuLevel(Sprite[] badges)
    {
        var canvas = Canvas();
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        var menu = new MenuLevel
        {
            Levels = levels,
            Bar = UiFactory.Image(canvas, "bar", Color.White, type: ImageType.Filled),
            Text = UiFactory.Label(canvas, ""),
            Badge = UiFactory.Image(canvas, "badge", Color.White),
            NextPanel = UiFactory.Rect(canvas, "next").Object,
            NextBadge = UiFactory.Image(canvas, "next badge", Color.White),
            NextFill = UiFactory.Image(canvas, "next fill", Color.White, type: ImageType.Filled),
            NextText = UiFactory.Label(canvas, ""),
        };
        // The null slots sit after the bar but before the text, so the manager has to skip an
        // empty entry and still serve the ones behind it.
        levels.levelBars = new Image?[] { menu.Bar, null };
        levels.lvlTexts = new Label?[] { null, menu.Text };
        levels.rankBadgeImages = new Image?[] { menu.Badge };
        levels.rankBadges = badges;
        levels.nextRankPanel = menu.NextPanel;
        levels.nextRankBadgeImage = menu.NextBadge;
        levels.nextRankBadgeFillImage = menu.NextFill;
        levels.nextRankBadgeText = menu.NextText;
        return menu;
    }

    /// <summary>
    /// The fill counts the current level as reached: (level - current + 1) / (next - current).
    /// Level 15 gives 1 / 15, and level 14 gives 14 / 14, a full badge one level before the rank
    /// changes. From 100 on there is no next rank and the panel is hidden.
    /// </summary>
    [Theory]
    [InlineData(14, 0, 1, 1f, "14/15<size=11>lvl")]
    [InlineData(15, 1, 2, 1f / 15f, "15/30<size=11>lvl")]
    [InlineData(99, 4, 5, 1f, "99/100<size=11>lvl")]
    [InlineData(100, 5, -1, 0f, null)]
    [InlineData(101, 5, -1, 0f, null)]
    public void The_menu_shows_the_rank_badge_and_the_way_to_the_next_rank(int level, int rank, int nextRank, float fill, string? text)
    {
        IsMenuOrNot.IsMenu = true;
        var badges = GameSprites.RankBadges;
        var menu = BuildMenuLevel(badges);
        // Starting exactly at the level's first experience point makes the expected level bar
        // empty.
        Xp = FirstXpOf(level);
        Runtime.Step(Frame); // the menu's level manager computes when it starts

        Assert.Equal(level, SavedLevel);
        Assert.Equal(level.ToString(), menu.Text.Text);
        Assert.Same(badges[rank], menu.Badge.Sprite);
        Assert.Equal(0f, menu.Bar.FillAmount);
        Assert.Equal(nextRank >= 0, menu.NextPanel.ActiveSelf);
        if (nextRank < 0) return;
        Assert.Same(badges[nextRank], menu.NextBadge.Sprite);
        Assert.Equal(fill, menu.NextFill.FillAmount, 5);
        Assert.Equal(text, menu.NextText.Text);
    }

    /// <summary>
    /// Level 40 has rank 2 and next rank 3, both past the end of a list of two. The badge stays
    /// unset without an exception, and the panel for the next rank still shows.
    /// </summary>
    [Fact]
    public void A_shorter_badge_list_leaves_the_missing_badges_alone()
    {
        IsMenuOrNot.IsMenu = true;
        var menu = BuildMenuLevel(GameSprites.RankBadges.Take(2).ToArray());
        Xp = FirstXpOf(40);
        Runtime.Step(Frame);
        Assert.Null(menu.Badge.Sprite);
        Assert.True(menu.NextPanel.ActiveSelf);
    }

    private sealed class GameLevel
    {
        public required LevelManager Levels;
        public required CarDriver Driver;
        public required Image Bar;
        public required Label Text;
    }

    /// <summary>
    /// Builds a car, a reference hub and a level manager for play outside the menu. Saved level and
    /// experience must be in Prefs before the call, since Init at the end works from them.
    /// </summary>
    private static GameLevel BuildGameLevel(bool withDriver = true, NetworkView? view = null)
    {
        IsMenuOrNot.IsMenu = false;
        var canvas = Canvas();
        var car = new SceneObject("car");
        var references = car.AddComponent<CarReferences>();
        var driver = car.AddComponent<CarDriver>();
        // The driver component stays on the car either way. Only the reference is left out, which
        // is what the manager has to cope with.
        references.carDriver = withDriver ? driver : null;
        references.photonView = view;
        var hub = new SceneObject("hub") { Tag = SceneTags.Managers }.AddComponent<GameReferences>();
        hub.carReferences = references;
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        var game = new GameLevel
        {
            Levels = levels, Driver = driver,
            Bar = UiFactory.Image(canvas, "bar", Color.White, type: ImageType.Filled),
            Text = UiFactory.Label(canvas, ""),
        };
        levels.levelBars = new Image?[] { game.Bar };
        levels.lvlTexts = new Label?[] { game.Text };
        // Called directly once the UI is wired, so no frame step is needed before a test changes
        // the experience.
        levels.Init();
        return game;
    }

    /// <summary>
    /// 3500 lies in level 5 (2200 to 3600) and 3700 in level 6 (3600 to 5400), so the bar shows 100
    /// / 1800. The second check finds the saved level already at 6 and must not pay again.
    /// </summary>
    [Fact]
    public void Rising_past_a_level_during_play_reports_one_level_up()
    {
        SavedLevel = 5;
        Xp = 3500f;
        var game = BuildGameLevel();
        var before = Balances();

        Xp = 3700f;
        game.Levels.CheckLvl();
        Assert.Equal(Rewarded(before, 6), Balances());
        Assert.Equal(6, SavedLevel);
        Assert.Equal("6", game.Text.Text);
        Assert.Equal((3700f - 3600f) / (5400f - 3600f), game.Bar.FillAmount, 5);

        game.Levels.CheckLvl();
        Assert.Equal(Rewarded(before, 6), Balances());
    }

    /// <summary>
    /// The total jumps from 700, level 3, to 2210, level 5. Only the reward of level 5 is paid;
    /// level 4 is passed over.
    /// </summary>
    [Fact]
    public void Several_levels_gained_at_once_give_one_level_up_with_the_new_level()
    {
        SavedLevel = 3;
        Xp = 700f;
        var game = BuildGameLevel();
        var before = Balances();
        Xp = FirstXpOf(5) + 10f;
        game.Levels.CheckLvl();
        Assert.Equal(Rewarded(before, 5), Balances());
        Assert.Equal(5, SavedLevel);
    }

    /// <summary>
    /// The reward goes through the driver, so the balances stay as they were, while saving the
    /// level does not depend on it.
    /// </summary>
    [Fact]
    public void Without_a_driver_the_level_up_still_saves_the_level()
    {
        SavedLevel = 1;
        var game = BuildGameLevel(withDriver: false);
        var before = Balances();
        Xp = FirstXpOf(4);
        game.Levels.CheckLvl();
        Assert.Equal(4, SavedLevel);
        Assert.Equal(before, Balances());
    }

    private static (int Money, int Emeralds) Balances() => (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1));

    // The level-up reward is paid once, for the new level only.
    private static (int Money, int Emeralds) Rewarded((int Money, int Emeralds) before, int level)
    {
        var (money, emeralds) = CarDriver.LevelReward(level);
        return (before.Money + money, before.Emeralds + emeralds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_level_bar_follows_its_remote_switch(bool switchedOn)
    {
        if (switchedOn) ActivatedInEarlierRun(("GameLevelUI", "true"));
        StartUpUntilActivated();
        var canvas = Canvas();
        var bar = UiFactory.Rect(canvas, "game level").Object;
        IsMenuOrNot.IsMenu = false;
        var levels = new SceneObject("levels").AddComponent<LevelManager>();
        levels.gameLevelUI = bar;
        levels.levelFill = UiFactory.Image(bar.Transform, "fill", Color.White, type: ImageType.Filled);
        levels.levelText = UiFactory.Label(bar.Transform, "");
        levels.nextLevelText = UiFactory.Label(bar.Transform, "");
        // 900 lies halfway through level 3, which runs from 600 to 1200, hence the fill of 0.5.
        Xp = 900f;
        levels.CalculateLevel();
        // The bar is still visible right after the calculation; the switch takes effect during the
        // time that runs next.
        Assert.True(bar.ActiveSelf);
        Runtime.RunSeconds(0.6, Frame);

        Assert.Equal(switchedOn, bar.ActiveSelf);
        if (!switchedOn) return;
        Assert.Equal(0.5f, levels.levelFill.FillAmount, 5);
        Assert.Equal("lvl 3", levels.levelText.Text);
        Assert.Equal("lvl 4", levels.nextLevelText.Text);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Online_the_new_level_is_sent_to_the_other_players(bool online, int calls)
    {
        using var harness = new RoomsTestHarness(HarnessNetwork.InMemory);
        var me = harness.AddPlayer("Me");
        global::Velmora.Rooms.Rooms.UseClient(me.Client, harness.Clock);
        global::Velmora.Rooms.Rooms.CreateRoom("R");
        harness.Settle();
        Runtime.Step(Frame);
        var other = harness.AddPlayer("Other");
        other.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
        harness.Settle();

        // The room and the second player exist in both cases, so it is this flag, not the
        // connection, that decides whether the level is sent.
        MultiplayerOrNot.MultiplayerOr = online;
        var view = new SceneObject("car root").AddComponent<NetworkView>();
        view.ViewId = global::Velmora.Rooms.Rooms.Client.AllocateViewId();
        SavedLevel = 5;
        Xp = 3500f;
        var game = BuildGameLevel(view: view);
        harness.Settle();
        // Drops whatever was delivered while the game was set up, so the count covers only the
        // level-up below.
        other.Rpcs.Clear();

        Xp = 3700f;
        game.Levels.CheckLvl();
        harness.Settle();
        var sent = other.Rpcs.Where(r => r.Method == LevelManager.SendLevelCall).ToList();
        Assert.Equal(calls, sent.Count);
        if (calls > 0) Assert.Equal(new object?[] { 6 }, sent[0].Args);
    }

    /// <summary>
    /// A car's position in the argument list is its index in the garage, and that index is the
    /// value the unlock table stores.
    /// </summary>
    private static Upgrade Garage(params int[] requiredLevels)
    {
        var upgrade = new SceneObject("garage").AddComponent<Upgrade>();
        foreach (var level in requiredLevels)
            upgrade.carProperties.Add(new CarProperties { carData = new CarData { requiredLevel = level } });
        return upgrade;
    }

    private static PersistentData UnlockTable(Upgrade upgrade)
    {
        // Activation waits until the block is left, so the garage is already assigned when
        // PersistentData wakes and builds its table. Without the delay it would wake inside
        // AddComponent with no garage.
        using (Runtime.DeferActivation())
        {
            var data = new SceneObject("persistent").AddComponent<PersistentData>();
            data.upgrade = upgrade;
            return data;
        }
    }

    /// <summary>
    /// At level 12 the cars needing 0, 5 and 12 are already open and are left out. Level 15 is
    /// shared by cars 2 and 4, and the lower index stays.
    /// </summary>
    [Fact]
    public void The_unlock_table_lists_the_cars_still_locked_at_the_saved_level_and_keeps_the_first_of_a_shared_level()
    {
        SavedLevel = 12;
        var upgrade = Garage(0, 5, 15, 20, 15, 12, 30, 13);
        var data = UnlockTable(upgrade);
        Assert.Same(data, PersistentData.Instance);
        Assert.Equal(new Dictionary<int, int> { [13] = 7, [15] = 2, [20] = 3, [30] = 6 }, data.carUnlockLevels);
    }

    [Fact]
    public void The_unlock_table_is_built_once_per_run()
    {
        SavedLevel = 1;
        var data = UnlockTable(Garage(5, 10));
        Scenes.Register("LevelsNext", () => { });
        Scenes.Load("LevelsNext");
        // A table rebuilt at level 8 would lose the car of level 5. That entry surviving shows the
        // first table is kept, while the second object is destroyed.
        SavedLevel = 8;
        var copy = UnlockTable(Garage(5, 10));
        Assert.False(copy.Object.IsAlive);
        Assert.Same(data, PersistentData.Instance);
        Assert.Equal(new Dictionary<int, int> { [5] = 0, [10] = 1 }, data.carUnlockLevels);
    }
}
