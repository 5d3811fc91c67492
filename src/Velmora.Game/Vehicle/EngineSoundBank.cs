using Velmora.Engine.Audio;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The looping material the engine-sound generators play. Each loop is synthesised once and shared by every car,
/// so fifteen engines cost fifteen resampled voices, not fifteen synthesisers. The engine loops hold a whole
/// number of crank turns at <see cref="BaseRpm"/>, so they loop without a seam and a pitch of rpm / BaseRpm puts
/// every harmonic where the engine's own would be.
/// </summary>
public static class EngineSoundBank
{
    /// <summary>The rpm the engine loops are recorded at: pitch 1 plays them at this rpm.</summary>
    public const float BaseRpm = 3500f;
    /// <summary>The whine loop's fundamental at pitch 1, Hz.</summary>
    public const float WhineBaseHz = 420f;

    private const int Rate = AudioMixer.SampleRate;
    // 70 crank turns at 3500 rpm: 1.2 s.
    private const int CrankTurns = 70;
    private const int CrackleVariants = 4;

    private static AudioClip? _onLoad, _offLoad, _whine, _wind, _squeal, _hardScrape, _softScrape, _hardImpact, _softImpact;
    private static readonly AudioClip?[] Crackles = new AudioClip?[CrackleVariants];

    /// <summary>The engine pulling: bright, many firing harmonics, a little grit.</summary>
    public static AudioClip OnLoad => Fresh(ref _onLoad) ?? (_onLoad = EngineLoop("engine-on-load", onLoad: true));
    /// <summary>The engine coasting: dull and quieter, the firing pulse without its upper harmonics.</summary>
    public static AudioClip OffLoad => Fresh(ref _offLoad) ?? (_offLoad = EngineLoop("engine-off-load", onLoad: false));
    /// <summary>An electric motor's and a straight-cut gear's whine.</summary>
    public static AudioClip Whine => Fresh(ref _whine) ?? (_whine = WhineLoop());
    /// <summary>Air rushing past the body.</summary>
    public static AudioClip Wind => Fresh(ref _wind) ?? (_wind = WindLoop());

    /// <summary>A tyre sliding on asphalt: a wavering high squeal.</summary>
    public static AudioClip TyreSqueal => Fresh(ref _squeal) ?? (_squeal = SquealLoop());
    /// <summary>Metal dragging along something hard: gritty and bright.</summary>
    public static AudioClip HardScrape => Fresh(ref _hardScrape) ?? (_hardScrape = ScrapeLoop("scrape-hard", hard: true));
    /// <summary>The body rubbing along something soft: a dull rasp.</summary>
    public static AudioClip SoftScrape => Fresh(ref _softScrape) ?? (_softScrape = ScrapeLoop("scrape-soft", hard: false));
    /// <summary>A crash into something hard: a crunch with a short metallic ring.</summary>
    public static AudioClip HardImpact => Fresh(ref _hardImpact) ?? (_hardImpact = ImpactClip("impact-hard", hard: true));
    /// <summary>A knock against something soft: a low thud.</summary>
    public static AudioClip SoftImpact => Fresh(ref _softImpact) ?? (_softImpact = ImpactClip("impact-soft", hard: false));

    /// <summary>One of a few exhaust pops; the index wraps.</summary>
    public static AudioClip Crackle(int index)
    {
        var i = ((index % CrackleVariants) + CrackleVariants) % CrackleVariants;
        return Fresh(ref Crackles[i]) ?? (Crackles[i] = CrackleClip(i));
    }

    // A clip destroyed with a scene is made again on next use.
    private static AudioClip? Fresh(ref AudioClip? clip) => clip != null && clip.IsAlive ? clip : null;

