using System.Globalization;

namespace Velmora.Services.Analytics;

public enum AnalyticsParameterKind { Long, Double, String }

/// <summary>One named event parameter holding a 64-bit integer, a 64-bit float or a text.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, AnalyticsParameterKind kind, long longValue, double doubleValue, string? stringValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        LongValue = longValue;
        DoubleValue = doubleValue;
        StringValue = stringValue;
    }

    public string Name { get; }
    public AnalyticsParameterKind Kind { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }
    public string? StringValue { get; }

    public static AnalyticsParameter Long(string name, long value) => new(name, AnalyticsParameterKind.Long, value, 0, null);
    public static AnalyticsParameter Double(string name, double value) => new(name, AnalyticsParameterKind.Double, 0, value, null);
    public static AnalyticsParameter String(string name, string value) =>
        new(name, AnalyticsParameterKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// Picks the kind from the value's exact type: 32- or 64-bit floats become doubles, 32- or
    /// 64-bit integers become longs, anything else becomes its text (a bool reads "True" or "False";
    /// other numbers use invariant formatting; null reads "").
    /// </summary>
    public static AnalyticsParameter FromValue(string name, object? value) => value switch
    {
        float f => Double(name, f),
        double d => Double(name, d),
        int i => Long(name, i),
        long l => Long(name, l),
        null => String(name, ""),
        IFormattable formattable => String(name, formattable.ToString(null, CultureInfo.InvariantCulture)),
        _ => String(name, value.ToString() ?? ""),
    };

    /// <summary>The value in its kind's invariant text form.</summary>
    public string ValueText => Kind switch
    {
        AnalyticsParameterKind.Long => LongValue.ToString(CultureInfo.InvariantCulture),
        AnalyticsParameterKind.Double => DoubleValue.ToString("R", CultureInfo.InvariantCulture),
        _ => StringValue ?? "",
    };

    public override string ToString() => $"{Name}={ValueText} ({Kind})";
}

/// <summary>One logged event: a snake_case name, its parameters in order, and the user properties set when it was logged.</summary>
public sealed record AnalyticsEvent(
    string Name,
    IReadOnlyList<AnalyticsParameter> Parameters,
    DateTime TimeUtc,
    IReadOnlyDictionary<string, string> UserProperties)
{
    public AnalyticsParameter? Find(string name)
    {
        foreach (var parameter in Parameters)
            if (parameter.Name == name) return parameter;
        return null;
    }
}
