/*
 * Checks how one wheel turns its slip values into smoke and a squeal, using a hand-built wheel in
 * place of a whole car. The Wheel helper wires up the skid script, smoke, squeal template and
 * distance gauge with automatic updates off, and its Slip method sets the slips and runs a single
 * update. Most tests step it that way and read the effects straight after. The last one switches
 * the script on and lets the engine run the frames, to cover the per-frame sound and the clean-up.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>One wheel's smoke and squeal as its skid state switches, without a car around it.</summary>
public sealed class SkidEffectsTests : GameTest
{
    private sealed class Wheel
    {
        public readonly SkiddingScript Skid;
        public readonly ParticleSystem Smoke;
        public readonly SceneObject Template;
        public readonly CloseWithDistance Distance;

        /// <summary>
        /// SetRole comes last, once the smoke, squeal template, distance gauge and wheel number are
        /// in place, because tests read the wheel's squeal object directly after construction.
        /// </summary>
        public Wheel(int tireNumber, bool mine)
        {
            var o = new SceneObject("wheel");
            Skid = o.AddComponent<SkiddingScript>();
            Skid.Enabled = false; // driven by hand here
            Smoke = new SceneObject("smoke", o.Transform).AddComponent<ParticleSystem>();
            Smoke.PlayOnAwake = false;
            Template = new SceneObject("squeal");
            Template.SetActive(false);
            Template.Tag = SceneTags.SkiddingSound;
            var source = Template.AddComponent<AudioSource>();
            source.Clip = Synth.Beep();
            source.Loop = true;
            source.Enabled = false;
            Distance = new SceneObject("distance").AddComponent<CloseWithDistance>();
            // With its own updates off, the gauge keeps whatever distance level a test writes into
            // it.
            Distance.Enabled = false;
            Skid.burnout = Smoke;
            Skid.skidSound = Template;
            Skid.closeWithDistance = Distance;
            Skid.tireNumber = tireNumber;
            Skid.SetRole(mine);
        }

        /// <summary>
        /// Runs exactly one update with the given slips. Leaving out the forward slip sets it back
        /// to zero, so an earlier wheel-spin does not carry over.
        /// </summary>
        public void Slip(float side, float front = 0f)
        {
            Skid.currentFrictionValue = side;
            Skid.currentFrontFrictionValue = front;
            Skid.UpdateLate();
        }
    }

    /// <summary>
    /// The rate grows linearly over the span from the threshold to a slip of 1 and is held at both
    /// ends. For 0.7 with threshold 0.4 that is 0.3 / 0.6 × 30 = 15; for 0.835 with 0.67 it is
    /// 0.165 / 0.33 × 30 = 15.
    /// </summary>
    [Theory]
    // slip, threshold, particles per second
    [InlineData(0.4f, 0.4f, 0f)]
    [InlineData(0.7f, 0.4f, 15f)]
    [InlineData(1f, 0.4f, 30f)]
    [InlineData(2.5f, 0.4f, 30f)]
    [InlineData(0.67f, 0.67f, 0f)]
    [InlineData(0.835f, 0.67f, 15f)]
    [InlineData(0.3f, 0.4f, 0f)]
    public void Smoke_thickens_from_none_at_the_threshold_to_thirty_a_second_at_full_slip(float slip, float threshold, float rate) =>
        Assert.Equal(rate, SkiddingScript.SmokeRate(slip, threshold), 3);

    [Fact]
    public void A_skid_plays_smoke_and_squeal_that_follow_the_slip_and_stop_with_it()
    {
        var w = new Wheel(SkiddingScript.SquealWheel, mine: true);
        var squeal = w.Skid.soundSource!;
        // The wheel plays a copy of its own, so moving or enabling its squeal leaves the template
        // untouched.
        Assert.NotSame(w.Template, w.Skid.soundObject);
        Assert.Equal(SceneTags.SkiddingSound, w.Skid.soundObject!.Tag);
        Assert.False(squeal.Enabled);

        // The contact point is set before the skid starts, since the squeal is placed there when
        // it joins in.
        w.Skid.hit.Point = new Vector3(3f, 0f, 4f);
        w.Slip(0.7f);
        Assert.True(w.Skid.Drift);
        Assert.True(w.Smoke.IsPlaying);
        Assert.Equal(15f, w.Smoke.RateOverTime, 3);
        // The squeal joins on the next check, at the wheel.
        w.Slip(0.7f);
        Assert.True(squeal.Enabled);
        Assert.Equal(new Vector3(3f, 0f, 4f), w.Skid.soundObject.Transform.Position);

        // The squeal is put at the wheel at most every three seconds while the skid goes on.
        w.Skid.hit.Point = new Vector3(9f, 0f, 9f);
        // The smoke follows the new slip in the same update, while the sound stays at the old
        // contact point until its wait has run out.
        w.Slip(1f);
        Assert.Equal(30f, w.Smoke.RateOverTime, 3);
        Assert.Equal(new Vector3(3f, 0f, 4f), w.Skid.soundObject.Transform.Position);
        // Clearing the wait stands in for the three seconds passing, so the next update moves the
        // sound.
        w.Skid.soundWait = 0f;
        w.Slip(1f);
        Assert.Equal(new Vector3(9f, 0f, 9f), w.Skid.soundObject.Transform.Position);

        // A wheel-spin carries the skid on when the sideways slide ends; both ending stops the effects.
        w.Slip(0.1f, 0.9f);
        Assert.True(w.Skid.FrontDrift);
        Assert.True(w.Smoke.IsPlaying);
        w.Slip(0.1f, 0.9f);
        Assert.True(squeal.Enabled);
        Assert.True(w.Smoke.IsPlaying);
        w.Slip(0.1f, 0.1f);
        Assert.False(w.Skid.Drift || w.Skid.FrontDrift);
        Assert.False(w.Smoke.IsPlaying);
        Assert.False(squeal.Enabled);
    }

    [Theory]
    [InlineData(0, true, false)]    // a front wheel of the own car: smoke, no squeal
    [InlineData(3, false, false)]   // another player's copy never squeals
    [InlineData(3, true, true)]
    public void Only_the_own_cars_rear_right_wheel_squeals(int tire, bool mine, bool squeals)
    {
        var w = new Wheel(tire, mine);
        // A wheel without the squeal duty gets no sound object at all, so code that touches it
        // must allow for null.
        Assert.Equal(squeals, w.Skid.driftSoundSupply);
        Assert.Equal(squeals, w.Skid.soundObject != null);
        w.Slip(1f);
        Assert.True(w.Smoke.IsPlaying);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Smoke_starts_only_while_the_car_is_near(int level, bool smokes)
    {
        var w = new Wheel(0, mine: true);
        w.Distance.distanceLevel = level;
        w.Slip(1f);
        // Distance holds back only the smoke; the skid itself is still registered at levels 2 and
        // 3.
        Assert.True(w.Skid.Drift);
        Assert.Equal(smokes, w.Smoke.IsPlaying);
    }

    [Fact]
    public void The_squeal_follows_the_slip_each_frame_and_leaves_with_its_car()
    {
        var w = new Wheel(SkiddingScript.SquealWheel, mine: true);
        // Here the engine runs the script: the manual Slip begins the skid and the stepped frame
        // then tunes the sound.
        w.Skid.Enabled = true;
        w.Slip(0.9f);
        Runtime.Step(1f / 60f);
        // The expected values come from the same function the script uses, so this checks that
        // pitch and volume reach the audio source, not the formula behind them.
        var (pitch, volume) = SkiddingScript.Squeal(0.9f, SkiddingScript.OwnSideThreshold);
        Assert.Equal(pitch, w.Skid.soundSource!.Pitch, 4);
        Assert.Equal(volume, w.Skid.soundSource.Volume, 4);

        // The sound object is fetched before its wheel is destroyed, and its end is checked a
        // frame later, once the destruction has been carried out.
        var sound = w.Skid.soundObject!;
        SceneObject.Destroy(w.Skid.Object);
        Runtime.Step(1f / 60f);
        Assert.False(sound.IsAlive);
    }
}
