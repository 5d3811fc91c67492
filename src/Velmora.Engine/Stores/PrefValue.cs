namespace Velmora.Engine;

/// <summary>The type a preference was stored as. The numbers are part of the obscured file format.</summary>
internal enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
    Bool = 4,
    Long = 5,
    Double = 6,
}

/// <summary>One stored preference: its type, numeric payload as raw bits, or its text.</summary>
internal readonly record struct PrefValue(PrefKind Kind, long Bits, string? Text)
{
    public static PrefValue Of(int value) => new(PrefKind.Int, value, null);
    public static PrefValue Of(long value) => new(PrefKind.Long, value, null);
    public static PrefValue Of(bool value) => new(PrefKind.Bool, value ? 1 : 0, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, BitConverter.SingleToInt32Bits(value), null);
    public static PrefValue Of(double value) => new(PrefKind.Double, BitConverter.DoubleToInt64Bits(value), null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, value);

    public int AsInt => (int)Bits;
    public long AsLong => Bits;
    public bool AsBool => Bits != 0;
    public float AsFloat => BitConverter.Int32BitsToSingle((int)Bits);
    public double AsDouble => BitConverter.Int64BitsToDouble(Bits);
    public string AsString => Text ?? "";
}
