using System.Security.Cryptography;

namespace Velmora.Game.Rooms;

/// <summary>
/// Random ids in base 36. The player's permanent user id comes from here, so the draw uses the
/// cryptographic generator: a clock-seeded one gives two installations started in the same tick the
/// same id.
/// </summary>
public static class RandomIdGenerator
{
    public const string Alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary><paramref name="length"/> characters, each drawn uniformly from <see cref="Alphabet"/>.</summary>
    public static string GetBase36(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }
}
