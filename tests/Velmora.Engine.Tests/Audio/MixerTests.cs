/*
 * Checks the audio mixer's gains, voice handling and timing, along with clip encoding and the
 * synthesised sounds. Most tests place a source, call Play and then Mix into a float buffer, so
 * the buffer length decides how much time passes; one test lets the frame clock do this instead.
 * Buffers hold interleaved left and right samples. Clips of constant value make each output sample
 * equal to a sum of gains times values, which can be worked out by hand. The master volume and the
 * tap are static, shared by whatever is mixed.
 */
using System.Numerics;
using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

public class MixerTests : EngineTest
{
    /// <summary>
    /// A constant signal gives the same sample at whatever position or speed it is read, so changes
    /// in the output come from gain or from voices starting and ending.
    /// </summary>
    private static AudioClip Dc(float value = 0.5f, float seconds = 1f, int rate = AudioMixer.SampleRate) =>
        AudioClip.FromSamples("dc", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// PlayOnAwake is switched off so that a source sounds only when the test says so.
    /// </summary>
    private static AudioSource Source(Vector3 position, AudioClip? clip = null)
    {
        var o = new SceneObject("source");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    private static void Listener(Vector3 position)
    {
        var o = new SceneObject("ears");
        o.Transform.Position = position;
        o.AddComponent<AudioListener>();
    }

    // master, volume, mute, spatial blend, rolloff, min, max, distance -> expected gain (both ears; the source is straight ahead)
    [Theory]
    [InlineData(1f, 1f, false, 0f, AudioRolloff.Logarithmic, 1f, 500f, 100f, 1f)]
    [InlineData(0.5f, 0.8f, false, 0f, AudioRolloff.Logarithmic, 1f, 500f, 100f, 0.4f)]
    [InlineData(1f, 1f, true, 0f, AudioRolloff.Logarithmic, 1f, 500f, 0f, 0f)]
    [InlineData(1f, 1f, false, 1f, AudioRolloff.Logarithmic, 1f, 500f, 0.5f, 1f)]
    [InlineData(1f, 1f, false, 1f, AudioRolloff.Logarithmic, 1f, 500f, 4f, 0.25f)]
    [InlineData(1f, 1f, false, 1f, AudioRolloff.Logarithmic, 2f, 500f, 8f, 0.25f)]
    [InlineData(1f, 1f, false, 1f, AudioRolloff.Logarithmic, 1f, 10f, 40f, 0.1f)]
    [InlineData(1f, 1f, false, 1f, AudioRolloff.Linear, 10f, 110f, 60f, 0.5f)]
    [InlineData(1f, 1f, false, 1f, AudioRolloff.Linear, 10f, 110f, 200f, 0f)]
    [InlineData(1f, 1f, false, 0.5f, AudioRolloff.Linear, 10f, 110f, 200f, 0.5f)]
    [InlineData(0.5f, 0.5f, false, 1f, AudioRolloff.Logarithmic, 1f, 500f, 2f, 0.125f)]
    public void GainFollowsVolumesAndDistance(float master, float volume, bool mute, float blend, AudioRolloff rolloff, float min, float max, float distance, float expected)
    {
        // Logarithmic rolloff gives min / distance, with the distance held between min and max: 2
        // / 8 = 0.25, and 40 m with a max of 10 gives 1 / 10. Linear rolloff falls evenly from min
        // to max: (110 - 60) / 100 = 0.5. Blend 0.5 takes the mean of the flat gain 1 and the
        // distance gain 0. Master and volume multiply the result: 0.5 x 0.5 x 1 / 2 = 0.125.
        Listener(Vector3.Zero);
        AudioListener.MasterVolume = master;
        var s = Source(new Vector3(0, 0, distance));
        s.Volume = volume;
        s.Mute = mute;
        s.SpatialBlend = blend;
        s.Rolloff = rolloff;
        s.MinDistance = min;
        s.MaxDistance = max;
        var (l, r) = AudioMixer.GainsFor(s);
        Assert.Equal(expected, l, 4);
        Assert.Equal(expected, r, 4);
    }

    [Fact]
    public void ASourceToTheRightIsLouderOnTheRight()
    {
        Listener(Vector3.Zero);
        var s = Source(new Vector3(5, 0, 0));
        s.SpatialBlend = 1;
        // The source is 5 m away, inside the minimum distance, so rolloff stays at 1 and only
        // panning separates the ears.
        s.MinDistance = 10;
        var (l, r) = AudioMixer.GainsFor(s);
        Assert.Equal(1f, r, 4);
        Assert.Equal(1f - AudioMixer.MaxPan, l, 4);
    }

    [Fact]
    public void MixSumsVoicesScaledByTheirGains()
    {
        Listener(Vector3.Zero);
        var a = Source(Vector3.Zero, Dc(0.5f));
        a.Volume = 0.5f;
        // The gain of 1 / 4 at 4 m rests on the source's default rolloff and minimum distance,
        // which are not set here.
        var b = Source(new Vector3(0, 0, 4), Dc(0.4f));
        b.SpatialBlend = 1;
        a.Play();
        b.Play();
        var buffer = new float[512];
        AudioMixer.Mix(buffer);
        // 0.5 x 0.5 from the flat source plus 0.4 x (1 / 4) from the far one.
        Assert.All(buffer, v => Assert.Equal(0.35f, v, 4));
        AudioListener.MasterVolume = 0;
        AudioMixer.Mix(buffer); // fades within the buffer
        AudioMixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void AVolumeChangeIsRampedAcrossTheNextBufferInsteadOfJumping()
    {
        var s = Source(Vector3.Zero, Dc(0.5f));
        s.Loop = true;
        s.Play();
        // One hundred stereo frames, so a ramp over the buffer has one hundred steps.
        var buffer = new float[2 * 100];
        AudioMixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0.5f, v, 4)); // a new voice starts at its own volume

        s.Volume = 0.2f;
        AudioMixer.Mix(buffer);
        // Left channel: from just under 0.5 down to 0.1, never a step larger than one hundredth of the change.
        var left = Enumerable.Range(0, 100).Select(f => buffer[f * 2]).ToArray();
        // The output falls by 0.4 in all, or 0.004 per frame. The first frame has already taken
        // one step, giving 0.496, and the last one lands on 0.1.
        Assert.Equal(0.5f - 0.4f / 100, left[0], 4);
        Assert.Equal(0.1f, left[^1], 4);
        // The lower bound of 0 also forbids a rise, and 0.0041 leaves a little room for rounding
        // above the 0.004 step.
        Assert.All(left.Zip(left.Skip(1)), p => Assert.InRange(p.First - p.Second, 0f, 0.0041f));

        AudioMixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0.1f, v, 4));
    }

    [Fact]
    public void APitchChangeIsRampedSoTheBufferPlaysAtTheMeanSpeed()
    {
        var s = Source(Vector3.Zero, Dc(0.1f, seconds: 2f));
        s.Play();
        // 4410 frames are 0.1 s of output.
        AudioMixer.Mix(new float[2 * 4410]);
        Assert.Equal(0.1f, s.Time, 3);

        s.Pitch = 2f;
        // The mean speed is 1.5, so the position moves 0.15 s from 0.1 to 0.25. The next buffer
        // runs at the full speed of 2 and adds 0.2 s.
        AudioMixer.Mix(new float[2 * 4410]);
        // 0.1 s of output moving from speed 1 to 2 plays about 0.15 s of the clip, not 0.2 s.
        Assert.Equal(0.25f, s.Time, 2);
        AudioMixer.Mix(new float[2 * 4410]);
        Assert.Equal(0.45f, s.Time, 2);
    }

    [Fact]
    public void PastTheVoiceCapOnlyTheLoudestAreHeardAndTheRestKeepTheirPlace()
    {
        var extra = 8;
        var sources = Enumerable.Range(0, AudioMixer.MaxVoices + extra).Select(i =>
        {
            var s = Source(Vector3.Zero, Dc(0.01f, seconds: 2f));
            s.Volume = i < extra ? 0.5f : 1f; // the first few are the quietest
            s.Play();
            return s;
        }).ToList();
        var buffer = new float[2 * 441];

        AudioMixer.Mix(buffer);
        AudioMixer.Mix(buffer); // the quiet ones have faded out
        // The last sample is read because fades are over by then. Each loud voice adds 0.01 and
        // the eight quiet ones add nothing, although they still count as voices.
        Assert.Equal(AudioMixer.MaxVoices * 0.01f, buffer[^1], 4);
        Assert.Equal(AudioMixer.MaxVoices + extra, AudioMixer.VoiceCount);

        // A silenced voice still plays on and comes back in step when it is among the loudest again.
        Assert.All(sources, s => Assert.True(s.IsPlaying));
        // Two buffers of 441 frames make 0.02 s, and the unheard voices must have advanced as far
        // as the heard ones.
        Assert.All(sources, s => Assert.Equal(0.02f, s.Time, 4));
        // Skips the quiet sources and stops eight loud ones, which makes room for the quiet ones
        // at 0.5 x 0.01 = 0.005 each.
        foreach (var loud in sources.Skip(extra).Take(extra)) loud.Stop();
        AudioMixer.Mix(buffer);
        // The first mix contains the fades; the second is at steady gains.
        AudioMixer.Mix(buffer);
        Assert.Equal((AudioMixer.MaxVoices - extra) * 0.01f + extra * 0.005f, buffer[^1], 4);
    }

    [Fact]
    public void PitchChangesSpeedAndOneShotsPlayAlongside()
    {
        var clip = Dc(0.25f, 0.1f);
        var s = Source(Vector3.Zero, clip);
        s.Pitch = 2f;
        s.Play();
        s.PlayOneShot(Dc(0.5f, 0.01f));
        var buffer = new float[2 * 441];
        AudioMixer.Mix(buffer);
        // Clip and one-shot start together: 0.25 + 0.5. The one-shot has ended before the last
        // frame, which leaves 0.25.
        Assert.Equal(0.75f, buffer[0], 4);
        Assert.Equal(0.25f, buffer[^1], 4);
        Assert.True(s.IsPlaying);
        // 0.1 s of clip at double speed lasts 0.05 s: 2205 frames in all.
        AudioMixer.Mix(new float[2 * (2205 - 441 + 10)]);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void WithoutADeviceTheFrameClockAdvancesPlayback()
    {
        var s = Source(Vector3.Zero, Dc(0.1f, 0.5f));
        s.Play();
        Runtime.RunSeconds(0.3);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 2);
        Runtime.RunSeconds(0.3);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        // The clip lasts 0.5 s, so 1.2 s is two full loops and 0.2 s into the third.
        Runtime.RunSeconds(1.2);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 1);
        s.Pause();
        Assert.False(s.IsPlaying);
        // Had the pause not held the position, it would now be near 0.4 s.
        Runtime.RunSeconds(0.2);
        s.UnPause();
        Assert.Equal(0.2f, s.Time, 1);
    }

    [Fact]
    public void EnablingALoopingSourceStartsItAndDisablingStopsIt()
    {
        var s = Source(Vector3.Zero, Dc());
        // PlayOnAwake is off, so the start expected on enabling comes from Loop alone.
        s.Loop = true;
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        s.Object.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudioMixer.VoiceCount);
    }

    [Fact]
    public void WavFilesRoundTripAndBadFilesAreRefused()
    {
        var clip = AudioClip.FromSamples("tone", Synth.Tone(440, 0.05f, Wave.Sine, 0.5f), 1);
        var back = AudioClip.FromWav("tone", clip.ToWav());
        Assert.Equal(clip.FrameCount, back.FrameCount);
        Assert.Equal(clip.Frequency, back.Frequency);
        // A spot check on one sample in 97, to three decimals rather than for exact equality.
        for (var i = 0; i < clip.Samples.Length; i += 97) Assert.Equal(clip.Samples[i], back.Samples[i], 3);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", new byte[] { 1, 2, 3 }));
        using var log = Log.Capture();
        // A missing file yields null from Load, whereas malformed bytes make FromWav throw.
        Assert.Null(AudioClip.Load(Path.Combine(DataDir, "missing.wav")));
    }

    [Fact]
    public void SynthesisedClipsHaveSoundAndStayInRange()
    {
        foreach (var c in new[] { Synth.Click(), Synth.Coin(), Synth.Horn(), Synth.Starter(), Synth.IndicatorTick(), Synth.Beep(), Synth.Countdown() })
        {
            Assert.True(c.Length > 0.005f, c.Name);
            Assert.All(c.Samples, v => Assert.InRange(v, -1f, 1f));
            // The range check alone would pass for silence, so a peak above 0.05 is required too.
            Assert.True(c.Samples.Max(MathF.Abs) > 0.05f, c.Name);
        }
        Assert.InRange(Synth.Countdown().Length, 3.5f, 3.7f);
    }

    [Fact]
    public void A_tap_hears_exactly_what_each_mix_puts_out()
    {
        Listener(Vector3.Zero);
        Source(Vector3.Zero, Dc(0.5f)).Play();
        var heard = new List<float>();
        // The samples are copied out during the call, so the list does not depend on the mixer's
        // buffer afterwards.
        AudioMixer.Tap = stereo => heard.AddRange(stereo.ToArray());
        try
        {
            var buffer = new float[64 * AudioMixer.OutputChannels];
            AudioMixer.Mix(buffer);
            Assert.Equal(buffer, heard);
            // Guards against both sides matching merely because they are silent.
            Assert.Contains(heard, s => s > 0.1f);
        }
        finally { AudioMixer.Tap = null; }
    }
}
