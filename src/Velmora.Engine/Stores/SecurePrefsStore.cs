using System.Security.Cryptography;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// The obscured preference store: bools, ints, longs, floats, doubles and strings, encrypted and
/// authenticated with AES-256-GCM so that neither keys nor values can be read or changed in the file.
/// <para>
/// The AES key is made at random the first time the store saves and kept in its own file next to the
/// data; there is no key in the program. A missing or damaged key file means the data file cannot be
/// authenticated, so that file is moved aside and the store starts empty, like any other damage.
/// </para>
/// Reach the game's store through <see cref="SecurePrefs"/>; construct one directly only for tools and tests.
/// </summary>
public sealed class SecurePrefsStore : PreferenceStore
{
    // Data file: magic, format version, nonce, tag, ciphertext. The first two are authenticated too.
    private static readonly byte[] DataMagic = "VLSD"u8.ToArray();
    // Key file: magic, format version, key.
    private static readonly byte[] KeyMagic = "VLSK"u8.ToArray();
    private const byte FormatVersion = 1;
    private const int HeaderSize = 5;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private byte[]? _key;

    public SecurePrefsStore(string filePath, string keyFilePath) : base(filePath)
    {
        KeyFilePath = Path.GetFullPath(keyFilePath);
        _key = ReadKey(KeyFilePath);
        Load();
    }

    /// <summary>The file holding this installation's key.</summary>
    public string KeyFilePath { get; }

    protected override string Description => "Secure preferences file";

    public bool GetBool(string key, bool defaultValue) => TryGet(key, PrefKind.Bool, out var v) ? v.AsBool : defaultValue;
    public long GetLong(string key, long defaultValue) => TryGet(key, PrefKind.Long, out var v) ? v.AsLong : defaultValue;
    public double GetDouble(string key, double defaultValue) => TryGet(key, PrefKind.Double, out var v) ? v.AsDouble : defaultValue;

    public void SetBool(string key, bool value) => Put(key, PrefValue.Of(value));
    public void SetLong(string key, long value) => Put(key, PrefValue.Of(value));
    public void SetDouble(string key, double value) => Put(key, PrefValue.Of(value));

    internal override byte[] Encode(IReadOnlyList<KeyValuePair<string, PrefValue>> entries)
    {
        var key = _key ??= CreateKey(KeyFilePath);
        var plain = Serialize(entries);
        var file = new byte[HeaderSize + NonceSize + TagSize + plain.Length];
        WriteHeader(file, DataMagic);
        var nonce = file.AsSpan(HeaderSize, NonceSize);
        var tag = file.AsSpan(HeaderSize + NonceSize, TagSize);
        var cipher = file.AsSpan(HeaderSize + NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, cipher, tag, file.AsSpan(0, HeaderSize));
        CryptographicOperations.ZeroMemory(plain);
        return file;
    }

    internal override void Decode(byte[] data, Dictionary<string, PrefValue> into)
    {
        if (_key == null) throw new InvalidDataException("its key file is missing or damaged");
        if (data.Length < HeaderSize + NonceSize + TagSize || !HasHeader(data, DataMagic))
            throw new InvalidDataException("not a secure preferences file");
        var nonce = data.AsSpan(HeaderSize, NonceSize);
        var tag = data.AsSpan(HeaderSize + NonceSize, TagSize);
        var cipher = data.AsSpan(HeaderSize + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using (var aes = new AesGcm(_key, TagSize))
                aes.Decrypt(nonce, cipher, tag, plain, data.AsSpan(0, HeaderSize));
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new InvalidDataException("its content does not authenticate");
        }
        Deserialize(plain, into);
        CryptographicOperations.ZeroMemory(plain);
    }

    private static byte[] Serialize(IReadOnlyList<KeyValuePair<string, PrefValue>> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(entries.Count);
            foreach (var (key, value) in entries)
            {
                writer.Write(key);
                writer.Write((byte)value.Kind);
                switch (value.Kind)
                {
                    case PrefKind.String: writer.Write(value.AsString); break;
                    case PrefKind.Bool: writer.Write(value.AsBool); break;
                    case PrefKind.Int:
                    case PrefKind.Float: writer.Write((int)value.Bits); break;
                    default: writer.Write(value.Bits); break;
                }
            }
        }
        return buffer.ToArray();
    }

    private static void Deserialize(byte[] plain, Dictionary<string, PrefValue> into)
    {
        using var reader = new BinaryReader(new MemoryStream(plain), new UTF8Encoding(false, throwOnInvalidBytes: true));
        var count = reader.Read7BitEncodedInt();
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            var kind = (PrefKind)reader.ReadByte();
            into[key] = kind switch
            {
                PrefKind.String => PrefValue.Of(reader.ReadString()),
                PrefKind.Bool => PrefValue.Of(reader.ReadBoolean()),
                PrefKind.Int or PrefKind.Float => new PrefValue(kind, reader.ReadInt32(), null),
                PrefKind.Long or PrefKind.Double => new PrefValue(kind, reader.ReadInt64(), null),
                _ => throw new InvalidDataException($"unknown value type {(byte)kind}"),
            };
        }
        if (reader.BaseStream.Position != plain.Length) throw new InvalidDataException("trailing bytes");
    }

    private static byte[]? ReadKey(string path)
    {
        AtomicFile.RemoveStaleTemporary(path);
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read secure preferences key '{path}': {e.Message}");
            return null;
        }
        if (data.Length == HeaderSize + KeySize && HasHeader(data, KeyMagic)) return data[HeaderSize..];
        AtomicFile.Quarantine(path, "Secure preferences key", "wrong size or header");
        return null;
    }

    private static byte[] CreateKey(string path)
    {
        var file = new byte[HeaderSize + KeySize];
        WriteHeader(file, KeyMagic);
        RandomNumberGenerator.Fill(file.AsSpan(HeaderSize));
        AtomicFile.Write(path, file);
        return file[HeaderSize..];
    }

    private static void WriteHeader(Span<byte> file, byte[] magic)
    {
        magic.CopyTo(file);
        file[magic.Length] = FormatVersion;
    }

    private static bool HasHeader(ReadOnlySpan<byte> file, byte[] magic) =>
        file.StartsWith(magic) && file[magic.Length] == FormatVersion;
}
