using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Modes;

/// <summary>The HUD's reward notices and result animation, with every notice they received recorded.</summary>
public abstract class NoticeFixture : GameTest
{
    protected DriftJumpManager Notices = null!;
    private readonly List<Bonus> _seen = new();

    protected void BuildNotices(params (string Key, string Value)[] remote)
    {
        if (remote.Length > 0) ActivatedInEarlierRun(remote);
        StartUpUntilActivated();
        Notices = DriftJumpManager.BuildPanel(UiFactory.Canvas("Hud").Transform);
    }

    /// <summary>Every notice queued or shown so far, in order, stepping <paramref name="seconds"/> first.</summary>
    protected List<Bonus> Seen(float seconds = 0f)
    {
        void Collect()
        {
            if (Notices.currentBonus is { } b && !_seen.Contains(b)) _seen.Add(b);
            foreach (var q in Notices.bonusQueue)
                if (!_seen.Contains(q)) _seen.Add(q);
        }
        Collect();
        for (var t = 0f; t < seconds; t += 0.05f)
        {
            Runtime.Step(0.05f);
            Collect();
        }
        return _seen;
    }

    protected static Image StarImage() => UiFactory.Image(new SceneObject("star").Transform, "Star", Color.White);
    protected static Label Text() => UiFactory.Label(new SceneObject("text").Transform, "");
}

public sealed class JumpChallengeTests : NoticeFixture
{
    private JumpChallengeManager _jumps = null!;

    private JumpChallengeManager.JumpChallengeData Challenge(string name, params (float Metres, int Award, bool Premium)[] stars)
    {
        var data = new JumpChallengeManager.JumpChallengeData { challengeName = name, challengeText = Text() };
        foreach (var (m, a, p) in stars)
            data.starRewards.Add(new JumpChallengeManager.StarReward { jumpThreshold = m, award = a, isEmeraldReward = p, starImage = StarImage(), rewardText = Text() });
        return data;
    }

    private void Setup(params JumpChallengeManager.JumpChallengeData[] challenges)
    {
        BuildNotices();
        _jumps = new SceneObject("Jumps").AddComponent<JumpChallengeManager>();
        _jumps.driftJumpManager = Notices;
        _jumps.starSprite1 = GameSprites.StarFilled;
        _jumps.starSprite2 = GameSprites.StarEmpty;
        _jumps.jumpChallengeDataList.AddRange(challenges);
        Runtime.Step(0.02f);
    }

    private void Land(float metres)
    {
        var calculator = new SceneObject("car").AddComponent<JumpCalculator>();
        calculator.Enabled = false;
        var hub = new SceneObject("hub").AddComponent<GameReferences>();
        hub.carReferences = calculator.AddComponent<CarReferences>();
        hub.carReferences.jumpCalculator = calculator;
        _jumps.gameReferences = hub;
        IsMenuOrNot.IsMenu = false;
        _jumps.Init();
        calculator.jumpMeter = metres;
        calculator.bonusValue = 0;
        calculator.JumpFinish();
    }

    [Theory]
    [InlineData(40f, 2, 600, "JUMP<size=1.7>\n50M", "40M")]
    [InlineData(50f, 3, 600, "DONE", "50M")]
    [InlineData(19.9f, 1, 0, "JUMP<size=1.7>\n35M", "20M")]
    [InlineData(34.99f, 1, 0, "JUMP<size=1.7>\n35M", "35M")]
    public void A_jump_after_one_saved_star_pays_only_the_new_stars(float metres, int stars, int paid, string board, string figure)
    {
        Prefs.SetInt("JumpChallenge_Ramp", 1);
        var ramp = Challenge("Ramp", (20f, 300, false), (35f, 600, false), (50f, 0, false));
        Setup(ramp);
        Assert.Equal("JUMP<size=1.7>\n35M", ramp.challengeText!.Text);
        var money = MarketManager.GetCurrentMoney(0);
        var entered = GameNetworkSpawn.challangesEntered;

        _jumps.ActivateJumpChallenge("Ramp");
        Assert.True(_jumps.HasActiveChallenge());
        Land(metres);
        Runtime.Step(0.02f);

        Assert.Equal(money + paid, MarketManager.GetCurrentMoney(0));
        Assert.Equal(stars, Prefs.GetInt("JumpChallenge_Ramp"));
        Assert.Equal(board, ramp.challengeText.Text);
        Assert.Equal(figure, Notices.RadarCrossSpeed!.Text);
        Assert.Equal(stars, ramp.starRewards.Count(s => s.starImage!.Sprite == GameSprites.StarFilled));
        Assert.False(_jumps.HasActiveChallenge());
        Assert.Equal(entered + 1, GameNetworkSpawn.challangesEntered);
        var seen = Seen();
        if (paid == 0) Assert.Empty(seen);
        else
        {
            Assert.Equal(metres.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "m", seen[0].info);
            Assert.Equal((7, paid, 0), (seen[1].type, seen[1].value, seen[1].bonusType));
        }
    }

