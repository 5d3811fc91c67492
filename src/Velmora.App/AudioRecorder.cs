using Velmora.Engine.Audio;

namespace Velmora.App;

/// <summary>
/// Records everything the mixer plays during a run (<c>--record-audio FILE.wav</c>) and, when the run ends,
/// writes it as a WAV file and prints how loud each second was, so a window-less run can show whether a sound
/// played.
/// </summary>
public sealed class AudioRecorder
{
    private readonly List<float> _samples = new();

    private AudioRecorder() { }

    public static AudioRecorder Start()
    {
        var recorder = new AudioRecorder();
        AudioMixer.Tap = stereo =>
        {
            foreach (var s in stereo) recorder._samples.Add(s);
        };
        return recorder;
    }

    public void Finish(string path)
    {
        AudioMixer.Tap = null;
        var samples = _samples.ToArray();
        File.WriteAllBytes(path, AudioClip.FromSamples("recording", samples, AudioMixer.OutputChannels, AudioMixer.SampleRate).ToWav());
        var perSecond = AudioMixer.SampleRate * AudioMixer.OutputChannels;
        Console.WriteLine($"audio: {samples.Length / (double)perSecond:F1} s recorded to {path}");
        for (var start = 0; start < samples.Length; start += perSecond)
        {
            var end = Math.Min(samples.Length, start + perSecond);
            double sum = 0, peak = 0;
            for (var i = start; i < end; i++)
            {
                sum += samples[i] * (double)samples[i];
                peak = Math.Max(peak, Math.Abs(samples[i]));
            }
            var rms = Math.Sqrt(sum / Math.Max(1, end - start));
            Console.WriteLine($"audio: second {start / perSecond,3}: rms {rms:F3} peak {peak:F3}");
        }
    }
}
