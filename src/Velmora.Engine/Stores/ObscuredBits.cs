namespace Velmora.Engine;

/// <summary>
/// 64 bits kept XOR-masked with a random key chosen at every write, so the plain value never sits
/// in memory where a memory scanner could find or freeze it. The default (both zero) holds zero.
/// </summary>
internal readonly struct ObscuredBits
{
    private readonly ulong _masked;
    private readonly ulong _key;

    private ObscuredBits(ulong masked, ulong key)
    {
        _masked = masked;
        _key = key;
    }

    public static ObscuredBits Hide(ulong value)
    {
        var key = (ulong)Random.Shared.NextInt64() | 1UL << 63;
        return new ObscuredBits(value ^ key, key);
    }

    public ulong Reveal() => _masked ^ _key;
}