    [Fact]
    public void A_jump_ending_10_s_after_the_ramp_counts_for_nothing()
    {
        var ramp = Challenge("Ramp", (20f, 300, false));
        Setup(ramp);
        var entered = GameNetworkSpawn.challangesEntered;
        _jumps.ActivateJumpChallenge("Ramp");
        for (var i = 0; i < 200; i++) Runtime.Step(0.05f);
        Assert.False(_jumps.HasActiveChallenge());
        Land(60f);
        Assert.Equal(entered, GameNetworkSpawn.challangesEntered);
        Assert.Equal(0, Prefs.GetInt("JumpChallenge_Ramp"));
    }

    [Fact]
    public void Re_entering_the_ramp_restarts_the_window()
    {
        Setup(Challenge("Ramp", (20f, 300, false)));
        _jumps.ActivateJumpChallenge("Ramp");
        for (var i = 0; i < 160; i++) Runtime.Step(0.05f);
        _jumps.ActivateJumpChallenge("Ramp");
        for (var i = 0; i < 100; i++) Runtime.Step(0.05f);
        Assert.True(_jumps.HasActiveChallenge());
        Land(25f);
        Assert.Equal(1, Prefs.GetInt("JumpChallenge_Ramp"));
    }

    [Fact]
    public void Two_open_windows_are_evaluated_in_list_order_by_one_jump()
    {
        Setup(Challenge("First", (10f, 100, false)), Challenge("Second", (10f, 200, false)));
        _jumps.ActivateJumpChallenge("Second");
        _jumps.ActivateJumpChallenge("First");
        Land(12f);
        var amounts = Seen().Where(b => b.value > 0).Select(b => b.value).ToArray();
        Assert.Equal(new[] { 100, 200 }, amounts);
        Assert.False(_jumps.HasActiveChallenge());
    }

    [Fact]
    public void A_money_and_a_premium_star_in_one_jump_pay_both_with_one_experience_notice()
    {
        Setup(Challenge("Ramp", (10f, 100, false), (20f, 5, true), (30f, 1000, false)));
        var premium = MarketManager.GetCurrentMoney(1);
        var money = MarketManager.GetCurrentMoney(0);
        _jumps.ActivateJumpChallenge("Ramp");
        Land(21.6f);
        Assert.Equal(money + 100, MarketManager.GetCurrentMoney(0));
        Assert.Equal(premium + 5, MarketManager.GetCurrentMoney(1));
        var seen = Seen(1.2f);
        Assert.Equal("22m", seen[0].info);
        Assert.Equal(6, seen[0].type);
        Assert.Contains(seen, b => b.type == 7 && b.value == 100 && b.bonusType == 0);
        Assert.Contains(seen, b => b.type == 7 && b.value == 5 && b.bonusType == 1);
        var xp = Assert.Single(seen, b => b.type == DriftJumpManager.ExperienceKind);
        Assert.Equal(MarketManager.CalculateXPForMoney(100, 0) + MarketManager.CalculateXPForMoney(5, 1), xp.value);
    }

    [Fact]
    public void Stars_are_paid_once_across_games()
    {
        Setup(Challenge("Ramp", (10f, 100, false), (20f, 200, false)));
        _jumps.ActivateJumpChallenge("Ramp");
        Land(25f);
        var money = MarketManager.GetCurrentMoney(0);

        Restart();
        Setup(Challenge("Ramp", (10f, 100, false), (20f, 200, false)));
        Assert.Equal(2, _jumps.GetJumpChallengeStars("Ramp"));
        _jumps.ActivateJumpChallenge("Ramp");
        Land(25f);
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
    }

    [Fact]
    public void Any_name_opens_a_window_and_the_board_shows_multiplied_rewards()
    {
        BuildNotices(("MoneyMultiplier", "1.5"));
        _jumps = new SceneObject("Jumps").AddComponent<JumpChallengeManager>();
        var ramp = Challenge("Ramp", (10f, 101, false), (20f, 3, true));
        _jumps.jumpChallengeDataList.Add(ramp);
        Runtime.Step(0.02f);
        Assert.Equal("+152 <sprite=2>", ramp.starRewards[0].rewardText!.Text);
        Assert.Equal("+4 <sprite=1>", ramp.starRewards[1].rewardText!.Text);
        _jumps.ActivateJumpChallenge("Elsewhere");
        Assert.True(_jumps.HasActiveChallenge());
        _jumps.EvaluateJump("Elsewhere", 30f);
        Assert.Contains(JumpChallengeManager.InvalidNameError + "Elsewhere", Logs.Errors);
    }
}
