using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Jumps scripted as ground contact, odometer and time on the bare scoring rig.</summary>
public sealed class JumpScoringTests : ScoringTest
{
    private readonly List<float> _finished = new();

    public JumpScoringTests()
    {
        Jump.OnJumpFinish += _finished.Add;
        // Past the second after start in which jumps are blocked.
        Run(1.1f);
    }

    /// <summary>Leaves the ground, stays up for the time without moving, then flies the metres and lands.</summary>
    private void Hop(float waitSeconds, float metres)
    {
        Driver.grounded = false;
        Run(waitSeconds);
        Frame(metres);
        Frame(0f);
        Driver.grounded = true;
        Frame(0f);
        Frame(0f);
    }

    [Theory]
    [InlineData(0.48f, false)]
    [InlineData(0.56f, true)]
    public void Only_a_car_that_stays_up_0_51_s_jumps(float seconds, bool jumps)
    {
        Driver.grounded = false;
        Run(seconds);
        Assert.Equal(jumps, Jump.jumping);
        Driver.grounded = true;
        Run(0.2f);
        Assert.False(Jump.jumping || Jump.waitForJump);
        Assert.Equal(jumps ? 1 : 0, _finished.Count);
    }

    [Theory]
    // 1.8 money a metre, rounded; 2 m or less pays nothing.
    [InlineData(2f, 0)]
    [InlineData(3f, 5)]
    [InlineData(10f, 18)]
    [InlineData(25.9f, 45)]
    public void A_landing_pays_by_length_and_always_reports_it(float metres, int money)
    {
        Hop(0.6f, metres);
        Assert.Equal(money, Money);
        Assert.Equal(money, Jump.allJumpValue);
        Assert.Equal(new[] { MathF.Truncate(metres) }, _finished);
        Assert.Equal((int)MathF.Truncate(metres), Prefs.GetInt(JumpCalculator.TopJumpKey));
        if (money == 0) Assert.DoesNotContain(MoneyNotices(), n => n.Kind == 7);
        else Assert.Contains((7, money), MoneyNotices());
    }

    [Fact]
    public void A_10_m_jump_shows_10M_and_18_on_the_meter_then_hides_it()
    {
        Driver.grounded = false;
        Run(0.6f);
        Assert.True(PanelShown);
        Assert.Equal("0M", Panel.Meter!.Text);
        for (var i = 0; i < 10; i++) Frame(1f);
        Assert.Equal("10M", Panel.Meter.Text);
        Assert.Equal("+ <sprite=2> 18", Panel.BonusMeter!.Text);
        Driver.grounded = true;
        Run(1f);
        Assert.False(PanelShown);
    }

    [Fact]
    public void An_over_speed_flight_stops_the_jump_pays_and_allows_the_next_only_after_landing()
    {
        Driver.grounded = false;
        Run(0.6f);
        for (var i = 0; i < 10; i++) Frame(1f);
        Driver.carSpeed = Driver.maxSpeed + 81f;
        Frame(0f);
        Assert.False(Jump.jumping);
        Assert.Equal(18, Money);
        for (var i = 0; i < 100; i++)
        {
            Frame(0.2f);
            Assert.False(Jump.jumping, "A new jump started in the same flight.");
        }

        Driver.carSpeed = 60f;
        Driver.grounded = true;
        Run(0.2f);
        // 5.5 m flown: 5 whole metres.
        Hop(0.6f, 5.5f);
        Assert.Equal(18 + 9, Money);
        Assert.Equal(2, _finished.Count);
    }

    [Theory]
    // The renew button and a teleport each block jump starts for their own time; whichever
    // ends first must not end the other's block.
    [InlineData(true)]
    [InlineData(false)]
    public void A_renew_and_a_teleport_block_jumps_each_for_their_own_time(bool renewFirst)
    {
        var t0 = Time.Now;
        if (renewFirst) Driver.renewCar(); else Jump.DisableJump();
        Run(0.5f);
        if (renewFirst) Jump.DisableJump(); else Driver.renewCar();
        // Take off at 0.7 s: the start falls at 1.2 s, after the first block ended, inside the second.
        Run((float)(t0 + 0.7 - Time.Now));
        Driver.grounded = false;
        Run(0.6f);
        Assert.False(Jump.jumping, "A jump started inside a block.");
        Driver.grounded = true;
        Run(0.2f);

        Hop(0.6f, 4f);
        Assert.Equal(new[] { 4f }, _finished);
    }

    [Fact]
    public void A_drift_holds_off_the_jump_until_leaving_the_ground_has_stopped_it()
    {
        RearSlip(0.7f);
        Frame(0f);
        for (var i = 0; i < 14; i++) Frame(1f);
        Assert.True(Drift.drifting);
        Driver.grounded = false;
        Run(0.6f);
        Assert.False(Drift.drifting);
        Assert.True(Jump.waitForJump || Jump.jumping);
        Run(0.1f);
        Assert.True(Jump.jumping);
    }
}