    private static AudioClip EngineLoop(string name, bool onLoad)
    {
        var seconds = CrankTurns * 60.0 / BaseRpm;
        var n = (int)Math.Round(seconds * Rate);
        var crankHz = BaseRpm / 60.0;
        var o = new float[n];
        var rng = new Random(onLoad ? 17 : 23);

        // Harmonics of the crank frequency. A four-cylinder fires twice a turn, so even orders carry the
        // pulse; odd orders are the small differences between cylinders that make it sound mechanical.
        const int harmonics = 36;
        var amp = new double[harmonics + 1];
        var phase = new double[harmonics + 1];
        for (var h = 1; h <= harmonics; h++)
        {
            var rolloff = Math.Pow(h, onLoad ? -0.75 : -1.6);
            var order = h % 2 == 0 ? 1.0 : 0.28;
            // A broad exhaust resonance around 500-900 Hz that opens up under load.
            var f = h * crankHz;
            var body = 1.0 + (onLoad ? 1.4 : 0.5) * Math.Exp(-Math.Pow((f - 700) / 350, 2));
            amp[h] = rolloff * order * body;
            phase[h] = rng.NextDouble() * Math.Tau;
        }

        // Per-firing strength that varies a little and repeats with the loop: the engine's roughness.
        var firings = CrankTurns * 2;
        var strength = new double[firings];
        for (var k = 0; k < firings; k++) strength[k] = 1.0 + (rng.NextDouble() - 0.5) * (onLoad ? 0.35 : 0.5);

        var hiss = LoopedNoise(n, rng, onLoad ? 0.35 : 0.15);
        // Each sample depends only on the tables above, so the loop is shared out in blocks over the cores: the
        // first car of a scene waits for both loops while the world starts.
        const int block = 4096;
        Parallel.For(0, (n + block - 1) / block, b =>
        {
            for (var i = b * block; i < Math.Min(n, (b + 1) * block); i++) o[i] = EngineSample(i, crankHz, amp, phase, strength, hiss, onLoad);
        });
        Normalise(o, onLoad ? 0.9f : 0.7f);
        if (onLoad)
            for (var i = 0; i < n; i++) o[i] = MathF.Tanh(o[i] * 1.6f) / MathF.Tanh(1.6f);
        return Synth.Clip(name, o);
    }

    private static float EngineSample(int i, double crankHz, double[] amp, double[] phase, double[] strength, double[] hiss, bool onLoad)
    {
        var t = i / (double)Rate;
        var turn = t * crankHz;
        double s = 0;
        for (var h = 1; h < amp.Length; h++) s += amp[h] * Math.Sin(Math.Tau * h * turn + phase[h]);
        var firings = strength.Length;
        var firingPos = turn * 2;
        var k = (int)firingPos % firings;
        var next = (k + 1) % firings;
        var frac = firingPos - Math.Floor(firingPos);
        var env = strength[k] + (strength[next] - strength[k]) * frac;
        // Exhaust hiss, pulsed by the firings.
        var pulse = Math.Exp(-frac * 6);
        s = s * env + hiss[i] * pulse * (onLoad ? 1.2 : 0.6);
        return (float)s;
    }

