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

    /// <summary>
    /// Most voices heard at once. Past it the quietest fade out within a buffer and keep their
    /// place silently, so they come back in step when they grow loud again.
    /// </summary>
    public const int MaxVoices = 32;

    private static readonly List<Voice> Voices = new();
    private static Voice[] _order = Array.Empty<Voice>();
    private static float[] _scratch = Array.Empty<float>();
    private static double _pendingFrames;

    static AudioMixer()
    {
        Runtime.FrameEnded += OnFrameEnded;
        Runtime.Resetting += Reset;
    }

    /// <summary>Receives each mixed buffer (interleaved stereo), for recording what the player hears.</summary>
    public delegate void MixTap(ReadOnlySpan<float> stereo);

    /// <summary>Called with every buffer <see cref="Mix"/> fills; a process-wide recorder, kept across runtime resets.</summary>
    public static MixTap? Tap { get; set; }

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

    /// <summary>
    /// Fills an interleaved stereo buffer with the next frames of every voice and advances them.
    /// Gain and pitch changes since the last buffer are ramped across this one, so a source whose
    /// volume or pitch moves every frame (an engine at changing rpm) does not click.
    /// </summary>
    public static void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / OutputChannels;
        for (var i = Voices.Count - 1; i >= 0; i--)
            if (!Voices[i].Source.IsAlive) Voices.RemoveAt(i);

        var count = Voices.Count;
        if (_order.Length < count) _order = new Voice[Math.Max(count, _order.Length * 2)];
        for (var i = 0; i < count; i++)
        {
            var v = Voices[i];
            (v.TargetLeft, v.TargetRight) = GainsFor(v.Source, v.VolumeScale);
            _order[i] = v;
        }
        if (count > MaxVoices) _order.AsSpan(0, count).Sort(LoudestFirst);

        for (var i = 0; i < count; i++)
        {
            var v = _order[i];
            if (i >= MaxVoices) v.TargetLeft = v.TargetRight = 0;
            v.Render(stereo, frames);
            if (v.Finished)
            {
                Voices.Remove(v);
                v.Source.VoiceFinished(v);
            }
            _order[i] = null!;
        }
        for (var i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        Tap?.Invoke(stereo);
    }

    // A kept delegate: sorting through a comparer object makes a new delegate on every sort.
    private static readonly Comparison<Voice> LoudestFirst = (a, b) => Loudness(b).CompareTo(Loudness(a));
    private static float Loudness(Voice v) => MathF.Max(v.TargetLeft, v.TargetRight);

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
        Restart(clip, loop, volumeScale, oneShot);
    }

    /// <summary>Makes the voice a fresh start of a clip, so a source can play again without a new voice.</summary>
    public void Restart(AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Position = 0;
        DelayFrames = 0;
        Paused = false;
        Finished = false;
        _rendered = false;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; private set; }
    public bool Loop { get; set; }
    public float VolumeScale { get; private set; }
    public bool OneShot { get; private set; }
    public double Position;
    public double DelayFrames;
    public bool Paused;
    public bool Finished;

    /// <summary>Gains this buffer ramps to (set by the mixer before <see cref="Render"/>).</summary>
    public float TargetLeft, TargetRight;
    private float _lastLeft, _lastRight;
    private double _lastStep;
    private bool _rendered;

    /// <summary>
    /// Adds the next frames at gains and speed moving in a straight line from the last buffer's
    /// to this one's. A voice whose gains are and stay zero only advances.
    /// </summary>
    public void Render(Span<float> stereo, int frames)
    {
        if (Paused || Finished || frames <= 0) return;
        var data = Clip.Samples;
        var ch = Clip.Channels;
        var count = Clip.FrameCount;
        if (count == 0) { Finished = true; return; }
        var step = Math.Clamp(Source.Pitch, 0f, 3f) * Clip.Frequency / (double)AudioMixer.SampleRate;
        if (!_rendered)
        {
            // A new voice starts at its own gains and speed; there is nothing to ramp from.
            _rendered = true;
            _lastLeft = TargetLeft;
            _lastRight = TargetRight;
            _lastStep = step;
        }
        var loop = OneShot ? false : Source.Loop;
        var silent = _lastLeft == 0 && _lastRight == 0 && TargetLeft == 0 && TargetRight == 0;
        float gl0 = _lastLeft, gr0 = _lastRight;
        float dl = (TargetLeft - gl0) / frames, dr = (TargetRight - gr0) / frames;
        double s0 = _lastStep, ds = (step - s0) / frames;
        _lastLeft = TargetLeft;
        _lastRight = TargetRight;
        _lastStep = step;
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
            var k = f + 1;
            if (silent)
            {
                Position += s0 + ds * k;
                continue;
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
            stereo[f * 2] += l * (gl0 + dl * k);
            stereo[f * 2 + 1] += r * (gr0 + dr * k);
            Position += s0 + ds * k;
        }
        if (!loop && Position >= count) Finished = true;
    }
}
