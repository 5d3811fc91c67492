using Velmora.Engine.Audio;
using RL = Raylib_cs;

namespace Velmora.Engine.Backend;

/// <summary>
/// Sends the mixer's output to the sound device through one Raylib audio stream, refilled from the main loop
/// after every frame. Without a device the game runs silent (the mixer keeps time by itself). Also decodes OGG,
/// MP3 and QOA files for <see cref="AudioClip"/> with Raylib's decoders.
/// </summary>
public static class RaylibAudio
{
    private const int BufferFrames = 2048;
    private static RL.AudioStream _stream;
    private static bool _open;
    private static readonly float[] Buffer = new float[BufferFrames * AudioMixer.OutputChannels];

    public static bool DeviceOpen => _open;

    public static void Start()
    {
        foreach (var ext in new[] { ".ogg", ".mp3", ".qoa" }) AudioClip.RegisterDecoder(ext, bytes => Decode(ext, bytes));
        if (_open) return;
        if (OperatingSystem.IsLinux() && !LinuxMayHaveSound())
        {
            // Probing would only make the sound libraries print their complaints.
            Log.Info("No sound device: running silent.");
            return;
        }
        // A machine without a sound device is normal (CI): keep the device probe quiet.
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.None);
        try
        {
            RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device: running silent.");
                return;
            }
            RL.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = RL.Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.OutputChannels);
            if (!RL.Raylib.IsAudioStreamValid(_stream))
            {
                RL.Raylib.CloseAudioDevice();
                Log.Info("No audio stream: running silent.");
                return;
            }
            RL.Raylib.PlayAudioStream(_stream);
            _open = true;
            AudioMixer.DeviceDriven = true;
            Runtime.FrameEnded += Pump;
        }
        finally { RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning); }
    }

    /// <summary>A sound card, or a sound server's socket, exists.</summary>
    private static bool LinuxMayHaveSound()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any(e => Path.GetFileName(e).StartsWith("pcm"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }

    private static unsafe void Pump()
    {
        if (!_open) return;
        // Refill every buffer the device has played (two at most per frame keeps up with long frames).
        for (var k = 0; k < 2 && RL.Raylib.IsAudioStreamProcessed(_stream); k++)
        {
            AudioMixer.Mix(Buffer);
            fixed (float* p = Buffer) RL.Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public static void Stop()
    {
        if (!_open) return;
        Runtime.FrameEnded -= Pump;
        _open = false;
        AudioMixer.DeviceDriven = false;
        RL.Raylib.UnloadAudioStream(_stream);
        RL.Raylib.CloseAudioDevice();
    }

    private static unsafe (float[] Samples, int Channels, int Rate)? Decode(string extension, byte[] bytes)
    {
        var wave = RL.Raylib.LoadWaveFromMemory(extension, bytes);
        // Raylib names the frame count "sample count": one frame holds a sample per channel.
        if (wave.SampleCount == 0 || wave.Channels == 0) return null;
        try
        {
            var samples = RL.Raylib.LoadWaveSamples(wave);
            try
            {
                var n = (int)(wave.SampleCount * wave.Channels);
                return (new ReadOnlySpan<float>(samples, n).ToArray(), (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { RL.Raylib.UnloadWaveSamples(samples); }
        }
        finally { RL.Raylib.UnloadWave(wave); }
    }
}
