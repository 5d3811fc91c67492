/*
 * Holds decoded sound for the mixer's voices, which read the sample array directly, and converts
 * to and from WAV bytes. Load reads a file and hands its bytes to Decode, which picks the built-in
 * WAV reader or a registered decoder by extension. Both routes end in the private constructor with
 * one or two channels, a positive rate and whole frames. Decoders live in a static table, so one
 * must be registered before a file of its type is loaded. Decode throws on unusable data, while
 * Load turns that into a warning and null.
 */
using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>
/// Sound samples in memory: 32-bit float, interleaved, one or two channels, any sample rate. Made from generated
/// PCM (<see cref="FromSamples"/>, <see cref="Synth"/>), a WAV file (read here), or another format through a
/// decoder the backend registers (the window backend decodes OGG and MP3).
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>
    /// Keyed by extension with the dot, ignoring case. Registering an extension again replaces its
    /// earlier decoder.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], (float[] Samples, int Channels, int Rate)?>> Decoders = new(StringComparer.OrdinalIgnoreCase);

    private AudioClip(string name, float[] samples, int channels, int rate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = rate;
    }

    /// <summary>Interleaved samples, -1..1.</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Number of sample frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => FrameCount / (float)Frequency;

    /// <summary>
    /// Keeps the given array rather than a copy, so later writes to it change the clip. An empty
    /// array is accepted and gives a clip of zero frames, which a voice finishes at once.
    /// </summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels = 1, int frequency = AudioMixer.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        // A partial last frame would break the interleaving: 7 samples in two channels are 3
        // frames and a stray left sample.
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a multiple of the channel count.");
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Lets a backend decode another file type (by extension, with the dot).</summary>
    public static void RegisterDecoder(string extension, Func<byte[], (float[] Samples, int Channels, int Rate)?> decoder) =>
        Decoders[extension] = decoder;

    /// <summary>
    /// Judges by the extension alone; Decode can still throw when the bytes turn out to be
    /// unreadable.
    /// </summary>
    public static bool CanDecode(string extension) => extension.Equals(".wav", StringComparison.OrdinalIgnoreCase) || Decoders.ContainsKey(extension);

    /// <summary>Loads a sound file; null (with a warning) when it is missing or cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return Decode(Path.GetFileNameWithoutExtension(path), Path.GetExtension(path), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Could not load the sound '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes sound file bytes of a type given by its extension.</summary>
    public static AudioClip Decode(string name, string extension, byte[] bytes)
    {
        // Tested before the table, so a decoder registered for ".wav" is not consulted here.
        if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return FromWav(name, bytes);
        // A decoder that returns null for the bytes ends in the same exception as a missing one.
        if (Decoders.TryGetValue(extension, out var d) && d(bytes) is { } r)
        {
            var (samples, channels, rate) = r;
            if (channels > 2) samples = Downmix(samples, channels);
            return FromSamples(name, samples, Math.Min(channels, 2), rate);
        }
        throw new InvalidDataException($"No decoder for '{extension}' sounds.");
    }

    /// <summary>Reads a RIFF WAVE file: PCM 8, 16, 24 or 32 bit, or 32-bit float; more than two channels keep the first two.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        var s = data.AsSpan();
        // The length test comes first, so the slices after it cannot run past the end.
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        var pos = 12;
        // Walks the chunks, each an 4-byte id and a 4-byte size before its body. Unknown chunks
        // are skipped, and fewer than 8 bytes left ends the walk.
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            // Cuts a size that claims more than the file holds: 1000 declared with 600 bytes left
            // gives 600, so a truncated file still plays what it has. The comparison is unsigned,
            // so a huge size cannot turn negative.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4)), (uint)(s.Length - pos - 8));
            var body = s.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format names the real one in its sub-format.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8)) pcm = body;
            // Chunks start on even offsets, so an odd size is followed by one padding byte: a body
            // of 5 bytes moves on by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        // Channels and rate are still 0 if no usable format chunk was found. A valid format with
        // no data passes and yields an empty clip.
        if (channels <= 0 || rate <= 0 || pcm.IsEmpty && format == 0) throw new InvalidDataException("The WAV file has no format or data.");
        // Format 1 is integer PCM and 3 is floating point, accepted only at 32 bits.
        if (format != 1 && !(format == 3 && bits == 32)) throw new InvalidDataException($"WAV encoding {format} ({bits} bit) is not supported.");
        var bytesPer = bits / 8;
        if (bytesPer is < 1 or > 4) throw new InvalidDataException($"WAV samples of {bits} bits are not supported.");
        // Integer division drops an incomplete frame at the end of the data.
        var frames = pcm.Length / (bytesPer * channels);
        var outCh = Math.Min(channels, 2);
        var samples = new float[frames * outCh];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < outCh; c++)
            {
                // Steps over whole source frames, including channels that are not kept. With six
                // 16-bit channels, frame 2's right sample is at byte (2 * 6 + 1) * 2 = 26 and
                // lands at output index 5.
                var o = (f * channels + c) * bytesPer;
                var b = pcm.Slice(o, bytesPer);
                // Scales integers by their negative full range, so the lowest value becomes
                // exactly -1 and the highest falls just short of 1. 8-bit samples are unsigned
                // with silence at 128, so 255 gives 127 / 128. For 24 bits only the top byte is
                // signed, which carries the sign: FF FF FF becomes -1 before scaling. Float
                // samples are taken as they are, without clamping.
                samples[f * outCh + c] = (format, bits) switch
                {
                    (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
                    (_, 8) => (b[0] - 128) / 128f,
                    (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                    (_, 24) => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                };
            }
        return new AudioClip(name, samples, outCh, rate);
    }

    /// <summary>Writes the clip as a 16-bit PCM WAV file (for tools and tests).</summary>
    public byte[] ToWav()
    {
        var dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own id and size field: the 44-byte header less 8 is 36.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(Frequency * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        // Scales by 32767, so 1 fits a short, and clamps louder samples instead of letting them
        // wrap: 1.5 is written as 32767.
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768, 32767));
        return b;
    }

    /// <summary>
    /// Keeps the first two channels of each frame and discards the others without blending them in.
    /// Decode calls it only for more than two channels, so index + 1 stays inside the frame.
    /// </summary>
    private static float[] Downmix(float[] samples, int channels)
    {
        var frames = samples.Length / channels;
        var o = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            o[f * 2] = samples[f * channels];
            o[f * 2 + 1] = samples[f * channels + 1];
        }
        return o;
    }
}
