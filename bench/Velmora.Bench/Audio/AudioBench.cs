using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Vehicle;

namespace Velmora.Bench.Audio;

/// <summary>
/// Fifteen combustion engines revving at different rpm around a listener, the generators stepped every frame and
/// the mixer run for real: the share of one core that takes per second of sound (goal: under 5 %) and the bytes
/// allocated in steady play. With <c>--wav FILE</c> it also renders one engine's rev sweep through the mixer: idle,
/// up to the limiter, a lift-off with crackles, back down to idle and two blips.
/// </summary>
public static class AudioBench
{
    private const int Cars = 15;
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        string? wav = null;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--wav" && i + 1 < args.Length) wav = args[++i];
        MixFifteen();
        if (wav != null) RenderSweep(wav);
        return 0;
    }

    private static AudioListener Setup()
    {
        MainThread.BindToCurrentThread();
        Runtime.Reset();
        AudioMixer.DeviceDriven = true;
        return new SceneObject("Listener").AddComponent<AudioListener>();
    }

    private static void MixFifteen()
    {
        Setup();
        var engines = new EngineSoundGenerator[Cars];
        for (var i = 0; i < Cars; i++)
        {
            var o = new SceneObject("Engine " + i);
            o.Transform.Position = new Vector3(MathF.Cos(i) * (5 + 4 * i), 0, MathF.Sin(i) * (5 + 4 * i));
            engines[i] = o.AddComponent<EngineSoundGenerator>();
            engines[i].rpmLimit = 7000;
            engines[i].topSpeed = 220;
            engines[i].soundRole = i == 0 ? EngineSoundRole.Player : EngineSoundRole.Opponent;
            engines[i].windNoise = i == 0;
        }
        var buffer = new float[(int)Math.Ceiling(AudioMixer.SampleRate * Frame) * AudioMixer.OutputChannels];
        var pending = 0.0;
        var t = 0f;

        void OneFrame()
        {
            t += Frame;
            for (var i = 0; i < Cars; i++)
            {
                var e = engines[i];
                var phase = t * (0.3f + 0.05f * i) + i;
                e.rpm = 1800 + 4800 * (0.5f + 0.5f * MathF.Sin(phase));
                e.isGasPressed = MathF.Cos(phase) > -0.2f;
                e.engineLoad = e.isGasPressed ? 0.9f : 0.1f;
                e.currentSpeed = e.rpm / 50f;
            }
            Runtime.Step(Frame);
            pending += AudioMixer.SampleRate * Frame;
            var frames = (int)pending;
            pending -= frames;
            AudioMixer.Mix(buffer.AsSpan(0, frames * AudioMixer.OutputChannels));
        }

        for (var i = 0; i < 120; i++) OneFrame();
        const int measured = 1800;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < measured; i++) OneFrame();
        clock.Stop();
        var cpuUsed = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var seconds = measured * Frame;
        var share = clock.Elapsed.TotalSeconds / seconds * 100;
        Console.WriteLine($"audio: {Cars} engines, {AudioMixer.VoiceCount} voices, {seconds:F0} s of sound mixed in {clock.Elapsed.TotalMilliseconds:F0} ms " +
                          $"(cpu {cpuUsed.TotalMilliseconds:F0} ms): {share:F2} % of one core (goal < 5 %), " +
                          $"{allocated / (double)measured:F0} bytes allocated a frame");
    }

    private static void RenderSweep(string path)
    {
        Setup();
        var e = new SceneObject("Engine").AddComponent<EngineSoundGenerator>();
        e.rpmLimit = 6750;
        e.topSpeed = 220;
        var output = new List<float>();
        var buffer = new float[(int)Math.Ceiling(AudioMixer.SampleRate * Frame) * AudioMixer.OutputChannels];
        var pending = 0.0;
        var crackles = 0;
        e.CrackleStarted += () => crackles++;
        const float idle = 850f;
        var rpm = idle;
        var t = 0f;

        // (seconds, gas): the driver's foot over the sweep; the rpm follows like a free-revving engine.
        bool Gas(float s) => s switch
        {
            < 1.5f => false,
            < 6.5f => true,   // up to the limiter, and on it for a moment
            < 10f => false,   // lift-off: crackles, fall back to idle
            < 10.5f => true,  // a blip
            < 11.5f => false,
            < 12.1f => true,  // a longer blip
            _ => false,
        };

        while (t < 15f)
        {
            var gas = Gas(t);
            // Climb slower as the rpm rises (like a car pulling through a gear), fall quickly off the gas.
            if (gas) rpm += (1900f - rpm * 0.12f) * Frame;
            else rpm -= (rpm - idle) * 0.9f * Frame + (rpm > idle + 5 ? 90f * Frame : 0);
            rpm = Math.Clamp(rpm, idle, e.rpmLimit);
            e.rpm = rpm;
            e.isGasPressed = gas;
            e.engineLoad = gas ? rpm / e.rpmLimit + 0.1f : 0.1f;
            e.currentSpeed = rpm / 60f;
            Runtime.Step(Frame);
            t += Frame;
            pending += AudioMixer.SampleRate * Frame;
            var frames = (int)pending;
            pending -= frames;
            var span = buffer.AsSpan(0, frames * AudioMixer.OutputChannels);
            AudioMixer.Mix(span);
            output.AddRange(span.ToArray());
        }
        var clip = AudioClip.FromSamples("rev-sweep", output.ToArray(), AudioMixer.OutputChannels, AudioMixer.SampleRate);
        File.WriteAllBytes(path, clip.ToWav());
        Console.WriteLine($"audio: rev sweep {t:F1} s, {crackles} crackles, written to {path}");
    }
}
