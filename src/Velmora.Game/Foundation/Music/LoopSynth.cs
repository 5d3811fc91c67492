namespace Velmora.Game.Foundation.Music;

/// <summary>A chord of a bar: its root (semitones from the track's key note) and its colour.</summary>
public readonly record struct Chord(int Root, bool Minor, bool Seventh = false)
{
    /// <summary>Semitones of the chord's notes from the key note, lowest first.</summary>
    public int[] Tones()
    {
        var third = Minor ? 3 : 4;
        var seventh = Minor ? 10 : 11;
        return Seventh ? new[] { Root, Root + third, Root + 7, Root + seventh } : new[] { Root, Root + third, Root + 7 };
    }
}

/// <summary>
/// How one loop sounds: tempo, key, the chord of each bar and the sixteen-step patterns of each part.
/// Step masks have bit n set for the n-th sixteenth of the bar.
/// </summary>
public sealed record LoopSpec
{
    public required string Name { get; init; }
    public required float Bpm { get; init; }
    /// <summary>MIDI note of the key (the bass plays an octave below).</summary>
    public required int KeyNote { get; init; }
    /// <summary>Chords, one per bar, repeated to fill <see cref="Bars"/>.</summary>
    public required Chord[] Progression { get; init; }
    public int Bars { get; init; } = 8;
    public int Seed { get; init; } = 1;

    public int KickSteps { get; init; }
    public float KickLevel { get; init; } = 0.9f;
    public int SnareSteps { get; init; }
    public float SnareLevel { get; init; } = 0.5f;
    public int HatSteps { get; init; }
    public int OpenHatSteps { get; init; }
    public float HatLevel { get; init; } = 0.18f;

    /// <summary>Steps where the bass starts a note; each lasts until the next one.</summary>
    public int BassSteps { get; init; }
    /// <summary>Every second bass note an octave up (a driving bass).</summary>
    public bool BassOctaves { get; init; }
    public float BassLevel { get; init; } = 0.45f;
    /// <summary>Cut-off of the bass filter in Hz.</summary>
    public float BassTone { get; init; } = 700f;

    public float PadLevel { get; init; } = 0.2f;
    /// <summary>Cut-off of the pad filter in Hz (lower is darker).</summary>
    public float PadTone { get; init; } = 1800f;

    /// <summary>Steps of the arpeggio over the chord's notes, an octave up.</summary>
    public int ArpSteps { get; init; }
    public LeadVoice ArpVoice { get; init; } = LeadVoice.Triangle;
    public float ArpLevel { get; init; } = 0.16f;

    /// <summary>Steps where the melody may play (a seeded choice of the key's pentatonic notes).</summary>
    public int MelodySteps { get; init; }
    public LeadVoice MelodyVoice { get; init; } = LeadVoice.Square;
    public float MelodyLevel { get; init; } = 0.14f;
    /// <summary>The melody comes in from this bar on.</summary>
    public int MelodyFromBar { get; init; } = 4;
    public bool MinorKey { get; init; } = true;

    /// <summary>Echo of the arpeggio and melody: feedback 0..1 and delay in sixteenths.</summary>
    public float EchoFeedback { get; init; } = 0.3f;
    public int EchoSteps { get; init; } = 3;

    /// <summary>A mask from step numbers.</summary>
    public static int Steps(params int[] steps)
    {
        var mask = 0;
        foreach (var s in steps) mask |= 1 << s;
        return mask;
    }

    public const int EveryStep = 0xFFFF;
    public static readonly int Eighths = Steps(0, 2, 4, 6, 8, 10, 12, 14);
    public static readonly int OffBeats = Steps(2, 6, 10, 14);
    public static readonly int FourOnTheFloor = Steps(0, 4, 8, 12);
    public static readonly int Backbeat = Steps(4, 12);
}

public enum LeadVoice { Triangle, Square, Saw }

/// <summary>
/// Renders a <see cref="LoopSpec"/> into mono samples. Notes that ring past the end are folded back to
/// the start, so the loop repeats without a seam.
/// </summary>
public static class LoopSynth
{
    public const int SampleRate = 32000;

    public static float Frequency(float midiNote) => 440f * MathF.Pow(2f, (midiNote - 69f) / 12f);

