using Velmora.Engine;
using Velmora.Game.Modes;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Drifts scripted as tyre slip, odometer and time on the bare scoring rig.</summary>
public sealed class DriftScoringTests : ScoringTest
{
    /// <summary>Starts slipping, and drives on slipping until the drift has started; the possible phase adds no distance here.</summary>
    private void StartDrift()
    {
        RearSlip(0.7f);
        Frame(0f);
        Assert.True(Drift.possibleDrifting);
        // Over 5 points (10 m) and a quarter second.
        for (var i = 0; i < 14; i++) Frame(1f);
        Assert.True(Drift.drifting, "The drift did not start.");
    }

    /// <summary>Grips and waits until the drift has closed.</summary>
    private void CloseDrift()
    {
        Grip();
        Run(2f);
        Assert.False(Drift.drifting || Drift.waitDrifting || Drift.waitDrifting2);
    }

    [Fact]
    public void A_100_m_drift_at_x1_scores_50_shows_50m_and_pays_40_with_its_notice()
    {
        RearSlip(0.7f);
        Frame(0f);
        for (var i = 0; i < 100; i++) Frame(1f);
        Assert.True(Drift.drifting);
        Assert.Equal(1, Drift.scoreMultiplier);
        Assert.Equal(50f, Drift.driftScore, 3);
        Assert.Equal("50m", Panel.Meter!.Text);
        Assert.Equal("+ <sprite=2> 40", Panel.BonusMeter!.Text);
        Assert.True(PanelShown);

        CloseDrift();
        Assert.Equal(40, Money);
        Assert.Equal(40f, Drift.allDriftValue);
        Assert.Equal(50, Prefs.GetInt(DriftCalculator.TopDriftKey));
        Assert.Contains((5, 40), MoneyNotices());
        // Closed outside a race: the score starts again from nothing.
        Assert.Equal(0f, Drift.driftScore);
        Assert.False(PanelShown);
    }

    [Theory]
    // Progress is half a metre per metre at x1 once drifting: 208 m is 104, 212 m is 106.
    [InlineData(208f, 1)]
    [InlineData(212f, 2)]
    public void The_multiplier_rises_once_progress_passes_105(float metres, int multiplier)
    {
        StartDrift();
        for (var i = 0; i < (int)(metres / 4f); i++) Frame(4f);
        Assert.Equal(multiplier, Drift.scoreMultiplier);
        Assert.Equal("x" + multiplier, Panel.MeterMultiplier!.Text);
    }

    [Fact]
    public void The_multiplier_caps_at_8_and_later_metres_score_eight_times()
    {
        StartDrift();
        for (var i = 0; i < 400 && Drift.scoreMultiplier < 8; i++) Frame(50f);
        Assert.Equal(8, Drift.scoreMultiplier);
        for (var i = 0; i < 200; i++) Frame(50f);
        Assert.Equal(8, Drift.scoreMultiplier);
        Assert.Equal("x8", Panel.MeterMultiplier!.Text);
        var before = Drift.driftScore;
        Frame(10f);
        Assert.Equal(before + 40f, Drift.driftScore, 1);
    }

