/*
 * Drives the engine and electric sound generators by setting their inputs by hand and stepping the
 * runtime in frames of a sixtieth of a second. The tests then read back pitch, load, limiter state
 * and crackle events, and one pulls samples from the mixer. Engine builds a generator with fixed
 * limits, and Hold keeps one rpm and pedal state for a given time. Generators carry state between
 * frames, so successive Hold calls in a test build on each other.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

public sealed class EngineSoundGeneratorTests : GameTest
{
    private const float Frame = 1f / 60f;

    private static EngineSoundGenerator Engine(string name = "engine")
    {
        var g = new SceneObject(name).AddComponent<EngineSoundGenerator>();
        g.rpmLimit = 6500;
        g.topSpeed = 200;
        return g;
    }

    /// <summary>
    /// The load is made up from the rpm: with gas it is the share of the limit plus 0.1, so 3000 of
    /// 6500 rpm gives about 0.56, and 6300 gives about 1.07. Without gas it is a flat 0.1.
    /// </summary>
    private static void Hold(EngineSoundGenerator g, float rpm, bool gas, float seconds)
    {
        g.rpm = rpm;
        g.isGasPressed = gas;
        g.engineLoad = gas ? rpm / g.rpmLimit + 0.1f : 0.1f;
        Runtime.RunSeconds(seconds, Frame);
    }

    [Fact]
    public void Pitch_rises_with_rpm_and_load_moves_the_cross_fade()
    {
        var g = Engine();
        var last = 0f;
        foreach (var rpm in new[] { 900f, 2000f, 3500f, 5000f, 6300f })
        {
            Hold(g, rpm, gas: true, 0.2f);
            Assert.True(g.CurrentPitch > last, $"pitch at {rpm} rpm");
            last = g.CurrentPitch;
        }
        // At the loops' own rpm they play unshifted.
        Hold(g, EngineSoundBank.BaseRpm, gas: true, 0.1f);
        Assert.Equal(1f, g.CurrentPitch, 3);
        Assert.True(g.CurrentLoad > 0.6f);

        // The load fed in while coasting is 0.1, yet the cross-fade must end below 0.05, so
        // CurrentLoad does not simply mirror engineLoad. The full second gives it time to fall.
        Hold(g, 3000, gas: false, 1f);
        Assert.True(g.CurrentLoad < 0.05f, "coasting leaves the pulling layer");
    }

    [Fact]
    public void The_limiter_cuts_in_bursts_only_while_the_gas_holds_the_engine_on_it()
    {
        var g = Engine();
        g.rpm = g.rpmLimit;
        g.isGasPressed = true;
        var cut = 0;
        var open = 0;
        // Sixty steps make one second. Requiring at least 10 frames of each state rules out both a
        // limiter that stays shut and one that never cuts.
        for (var i = 0; i < 60; i++)
        {
            Runtime.Step(Frame);
            if (g.LimiterCutting) cut++; else open++;
        }
        Assert.InRange(cut, 10, 50);
        Assert.InRange(open, 10, 50);

        // Releasing the gas must end the cut within a single step, even though the rpm is still on
        // the limit.
        g.isGasPressed = false;
        Runtime.Step(Frame);
        Assert.False(g.LimiterCutting);
        g.isGasPressed = true;
        g.rpm = 4000;
        Runtime.RunFrames(10, Frame);
        Assert.False(g.LimiterCutting);
    }

    [Theory]
    [InlineData(6000f, true)]  // lift-off high in the rev range pops
    [InlineData(2500f, false)] // at low rpm it does not
    public void Crackles_come_on_lift_off_at_high_rpm(float rpm, bool pops)
    {
        var g = Engine();
        var events = 0;
        // Subscribed before the gas phase, so a pop while the gas is still held would be counted
        // and fail the zero check.
        g.CrackleStarted += () => events++;
        Hold(g, rpm, gas: true, 0.5f);
        Assert.Equal(0, events);

        Hold(g, rpm, gas: false, 1.5f);
        if (pops) Assert.InRange(events, 2, 40);
        else Assert.Equal(0, events);
        Assert.Equal(events, g.CrackleCount);

        // The window closes: a car left coasting stops popping.
        var before = events;
        Hold(g, rpm, gas: false, 2f);
        Assert.Equal(before, events);
    }

    [Fact]
    public void Crackles_fire_only_on_their_own_cars_event()
    {
        var mine = Engine("mine");
        var other = Engine("other");
        int mineCount = 0, otherCount = 0;
        mine.CrackleStarted += () => mineCount++;
        other.CrackleStarted += () => otherCount++;
        // Both engines run at the same high rpm with gas, so the lift-off below is the only
        // difference between them.
        mine.rpm = other.rpm = 6000;
        mine.isGasPressed = other.isGasPressed = true;
        Runtime.RunSeconds(0.5f, Frame);

        mine.isGasPressed = false; // only this one lifts off
        Runtime.RunSeconds(1f, Frame);
        Assert.True(mineCount > 0);
        Assert.Equal(0, otherCount);
    }

    [Fact]
    public void The_engine_is_heard_through_the_mixer_and_silenced_when_disabled()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var g = Engine();
        Hold(g, 3000, gas: true, 0.2f);
        // This switch is static and would outlast the test, so the finally block puts it back even
        // when an assertion fails.
        AudioMixer.DeviceDriven = true;
        try
        {
            var buffer = new float[2048];
            AudioMixer.Mix(buffer);
            Assert.Contains(buffer, s => MathF.Abs(s) > 0.01f);

            g.Enabled = false;
            // The buffer is mixed twice and only the second result is checked, so the first one
            // after disabling may still hold sound.
            AudioMixer.Mix(buffer);
            AudioMixer.Mix(buffer);
            Assert.All(buffer, s => Assert.Equal(0f, s));
        }
        finally
        {
            AudioMixer.DeviceDriven = false;
        }
    }

    [Fact]
    public void The_electric_whine_rises_with_speed()
    {
        var e = new SceneObject("motor").AddComponent<ElectricSoundGenerator>();
        e.topSpeedThreshold = 180;
        var last = 0f;
        foreach (var speed in new[] { 5f, 40f, 90f, 180f })
        {
            e.currentSpeed = speed;
            Runtime.RunFrames(2, Frame);
            Assert.True(e.CurrentPitch > last, $"pitch at {speed} km/h");
            last = e.CurrentPitch;
        }
        // Above the threshold of 180 the pitch stays at its value for 180, which the loop left in
        // last.
        e.currentSpeed = 400;
        Runtime.RunFrames(2, Frame);
        Assert.Equal(last, e.CurrentPitch, 3);
    }
}