    public static float[] Render(LoopSpec spec)
    {
        var stepSeconds = 60f / spec.Bpm / 4f;
        var stepSamples = stepSeconds * SampleRate;
        var length = (int)MathF.Round(spec.Bars * 16 * stepSamples);
        var dry = new float[length];
        var leads = new float[length];
        var rng = new Random(spec.Seed);

        for (var bar = 0; bar < spec.Bars; bar++)
        {
            var chord = spec.Progression[bar % spec.Progression.Length];
            var tones = chord.Tones();
            var barStart = bar * 16 * stepSamples;

            // Pad: the whole bar, soft attack and release.
            foreach (var tone in tones)
                Pad(dry, (int)barStart, (int)(16 * stepSamples), Frequency(spec.KeyNote + tone), spec.PadLevel / tones.Length, spec.PadTone);

            var bassStarts = StepList(spec.BassSteps);
            for (var step = 0; step < 16; step++)
            {
                var at = (int)(barStart + step * stepSamples);
                var bit = 1 << step;
                if ((spec.KickSteps & bit) != 0) Kick(dry, at, spec.KickLevel);
                if ((spec.SnareSteps & bit) != 0) Snare(dry, at, spec.SnareLevel, rng);
                if ((spec.OpenHatSteps & bit) != 0) Hat(dry, at, spec.HatLevel * 1.2f, open: true, rng);
                else if ((spec.HatSteps & bit) != 0) Hat(dry, at, spec.HatLevel * (step % 4 == 0 ? 1f : 0.7f), open: false, rng);

                if ((spec.BassSteps & bit) != 0)
                {
                    var index = bassStarts.IndexOf(step);
                    var next = index + 1 < bassStarts.Count ? bassStarts[index + 1] : 16;
                    var note = spec.KeyNote - 12 + chord.Root + (spec.BassOctaves && index % 2 == 1 ? 12 : 0);
                    Bass(dry, at, (int)((next - step) * stepSamples), Frequency(note), spec.BassLevel, spec.BassTone);
                }

                if ((spec.ArpSteps & bit) != 0)
                {
                    var arpIndex = CountBelow(spec.ArpSteps, step);
                    var tone = tones[arpIndex % tones.Length] + 12 * (arpIndex / tones.Length % 2);
                    Pluck(leads, at, (int)(2 * stepSamples), Frequency(spec.KeyNote + 12 + tone), spec.ArpLevel, spec.ArpVoice);
                }

                if (bar >= spec.MelodyFromBar && (spec.MelodySteps & bit) != 0 && rng.NextDouble() < 0.7)
                {
                    var scale = spec.MinorKey ? MinorPentatonic : MajorPentatonic;
                    var degree = scale[rng.Next(scale.Length)];
                    var hold = 2 + rng.Next(3);
                    Pluck(leads, at, (int)(hold * stepSamples), Frequency(spec.KeyNote + 12 + degree), spec.MelodyLevel, spec.MelodyVoice);
                }
            }
        }

        Echo(leads, (int)(spec.EchoSteps * stepSamples), spec.EchoFeedback);
        for (var i = 0; i < length; i++) dry[i] += leads[i];
        Normalise(dry, 1f);
        // Gentle saturation lifts the quieter parts against the drum peaks.
        var norm = 0.8f / MathF.Tanh(1.8f);
        for (var i = 0; i < length; i++) dry[i] = MathF.Tanh(dry[i] * 1.8f) * norm;
        return dry;
    }

    private static readonly int[] MinorPentatonic = { 0, 3, 5, 7, 10, 12 };
    private static readonly int[] MajorPentatonic = { 0, 2, 4, 7, 9, 12 };

    private static List<int> StepList(int mask)
    {
        var list = new List<int>();
        for (var s = 0; s < 16; s++)
            if ((mask & 1 << s) != 0) list.Add(s);
        return list;
    }

    private static int CountBelow(int mask, int step)
    {
        var n = 0;
        for (var s = 0; s < step; s++)
            if ((mask & 1 << s) != 0) n++;
        return n;
    }

    /// <summary>Adds into the buffer at a position folded into the loop.</summary>
    private static void Add(float[] buffer, int index, float value) => buffer[index % buffer.Length] += value;