    private static AudioClip WhineLoop()
    {
        // 1 s holds a whole number of cycles of every partial (all integer Hz).
        var n = Rate;
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var s = Math.Sin(Math.Tau * WhineBaseHz * t)
                    + 0.35 * Math.Sin(Math.Tau * WhineBaseHz * 2 * t + 1.1)
                    + 0.18 * Math.Sin(Math.Tau * WhineBaseHz * 3 * t + 0.4)
                    // The inverter's switching tone, an odd ratio above the motor.
                    + 0.12 * Math.Sin(Math.Tau * WhineBaseHz * 7 * t + 2.0) * (0.7 + 0.3 * Math.Sin(Math.Tau * 6 * t));
            o[i] = (float)s;
        }
        Normalise(o, 0.6f);
        return Synth.Clip("electric-whine", o);
    }

    private static AudioClip WindLoop()
    {
        var n = Rate * 2;
        var dull = LoopedNoise(n, new Random(5), 0.05);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var gust = 0.8 + 0.2 * Math.Sin(Math.Tau * i / (double)n * 3);
            o[i] = (float)(dull[i] * gust);
        }
        Normalise(o, 0.5f);
        return Synth.Clip("engine-wind", o);
    }

    private static AudioClip SquealLoop()
    {
        // One second, every frequency a whole number of hertz, so the loop has no seam. The pitch wanders
        // slowly and flutters quickly, as rubber stick-slips at slightly changing rates.
        var n = Rate;
        var o = new float[n];
        var noise = LoopedNoise(n, new Random(31), 0.6);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var wander = 14 * Math.Sin(Math.Tau * 3 * t) + 6 * Math.Sin(Math.Tau * 7 * t + 1.3);
            var flutter = 0.8 * Math.Sin(Math.Tau * 41 * t);
            var phase = Math.Tau * 860 * t + wander + flutter;
            var s = Math.Sin(phase) + 0.45 * Math.Sin(2 * phase + 0.7) + 0.2 * Math.Sin(3 * phase + 2.1);
            var tremolo = 0.8 + 0.2 * Math.Sin(Math.Tau * 9 * t);
            o[i] = (float)(s * tremolo + noise[i] * 0.5);
        }
        Normalise(o, 0.6f);
        return Synth.Clip("tyre-squeal", o);
    }

    private static AudioClip ScrapeLoop(string name, bool hard)
    {
        var n = Rate;
        var rng = new Random(hard ? 41 : 43);
        var rough = LoopedNoise(n, rng, hard ? 0.7 : 0.12);
        var o = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            // Grinding comes in bursts as the contact catches and lets go.
            var grind = 0.6 + 0.4 * Math.Abs(Math.Sin(Math.Tau * (hard ? 13 : 5) * t));
            var ring = hard ? 0.25 * Math.Sin(Math.Tau * 1730 * t) * (0.5 + 0.5 * Math.Sin(Math.Tau * 4 * t)) : 0;
            o[i] = (float)(rough[i] * grind + ring);
        }
        Normalise(o, hard ? 0.7f : 0.55f);
        return Synth.Clip(name, o);
    }

    private static AudioClip ImpactClip(string name, bool hard)
    {
        var seconds = hard ? 0.6f : 0.35f;
        var n = (int)(seconds * Rate);
        var rng = new Random(hard ? 51 : 53);
        var o = new float[n];
        double lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            lp += ((rng.NextDouble() * 2 - 1) - lp) * (hard ? 0.5 : 0.08);
            var crunch = lp * Math.Exp(-t * (hard ? 14 : 30));
            var thump = Math.Sin(Math.Tau * (hard ? 65 : 85) * t * (1 - 0.3 * t)) * Math.Exp(-t * (hard ? 9 : 16));
            var ring = hard ? 0.3 * (Math.Sin(Math.Tau * 1240 * t) + 0.6 * Math.Sin(Math.Tau * 1910 * t)) * Math.Exp(-t * 11) : 0;
            o[i] = (float)(crunch * 1.3 + thump + ring);
        }
        Normalise(o, 0.95f);
        for (var i = n - Math.Min(n, 400); i < n; i++) o[i] *= (n - i) / 400f;
        return Synth.Clip(name, o);
    }

    private static AudioClip CrackleClip(int variant)
    {
        var rng = new Random(101 + variant);
        var seconds = 0.09f + 0.03f * variant;
        var n = (int)(seconds * Rate);
        var o = new float[n];
        double lp = 0;
        var thumpHz = 70 + 25 * variant;
        // A pop is a sharp crack of bright noise on a short low thump, sometimes with a second smaller pop.
        var second = variant % 2 == 1 ? (int)(0.035f * Rate) : -1;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var crack = Math.Exp(-t * 90);
            if (second > 0 && i >= second) crack += 0.6 * Math.Exp(-(i - second) / (double)Rate * 110);
            var white = rng.NextDouble() * 2 - 1;
            lp += (white - lp) * 0.55;
            var thump = Math.Sin(Math.Tau * thumpHz * t) * Math.Exp(-t * 40);
            o[i] = (float)(lp * crack * 1.2 + thump * 0.8);
        }
        Normalise(o, 0.95f);
        for (var i = n - Math.Min(n, 200); i < n; i++) o[i] *= (n - i) / 200f;
        return Synth.Clip("exhaust-crackle-" + variant, o);
    }

    private static void Normalise(float[] o, float peak)
    {
        var max = 0f;
        foreach (var s in o) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        var k = peak / max;
        for (var i = 0; i < o.Length; i++) o[i] *= k;
    }

    // Low-passed noise that loops without a click: made a little longer, with its tail blended into its start.
    private static double[] LoopedNoise(int n, Random rng, double smoothing)
    {
        var w = Math.Min(n / 4, 882);
        var raw = new double[n + w];
        double lp = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            lp += ((rng.NextDouble() * 2 - 1) - lp) * smoothing;
            raw[i] = lp;
        }
        var o = new double[n];
        Array.Copy(raw, o, n);
        for (var i = 0; i < w; i++)
        {
            var a = i / (double)w;
            o[i] = raw[i] * a + raw[n + i] * (1 - a);
        }
        return o;
    }
}
