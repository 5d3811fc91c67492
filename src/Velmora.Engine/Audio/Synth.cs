namespace Velmora.Engine.Audio;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Makes short sounds from oscillators and envelopes for what the game has no recording of: UI clicks, coins,
/// a car horn, an engine starter, indicator ticks, beeps and a countdown. Sounds are deterministic (seeded noise).
/// </summary>
public static class Synth
{
    public const int Rate = AudioMixer.SampleRate;

    /// <summary>A tone with attack and release (seconds) and an optional glide to an end frequency.</summary>
    public static float[] Tone(float frequency, float seconds, Wave wave = Wave.Sine, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, float? endFrequency = null, int seed = 1)
    {
        var n = Math.Max(1, (int)(seconds * Rate));
        var o = new float[n];
        var phase = 0.0;
        var rng = new Random(seed);
        var f1 = endFrequency ?? frequency;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = frequency + (f1 - frequency) * t;
            phase += f / Rate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var s = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => 2f * p - 1f,
                Wave.Noise => (float)(rng.NextDouble() * 2 - 1),
                _ => MathF.Sin(p * MathF.Tau),
            };
            o[i] = s * volume * Envelope(i / (float)Rate, seconds, attack, release);
        }
        return o;
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        var a = attack > 0 ? Math.Clamp(t / attack, 0f, 1f) : 1f;
        var r = release > 0 ? Math.Clamp((length - t) / release, 0f, 1f) : 1f;
        return a * r;
    }

    /// <summary>Sums buffers (each starting at its offset in seconds) into one.</summary>
    public static float[] Mix(params (float[] Samples, float Offset)[] parts)
    {
        var length = parts.Length == 0 ? 0 : parts.Max(p => (int)(p.Offset * Rate) + p.Samples.Length);
        var o = new float[length];
        foreach (var (samples, offset) in parts)
        {
            var start = (int)(offset * Rate);
            for (var i = 0; i < samples.Length; i++) o[start + i] += samples[i];
        }
        for (var i = 0; i < o.Length; i++) o[i] = Math.Clamp(o[i], -1f, 1f);
        return o;
    }

    public static AudioClip Clip(string name, float[] samples) => AudioClip.FromSamples(name, samples, 1, Rate);

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip Click() => Clip("click", Mix(
        (Tone(2400, 0.012f, Wave.Sine, 0.5f, 0.0005f, 0.008f), 0),
        (Tone(0, 0.01f, Wave.Noise, 0.15f, 0.0005f, 0.008f, seed: 7), 0)));

    /// <summary>Two bright notes, as for collecting money.</summary>
    public static AudioClip Coin() => Clip("coin", Mix(
        (Tone(988, 0.08f, Wave.Square, 0.22f, 0.002f, 0.02f), 0),
        (Tone(1319, 0.25f, Wave.Square, 0.22f, 0.002f, 0.2f), 0.07f)));

    /// <summary>A two-tone car horn, about half a second (loop it while the button is held).</summary>
    public static AudioClip Horn(float seconds = 0.5f) => Clip("horn", Mix(
        (Tone(415, seconds, Wave.Saw, 0.25f, 0.01f, 0.03f), 0),
        (Tone(494, seconds, Wave.Saw, 0.2f, 0.01f, 0.03f), 0)));

    /// <summary>An engine starter cranking: pulsed low noise rising in speed.</summary>
    public static AudioClip Starter(float seconds = 1.1f)
    {
        var n = (int)(seconds * Rate);
        var o = new float[n];
        var rng = new Random(3);
        var phase = 0.0;
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var crank = 9f + 10f * t / seconds;
            phase += crank / Rate;
            var pulse = 0.5f + 0.5f * MathF.Sin((float)(phase % 1.0) * MathF.Tau);
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.08f;
            o[i] = Math.Clamp((low * 2.5f + MathF.Sin(t * 90f * MathF.Tau) * 0.3f) * pulse * 0.6f * Envelope(t, seconds, 0.02f, 0.1f), -1f, 1f);
        }
        return Clip("starter", o);
    }

    /// <summary>The tick of a turn indicator (the tock is the same tick, lower).</summary>
    public static AudioClip IndicatorTick(bool tock = false) => Clip(tock ? "indicator-tock" : "indicator-tick", Mix(
        (Tone(tock ? 1400 : 1900, 0.018f, Wave.Triangle, 0.4f, 0.0005f, 0.012f), 0),
        (Tone(0, 0.012f, Wave.Noise, 0.2f, 0.0005f, 0.01f, seed: 11), 0)));

    public static AudioClip Beep(float frequency = 880f, float seconds = 0.15f) =>
        Clip("beep", Tone(frequency, seconds, Wave.Sine, 0.45f, 0.005f, 0.04f));

    /// <summary>Three short beeps a second apart and a long high one: a race start.</summary>
    public static AudioClip Countdown()
    {
        var shortBeep = Tone(660, 0.18f, Wave.Square, 0.25f, 0.003f, 0.05f);
        var go = Tone(1320, 0.6f, Wave.Square, 0.25f, 0.003f, 0.15f);
        return Clip("countdown", Mix((shortBeep, 0f), (shortBeep, 1f), (shortBeep, 2f), (go, 3f)));
    }
}