    private static void Kick(float[] b, int at, float level)
    {
        var n = (int)(0.35f * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var f = 45f + 85f * MathF.Exp(-t * 28f);
            phase += f / SampleRate;
            Add(b, at + i, MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-t * 9f) * level);
        }
    }

    private static void Snare(float[] b, int at, float level, Random rng)
    {
        var n = (int)(0.22f * SampleRate);
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            var bright = noise - last * 0.6f;
            last = noise;
            var body = MathF.Sin(t * 190f * MathF.Tau) * MathF.Exp(-t * 35f);
            Add(b, at + i, (bright * MathF.Exp(-t * 18f) * 0.7f + body * 0.5f) * level);
        }
    }

    private static void Hat(float[] b, int at, float level, bool open, Random rng)
    {
        var n = (int)((open ? 0.25f : 0.05f) * SampleRate);
        var decay = open ? 14f : 70f;
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            Add(b, at + i, (noise - last) * 0.5f * MathF.Exp(-t * decay) * level);
            last = noise;
        }
    }

    private static void Bass(float[] b, int at, int duration, float frequency, float level, float tone)
    {
        var release = (int)(0.03f * SampleRate);
        var n = duration + release;
        var a = 1f - MathF.Exp(-MathF.Tau * tone / SampleRate);
        var y = 0f;
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);
            var saw = 2f * (float)phase - 1f;
            var sub = MathF.Sin((float)(phase * Math.Tau));
            y += a * (saw * 0.6f + sub * 0.6f - y);
            var env = MathF.Min(1f, i / (0.004f * SampleRate)) * (0.65f + 0.35f * MathF.Exp(-i / (0.08f * SampleRate)));
            if (i > duration) env *= 1f - (i - duration) / (float)release;
            Add(b, at + i, y * env * level);
        }
    }

    private static void Pad(float[] b, int at, int duration, float frequency, float level, float tone)
    {
        var attack = 0.35f * SampleRate;
        var release = (int)(0.6f * SampleRate);
        var n = duration + release;
        var a = 1f - MathF.Exp(-MathF.Tau * tone / SampleRate);
        var y = 0f;
        double p1 = 0, p2 = 0.37;
        for (var i = 0; i < n; i++)
        {
            p1 += frequency * 0.996f / SampleRate;
            p2 += frequency * 1.004f / SampleRate;
            p1 -= Math.Floor(p1);
            p2 -= Math.Floor(p2);
            var x = (2f * (float)p1 - 1f + 2f * (float)p2 - 1f) * 0.5f;
            y += a * (x - y);
            var env = MathF.Min(1f, i / attack);
            if (i > duration) env *= 1f - (i - duration) / (float)release;
            Add(b, at + i, y * env * level);
        }
    }

    private static void Pluck(float[] b, int at, int duration, float frequency, float level, LeadVoice voice)
    {
        var n = duration + (int)(0.05f * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            phase += frequency / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var s = voice switch
            {
                LeadVoice.Square => (p < 0.5f ? 1f : -1f) * 0.6f,
                LeadVoice.Saw => (2f * p - 1f) * 0.7f,
                _ => 4f * MathF.Abs(p - 0.5f) - 1f,
            };
            var t = i / (float)SampleRate;
            var env = MathF.Min(1f, i / (0.003f * SampleRate)) * MathF.Exp(-t * 7f);
            if (i > duration) env *= 1f - (i - duration) / (0.05f * SampleRate);
            Add(b, at + i, s * env * level);
        }
    }

    /// <summary>A feedback delay folded around the loop (the echo of the last notes carries into the first).</summary>
    private static void Echo(float[] b, int delay, float feedback)
    {
        if (delay <= 0 || feedback <= 0) return;
        var n = b.Length;
        // Two passes round the loop let the echo of the end reach the start.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < n; i++)
            {
                var from = i - delay;
                if (from < 0)
                {
                    if (pass == 0) continue;
                    from += n;
                }
                else if (pass == 1) continue;
                b[i] += b[from] * feedback;
            }
    }

    private static void Normalise(float[] b, float peak)
    {
        var max = 0f;
        foreach (var s in b) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < b.Length; i++) b[i] *= k;
    }
}
