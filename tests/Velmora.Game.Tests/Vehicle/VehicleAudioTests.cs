/*
 * Drives a car's sound component through simulated time and checks its bumps, impacts, scrapes,
 * wind and speed-based loops. Fixture builds a car with a disabled driver and a VehicleAudio that
 * reads the driver's fields; a test writes those fields, then steps Runtime so the component
 * reacts by itself, or calls its methods directly. One-shot sounds share a pool of sources that
 * sit beside a template, under an object separate from the car. The pool exists once the car's
 * first frame has run, so tests step before they count its sources. Clips made from empty sample
 * arrays serve where only name or length matters, at 44100 samples to the second.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

public sealed class VehicleAudioTests : GameTest
{
    /// <summary>
    /// One frame at 60 per second; RunSeconds(0.05f, Frame) is therefore about three frames.
    /// </summary>
    private const float Frame = 1f / 60f;

    private sealed class Fixture
    {
        public readonly CarDriver Driver;
        public readonly VehicleAudio Audio;
        public readonly AxleInfo Front = new();
        /// <summary>
        /// Parent of the template and of the pooled sources. It is no child of the car, so
        /// destroying the car does not remove them through the hierarchy.
        /// </summary>
        public readonly SceneObject Shots = new("one-shots");

        public Fixture()
        {
            var car = new SceneObject("car");
            Driver = car.AddComponent<CarDriver>();
            Driver.Enabled = false; // only its fields are read here
            // Front must be the first axle. The second one keeps its default forces, so a sound
            // can only come from what a test does to Front.
            Driver.axleInfos.Add(Front);
            Driver.axleInfos.Add(new AxleInfo());
            Audio = car.AddComponent<VehicleAudio>();
            Audio.carDriver = Driver;
            Audio.bumpAudioClip = Synth.Beep(200, 0.2f);
            var template = new SceneObject("one-shot", Shots.Transform);
            Audio.audioClipTemplate = template.AddComponent<AudioSource>();
            // Keeps the template silent, since PlayingSources looks at every child and would count
            // it too.
            Audio.audioClipTemplate.PlayOnAwake = false;
        }

        /// <summary>One-shot sources under the template's parent that are sounding now.</summary>
        public int Playing => PlayingSources().Count;

        /// <summary>Sources made beside the template (the template itself not counted).</summary>
        public int Sources => Shots.Transform.ChildCount - 1;

        /// <summary>
        /// Walks the live children on each call, so a result is a snapshot and has to be fetched
        /// again after stepping. The IsAlive check leaves out destroyed components.
        /// </summary>
        public List<AudioSource> PlayingSources()
        {
            var playing = new List<AudioSource>();
            for (var i = 0; i < Shots.Transform.ChildCount; i++)
                if (Shots.Transform.GetChild(i).Object.GetComponent<AudioSource>() is { IsAlive: true, IsPlaying: true } s) playing.Add(s);
            return playing;
        }
    }

    /// <summary>
    /// Walks one fixture through the whole life of the bump detector, so each stage depends on the
    /// forces and the time left by the one before. The force only ever goes up, because a bump is a
    /// rise against the earlier force and not a high value.
    /// </summary>
    [Fact]
    public void Bumps_wait_a_second_then_need_a_rise_above_2000_and_come_at_most_every_003_s()
    {
        var f = new Fixture();
        Runtime.RunSeconds(0.5f, Frame);
        // Set at 0.5 s and held to 0.9 s, still inside the first second. The next run ends at 1.1
        // s, when detection is on and 9000 has become the reference.
        f.Front.downforceLeft = 9000; // the suspension settling
        Runtime.RunSeconds(0.4f, Frame);
        Assert.Equal(0, f.Playing);
        Runtime.RunSeconds(0.2f, Frame);
        Assert.True(f.Audio.enableWheelBump);
        Assert.Equal(0, f.Playing); // the settled force is the start, not a bump

        f.Front.downforceLeft += 2000; // exactly the threshold: not more than it
        Runtime.Step(Frame);
        Assert.Equal(0, f.Playing);

        // Two rises inside 0.03 s of physics time give one sound.
        f.Front.downforceLeft += 5000;
        // Steps of 0.01 s put both rises well within the 0.03 s gap; a normal frame of about 0.017
        // s would leave far less room.
        Runtime.Step(0.01f);
        f.Front.downforceLeft += 5000;
        Runtime.Step(0.01f);
        Assert.Equal(1, f.Playing);

        // Longer than the 0.03 s gap but shorter than the bump clip, so the first sound is still
        // playing and the count reaches 2 instead of staying at 1.
        Runtime.RunSeconds(0.05f, Frame);
        f.Front.downforceLeft += 5000;
        Runtime.Step(Frame);
        Assert.Equal(2, f.Playing);

        // The sources fall silent once their clip has played, and stay for the next sounds.
        Runtime.RunSeconds(0.5f, Frame);
        Assert.Equal(0, f.Playing);
        Assert.Equal(0, f.Audio.OneShotsBusy);
        Assert.Equal(VehicleAudio.OneShotSources, f.Sources);
    }

    public static TheoryData<float, bool, float, float> Speeds => new()
    {
        // speed, playing, pitch, volume (cut-out 0.02, range 1..30, pitch 0.3..2.5 from 0, volume 0.3..0.5)
        { 0.01f, false, 0f, 0f },
        { 0.51f, true, 0.15f, 0.15f },   // halfway up the fade-in
        { 1f, true, 0.3f, 0.3f },
        { 15.5f, true, 1.4f, 0.4f },
        { 30f, true, 2.5f, 0.5f },
        { 90f, true, 2.5f, 0.5f },
    };

    /// <summary>
    /// Two straight lines meet at speed 1. Below it the sound fades in from the cut-out: (0.51 -
    /// 0.02) / (1 - 0.02) = 0.5, which gives half of 0.3 for both pitch and volume. Above it the
    /// range counts: (15.5 - 1) / 29 = 0.5, so the pitch is 0.3 + 0.5 * 2.2 = 1.4 and the volume
    /// 0.4. Speed 90 is held at the top of the range.
    /// </summary>
    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_speed_based_sound_fades_in_above_its_cut_out_then_follows_its_ranges(float speed, bool playing, float pitch, float volume)
    {
        var source = new SceneObject("tyres").AddComponent<AudioSource>();
        source.Clip = Synth.Beep();
        source.PlayOnAwake = false;
        VehicleAudio.ProcessSpeedBasedAudio(source, speed, 0.02f, 1f, 30f, 0f, 0.3f, 2.5f, 0.3f, 0.5f);
        Assert.Equal(playing, source.IsPlaying);
        if (!playing) return;
        Assert.Equal(pitch, source.Pitch, 2);
        Assert.Equal(volume, source.Volume, 2);
        Assert.True(source.Loop);

        // Dropping under the cut-out stops it.
        VehicleAudio.ProcessSpeedBasedAudio(source, 0.01f, 0.02f, 1f, 30f, 0f, 0.3f, 2.5f, 0.3f, 0.5f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The rows fit a wind that starts once speed times multiplier passes 10: 0.36 * 27.7 = 9.97 is
    /// still silent, 0.36 * 30 = 10.8 is just audible. Volumes are compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 0f)]
    [InlineData(1f, 60f, 0.2f)]
    [InlineData(0.36f, 27.7f, 0f)]   // from the cockpit the wind starts near 27.8 km/h
    [InlineData(0.36f, 30f, 0.0033f)]
    public void The_wind_rises_with_speed_and_from_the_cockpit_starts_later(float multiplier, float speed, float volume)
    {
        var f = new Fixture();
        f.Audio.wind.windAudioSource = new SceneObject("wind").AddComponent<AudioSource>();
        f.Audio.wind.windAudioSource.Clip = Synth.Beep();
        // The multiplier is static and shared by all instances, so each row sets its own before
        // the wind is worked out.
        VehicleAudio.volumeMultiplier = multiplier;
        f.Driver.carSpeed = speed;
        f.Audio.DoWindAudio();
        Assert.Equal(volume, f.Audio.wind.windAudioSource.Volume, 3);
    }

    [Theory]
    [InlineData(true, true, "hard")]
    [InlineData(false, true, "soft")]
    [InlineData(false, false, "hard")] // without a soft clip every impact is hard
    public void An_impact_picks_its_clip_and_a_pitch_lengthens_the_one_shots_life(bool hard, bool withSoft, string expected)
    {
        // Leaving the soft clip null is the case behind the third row: a soft impact then falls
        // back to the hard clip.
        var f = new Fixture();
        f.Audio.impacts.hardImpactAudioClip = Synth.Clip("hard", new float[4410]);
        if (withSoft) f.Audio.impacts.softImpactAudioClip = Synth.Clip("soft", new float[4410]);
        f.Audio.DoImpactAudio(Vector3.Zero, new Vector3(0, 0, 5), hard);
        var shot = Assert.Single(f.PlayingSources());
        Assert.Equal(expected, shot.Clip!.Name);
        // The impact clip lasts 0.1 s, so this run frees its source and the busy count below
        // concerns the slow sound alone.
        Runtime.RunSeconds(1.1f, Frame);

        // A one-shot at half pitch holds its source for twice its clip.
        var slow = f.Audio.PlayOneTime(Synth.Clip("one second", new float[44100]), Vector3.Zero, 1f, 0.5f)!.GetComponent<AudioSource>()!;
        // One second of samples at pitch 0.5 lasts 2 s. The checks at 1.9 s and 2.1 s bracket that
        // end; a life taken from the clip length alone would already have released the source.
        Runtime.RunSeconds(1.9f, Frame);
        Assert.True(slow.IsPlaying);
        Assert.Equal(1, f.Audio.OneShotsBusy);
        Runtime.RunSeconds(0.2f, Frame);
        Assert.False(slow.IsPlaying);
        Assert.Equal(0, f.Audio.OneShotsBusy);
    }

    [Fact]
    public void The_drivers_impact_report_plays_its_clip_where_the_car_was_hit()
    {
        // Runs the path from the driver's summed contacts to a placed sound. The driver is
        // disabled, so the test calls HandleImpacts itself.
        var f = new Fixture();
        f.Audio.impacts.hardImpactAudioClip = Synth.Clip("hard", new float[4410]);
        f.Audio.impacts.softImpactAudioClip = Synth.Clip("soft", new float[4410]);
        f.Driver.Transform.Position = new Vector3(10f, 0f, 0f);
        Runtime.RunSeconds(0.3f, Frame);

        f.Driver.m_sumImpactCount = 2;
        // Divided by the two contacts this is (1, 0, 2) from the car, and with the car at x = 10
        // the sound belongs at (11, 0, 2).
        f.Driver.m_sumImpactPosition = new Vector3(2f, 0f, 4f);   // summed over two contacts
        f.Driver.m_sumImpactVelocity = new Vector3(0f, 0f, 12f);
        f.Driver.m_sumImpactHardness = 4f;
        f.Driver.HandleImpacts();
        var shot = Assert.Single(f.PlayingSources());
        Assert.Equal("hard", shot.Clip!.Name);
        Assert.Equal(new Vector3(11f, 0f, 2f), shot.Transform.Position);

        // Once the car is gone its impacts are no longer heard.
        SceneObject.Destroy(f.Audio);
        Runtime.Step(Frame);
        Runtime.RunSeconds(0.5f, Frame);
        f.Driver.m_sumImpactCount = 1;
        f.Driver.m_sumImpactVelocity = new Vector3(0f, 0f, 6f);
        f.Driver.HandleImpacts();
        Assert.Equal(0, f.Playing);
        Assert.Equal(0, f.Sources); // its sources went with it
    }

    /// <summary>
    /// No time passes between the calls, so each sound still has its full length left and the
    /// choice of source depends on clip length alone.
    /// </summary>
    [Fact]
    public void A_burst_beyond_the_pool_cuts_short_the_sounds_nearest_their_end()
    {
        var f = new Fixture();
        Runtime.Step(Frame);
        Assert.Equal(VehicleAudio.OneShotSources, f.Sources); // made when the car starts, not at the first hit

        // Sounds of 1, 2, ... seconds fill every source; two more take the sources of the two shortest.
        var n = VehicleAudio.OneShotSources;
        for (var i = 1; i <= n; i++)
            f.Audio.PlayOneTime(Synth.Clip(i + " s", new float[44100 * i]), new Vector3(i, 0f, 0f), 1f, 1f);
        // Takes the source of the 1 s sound. With 10 s left it is no candidate itself when the
        // next sound comes, which takes the 2 s one.
        var late1 = f.Audio.PlayOneTime(Synth.Clip("late 1", new float[44100 * 10]), new Vector3(-1f, 0f, 0f), 1f, 1f)!;
        var late2 = f.Audio.PlayOneTime(Synth.Clip("late 2", new float[44100 * 10]), new Vector3(-2f, 0f, 0f), 1f, 1f)!;

        Assert.Equal(n, f.Sources);
        Assert.Equal(n, f.Audio.OneShotsBusy);
        // Both lists are sorted as text, as which child holds which clip does not matter. Range(3,
        // n - 2) gives the clips from 3 s to n s, and the two late ones bring the total back to n.
        var playing = f.PlayingSources().Select(s => s.Clip!.Name).Order().ToArray();
        var expected = Enumerable.Range(3, n - 2).Select(i => i + " s").Append("late 1").Append("late 2").Order().ToArray();
        Assert.Equal(expected, playing);
        Assert.NotSame(late1, late2);
        Assert.Equal(new Vector3(-2f, 0f, 0f), late2.Transform.Position); // a taken source moves to the new hit
    }

    [Fact]
    public void A_source_is_free_again_once_its_clip_has_played_and_the_next_sound_reuses_it()
    {
        var f = new Fixture();
        Runtime.Step(Frame);
        var clip = Synth.Clip("tenth", new float[4410]);
        var first = f.Audio.PlayOneTime(clip, Vector3.Zero, 1f, 0.5f)!;   // 0.1 s at half pitch: 0.2 s
        // At 0.15 s the first sound has 0.05 s left, so the second must get another source. After
        // the next 0.15 s both have ended, at 0.2 s and 0.25 s.
        Runtime.RunSeconds(0.15f, Frame);
        Assert.Equal(1, f.Audio.OneShotsBusy);
        var second = f.Audio.PlayOneTime(clip, Vector3.Zero, 1f, 1f)!;
        Assert.NotSame(first, second); // the first is still sounding
        Runtime.RunSeconds(0.15f, Frame);
        Assert.Equal(0, f.Audio.OneShotsBusy);
        Assert.Equal(0, f.Playing);

        Assert.Same(first, f.Audio.PlayOneTime(clip, Vector3.Zero, 1f, 1f));
        Assert.Equal(1, f.Playing);
        Assert.Equal(VehicleAudio.OneShotSources, f.Sources);

        // Too quiet, too low or nothing to play: no source is taken.
        Assert.Null(f.Audio.PlayOneTime(clip, Vector3.Zero, 0.005f, 1f));
        Assert.Null(f.Audio.PlayOneTime(clip, Vector3.Zero, 1f, 0.005f));
        Assert.Null(f.Audio.PlayOneTime(null, Vector3.Zero, 1f, 1f));
        Assert.Equal(1, f.Audio.OneShotsBusy);
    }

    /// <summary>
    /// The pooled sources hang under a separate parent, so the sound component has to remove them
    /// when its car goes, even in the middle of a clip. The voice count shows that the mixer lets
    /// go of the sound as well.
    /// </summary>
    [Fact]
    public void A_car_destroyed_with_its_sounds_playing_leaves_no_source_behind()
    {
        var f = new Fixture();
        Runtime.Step(Frame);
        f.Audio.PlayOneTime(Synth.Clip("long", new float[44100 * 5]), Vector3.Zero, 1f, 1f);
        SceneObject.Destroy(f.Driver.Object);
        Runtime.Step(Frame);
        Assert.Equal(0, f.Sources);
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void Many_impacts_and_bumps_in_steady_driving_allocate_nothing()
    {
        var f = new Fixture();
        f.Audio.impacts.hardImpactAudioClip = Synth.Clip("hard", new float[8820]);
        f.Audio.impacts.softImpactAudioClip = Synth.Clip("soft", new float[4410]);
        // Only the sounds are measured: the frames between them run other subsystems' hooks too.
        long allocated = 0;
        // Reads the counter just around the two sound calls and steps the frame outside that
        // window. Position, speed, hardness and force vary with i, so both impact clips and a
        // range of strengths are covered.
        void Round(int i)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Audio.DoImpactAudio(new Vector3(i % 3, 0f, 1f), new Vector3(0f, 0f, 3f + i % 7), hard: i % 2 == 0);
            f.Audio.ProcessWheelBumpAudio(5000f + 100f * (i % 50), new Vector3(0f, 0f, i % 5));
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Runtime.Step(Frame);
        }
        // Warm-up: creating the pool and other first-use costs fall in these rounds, and the total
        // is reset before the measured ones.
        for (var i = 0; i < 120; i++) Round(i);

        allocated = 0;
        for (var i = 0; i < 1200; i++) Round(i);
        // A copied source, or a new voice, per sound costs well over 100 bytes each (over 200 KB here).
        Assert.Equal(0, allocated);
        Assert.Equal(VehicleAudio.OneShotSources, f.Sources);
    }

    /// <summary>
    /// Hardness picks the loop and speed decides whether there is one at all. Each change needs a
    /// step, as the component reads the driver's fields during the frame.
    /// </summary>
    [Fact]
    public void A_scrape_plays_the_hard_or_the_soft_loop_and_stops_when_it_ends()
    {
        var f = new Fixture();
        AudioSource Loop(string name)
        {
            var s = new SceneObject(name).AddComponent<AudioSource>();
            s.Clip = Synth.Beep();
            s.PlayOnAwake = false;
            return s;
        }
        var hard = f.Audio.drags.hardDragAudioSource = Loop("hard");
        var soft = f.Audio.drags.softDragAudioSource = Loop("soft");

        f.Driver.m_localDragVelocity = new Vector3(0f, 0f, 11f);
        f.Driver.m_localDragHardness = 5f;
        Runtime.Step(Frame);
        Assert.True(hard.IsPlaying);
        Assert.False(soft.IsPlaying);
        Assert.Equal(0.7f, hard.Pitch, 3);

        // The velocity stays at 11, so hardness alone causes the switch, and the hard loop has to
        // stop as the soft one starts.
        f.Driver.m_localDragHardness = 1f;
        Runtime.Step(Frame);
        Assert.False(hard.IsPlaying);
        Assert.True(soft.IsPlaying);

        // Hardness stays at 1, so it is the lack of speed that ends the scrape.
        f.Driver.m_localDragVelocity = Vector3.Zero;
        Runtime.Step(Frame);
        Assert.False(hard.IsPlaying || soft.IsPlaying);
    }
}