    [Fact]
    public void A_20_s_drift_pays_at_6_12_and_18_s_and_the_rest_at_its_end()
    {
        StartDrift();
        var started = Time.Now;
        // 10 m/s: progress stays under 105 for 21 s, so the score grows 5 points a second at x1.
        Run(20f - 0.28f, 10f);
        Grip();
        Run(2f);
        Assert.Equal(4, Payments.Count);
        for (var k = 0; k < 3; k++) Assert.InRange(Payments[k].Time - started, 6 * (k + 1) - 0.1, 6 * (k + 1) + 0.1);
        // The close, 1.6 s after the tyres gripped.
        Assert.InRange(Payments[3].Time - started, 19.72 + 1.6 - 0.1, 19.72 + 1.6 + 0.1);
        Assert.Equal((int)(Math.Round(7f + 5f * 19.72f) * 0.8f), Money);
        // The notice shows the last payment only.
        var last = Payments[3].Money - Payments[2].Money;
        Assert.Contains((5, last), MoneyNotices());
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, true)]
    [InlineData(1.7f, false)]
    [InlineData(3f, false)]
    public void A_break_under_1_6_s_continues_the_drift_and_a_longer_one_closes_it(float breakSeconds, bool continues)
    {
        StartDrift();
        Run(2f, 10f);
        var multiplierBefore = Drift.scoreMultiplier;
        var scoreBefore = Drift.driftScore;
        Grip();
        Run(breakSeconds);
        RearSlip(0.7f);
        Frame(0f);
        if (continues)
        {
            Assert.True(Drift.drifting);
            Assert.Equal(0, Money);
            Assert.Equal(scoreBefore, Drift.driftScore, 3);
            Assert.True(Drift.scoreMultiplier >= 1 && Drift.scoreMultiplier <= multiplierBefore);
        }
        else
        {
            Assert.False(Drift.drifting);
            Assert.True(Drift.possibleDrifting);
            Assert.Equal((int)(Math.Round(scoreBefore) * 0.8f), Money);
            Assert.Equal(0f, Drift.driftScore);
        }
    }

    [Fact]
    public void Leaving_the_ground_stops_a_drift_at_once()
    {
        StartDrift();
        Run(1f, 10f);
        Driver.grounded = false;
        Frame(0.2f);
        Frame(0.2f);
        Assert.True(Jump.isOnAir);
        Assert.False(Drift.drifting);
        Assert.True(Drift.waitDrifting);
    }

    [Fact]
    public void Short_slips_add_up_until_a_drift_starts_and_a_slow_car_never_drifts()
    {
        Driver.carSpeed = 15f;
        for (var slip = 0; slip < 3; slip++)
        {
            RearSlip(0.7f);
            Frame(0f);
            for (var i = 0; i < 20; i++) Frame(1f);
            Grip();
            Frame(0f);
        }
        Assert.False(Drift.drifting);
        // Three slips of 20 m at half a point a metre, kept across the grips.
        Assert.Equal(30f, Drift.driftScore, 3);
        Driver.carSpeed = 40f;
        RearSlip(0.7f);
        Frame(0f);
        for (var i = 0; i < 14; i++) Frame(1f);
        Assert.True(Drift.drifting);
        Assert.Equal(37f, Drift.driftScore, 3);
    }

    [Fact]
    public void In_a_drift_race_the_score_adds_up_over_drifts_the_panel_stays_and_outside_the_area_nothing_counts()
    {
        var races = new SceneObject("races").AddComponent<RaceManager>();
        races.raceStarted = true;
        races.currentRaceType = 1;
        Assert.True(races.IsDriftRaceOn());
        // The race shows the meter in its own layout when it starts.
        Panel.EnableTimeLeft();

        StartDrift();
        Run(2f, 10f);
        CloseDrift();
        var afterFirst = Drift.driftScore;
        Assert.Equal(7f + 10f, afterFirst, 1);
        Assert.True(PanelShown);
        // The multiplier is the race's business: it stays at x1 however long the drift.
        Assert.Equal(1, Drift.scoreMultiplier);

        StartDrift();
        races.hasLeftDriftAreaWhileDrifting = true;
        Run(2f, 10f);
        races.hasLeftDriftAreaWhileDrifting = false;
        Run(1f, 10f);
        CloseDrift();
        Assert.Equal(afterFirst + 7f + 5f, Drift.driftScore, 1);
        Assert.True(PanelShown);
    }

    [Theory]
    // Front tyres slip over 0.62, rear over 0.52; grip means fronts under 0.34 and rears under 0.28.
    [InlineData(0.63f, 0f, true, false)]
    [InlineData(0.62f, 0f, false, false)]
    [InlineData(0f, 0.53f, true, false)]
    [InlineData(0f, 0.52f, false, false)]
    [InlineData(0.33f, 0.27f, false, true)]
    [InlineData(0.34f, 0.1f, false, false)]
    [InlineData(0.1f, 0.28f, false, false)]
    public void Slip_and_grip_thresholds(float front, float rear, bool slipping, bool gripping)
    {
        Wheels[1].currentFrictionValue = front;
        Wheels[3].currentFrictionValue = rear;
        Assert.Equal(slipping, Drift.checkDrift());
        Assert.Equal(gripping, Drift.Gripping());
    }
}
