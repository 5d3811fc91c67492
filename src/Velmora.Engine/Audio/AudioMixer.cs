using System.Numerics;

namespace Velmora.Engine.Audio;

public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then minimum / distance (held beyond the maximum distance).</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Our own mixer: every playing voice is resampled for its pitch, scaled by master volume, source volume and
/// distance to the active listener, panned, and summed into one stereo 32-bit float stream at
/// <see cref="SampleRate"/>. The window backend pulls the stream for the sound device; without one (CI) the mixer
/// advances by the frame clock and writes nothing, so playback state behaves the same.
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 44100;
    public const int OutputChannels = 2;
    /// <summary>How far a 3D source is panned at most (0 none, 1 hard left/right).</summary>
    public const float MaxPan = 0.75f;

    private static readonly List<Voice> Voices = new();
    private static float[] _scratch = Array.Empty<float>();
    private static double _pendingFrames;

    static AudioMixer()
    {
        Runtime.FrameEnded += OnFrameEnded;
        Runtime.Resetting += Reset;
    }

    /// <summary>True while a sound device pulls <see cref="Mix"/>; otherwise frames advance the voices.</summary>
    public static bool DeviceDriven { get; set; }

    public static int VoiceCount => Voices.Count;

    /// <summary>Makes sure the mixer follows the frame clock and runtime resets (its first use does this).</summary>
    internal static void EnsureHooked() { }

    internal static void Add(Voice v)
    {
        if (!Voices.Contains(v)) Voices.Add(v);
    }

    internal static void Remove(Voice v) => Voices.Remove(v);

    private static void OnFrameEnded()
    {
        if (DeviceDriven || Voices.Count == 0) { _pendingFrames = 0; return; }
        _pendingFrames += Time.UnscaledDelta * SampleRate;
        var frames = (int)_pendingFrames;
        if (frames <= 0) return;
        _pendingFrames -= frames;
        if (_scratch.Length < frames * OutputChannels) _scratch = new float[frames * OutputChannels];
        Mix(_scratch.AsSpan(0, frames * OutputChannels));
    }

    /// <summary>Fills an interleaved stereo buffer with the next frames of every voice and advances them.</summary>
    public static void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / OutputChannels;
        foreach (var v in Voices.ToArray())
        {
            if (!v.Source.IsAlive) { Voices.Remove(v); continue; }
            var (l, r) = GainsFor(v.Source, v.VolumeScale);
            v.Render(stereo, frames, l, r);
            if (v.Finished)
            {
                Voices.Remove(v);
                v.Source.VoiceFinished(v);
            }
        }
        for (var i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>Left and right gain of a source now: master and source volume, distance attenuation and pan.</summary>
    public static (float Left, float Right) GainsFor(AudioSource s, float volumeScale = 1f)
    {
        if (s.Mute || AudioListener.Paused && !s.IgnoreListenerPause) return (0, 0);
        var g = AudioListener.MasterVolume * s.Volume * volumeScale;
        var pan = s.StereoPan;
        var blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend > 0)
        {
            var listener = AudioListener.Active;
            var lp = listener?.Transform.Position ?? Vector3.Zero;
            var right = listener?.Transform.Right ?? Vector3.UnitX;
            var offset = s.Transform.Position - lp;
            var d = offset.Length();
            g *= 1f + (Attenuation(d, s.Rolloff, s.MinDistance, s.MaxDistance) - 1f) * blend;
            var spatialPan = d > 1e-4f ? Vector3.Dot(offset / d, right) * MaxPan : 0f;
            pan = pan * (1 - blend) + spatialPan * blend;
        }
        pan = Math.Clamp(pan, -1f, 1f);
        return (g * MathF.Min(1f, 1f - pan), g * MathF.Min(1f, 1f + pan));
    }

    /// <summary>Volume factor at a distance for a rolloff between a minimum and a maximum distance.</summary>
    public static float Attenuation(float distance, AudioRolloff rolloff, float min, float max)
    {
        min = MathF.Max(1e-3f, min);
        max = MathF.Max(min, max);
        if (distance <= min) return 1f;
        if (rolloff == AudioRolloff.Linear) return distance >= max ? 0f : 1f - (distance - min) / (max - min);
        return min / MathF.Min(distance, max);
    }

    internal static void Reset()
    {
        Voices.Clear();
        _pendingFrames = 0;
        AudioListener.ResetStatic();
    }
}

/// <summary>One playing clip of a source: its position, speed and volume share.</summary>
internal sealed class Voice
{
    public Voice(AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        Source = source;
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
        OneShot = oneShot;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool Loop { get; set; }
    public float VolumeScale { get; }
    public bool OneShot { get; }
    public double Position;
    public double DelayFrames;
    public bool Paused;
    public bool Finished;

    public void Render(Span<float> stereo, int frames, float gl, float gr)
    {
        if (Paused || Finished) return;
        var data = Clip.Samples;
        var ch = Clip.Channels;
        var count = Clip.FrameCount;
        if (count == 0) { Finished = true; return; }
        var step = Math.Clamp(Source.Pitch, 0f, 3f) * Clip.Frequency / (double)AudioMixer.SampleRate;
        var loop = OneShot ? false : Source.Loop;
        for (var f = 0; f < frames; f++)
        {
            if (DelayFrames > 0) { DelayFrames--; continue; }
            var i = (int)Position;
            if (i >= count)
            {
                if (!loop) { Finished = true; return; }
                Position -= count;
                i = (int)Position;
            }
            var frac = (float)(Position - i);
            var j = i + 1 < count ? i + 1 : loop ? 0 : i;
            float l, r;
            if (ch == 1)
            {
                l = r = data[i] + (data[j] - data[i]) * frac;
            }
            else
            {
                l = data[i * 2] + (data[j * 2] - data[i * 2]) * frac;
                r = data[i * 2 + 1] + (data[j * 2 + 1] - data[i * 2 + 1]) * frac;
            }
            stereo[f * 2] += l * gl;
            stereo[f * 2 + 1] += r * gr;
            Position += step;
        }
        if (!loop && Position >= count) Finished = true;
    }
}
