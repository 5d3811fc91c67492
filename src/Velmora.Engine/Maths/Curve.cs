namespace Velmora.Engine;

/// <summary>A key of a <see cref="Curve"/>: a value at a time, with the slopes arriving at it and leaving it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time given by keys, joined by cubic Hermite segments that use the out-tangent of the
/// key before and the in-tangent of the key after. Before the first key the curve holds the first
/// value, after the last key the last value; an empty curve is 0 everywhere. An infinite tangent makes
/// its segment a step that holds the earlier key's value. Keys are kept sorted by time; two keys at the
/// same time make a jump there (the later key wins from that time on). Evaluation does not allocate.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys = [];

    public Curve() { }

    public Curve(params CurveKey[] keys) => Keys = keys;

    public int Length => _keys.Length;

    public CurveKey this[int index] => _keys[index];

    /// <summary>A copy of the keys in time order; setting copies and sorts them.</summary>
    public CurveKey[] Keys
    {
        get => (CurveKey[])_keys.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // OrderBy is stable, so keys at equal times keep the order they were given in.
            _keys = value.OrderBy(k => k.Time).ToArray();
        }
    }

    /// <summary>Adds a key with flat tangents and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    /// <summary>Adds a key after any keys at the same time and returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        var index = UpperBound(key.Time);
        var keys = new CurveKey[_keys.Length + 1];
        Array.Copy(_keys, keys, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    /// <summary>Replaces the key at index and returns where it now sits in time order.</summary>
    public int SetKey(int index, CurveKey key)
    {
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var keys = new CurveKey[_keys.Length - 1];
        Array.Copy(_keys, keys, index);
        Array.Copy(_keys, index + 1, keys, index, keys.Length - index);
        _keys = keys;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (!(time >= keys[0].Time)) return keys[0].Value; // also NaN
        if (time >= keys[^1].Time) return keys[^1].Value;

        // keys[i].Time <= time < keys[i + 1].Time, so the segment has a positive length.
        var i = UpperBound(time) - 1;
        var from = keys[i];
        var to = keys[i + 1];
        var span = to.Time - from.Time;
        var s = (time - from.Time) / span;
        var m0 = from.OutTangent * span;
        var m1 = to.InTangent * span;
        if (!float.IsFinite(m0) || !float.IsFinite(m1)) return from.Value;

        var s2 = s * s;
        var s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * from.Value
             + (s3 - 2f * s2 + s) * m0
             + (3f * s2 - 2f * s3) * to.Value
             + (s3 - s2) * m1;
    }

    /// <summary>From v0 at t0 to v1 at t1, starting and ending flat.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>A straight line from v0 at t0 to v1 at t1 (a jump when the times are equal).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>The same value from t0 to t1 (and, being clamped, everywhere).</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));

    // Index of the first key whose time is greater than time.
    private int UpperBound(float time)
    {
        int low = 0, high = _keys.Length;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (_keys[mid].Time <= time) low = mid + 1;
            else high = mid;
        }
        return low;
    }
}
