using System.Globalization;

namespace Velmora.Services.RemoteConfig;

/// <summary>Where a remote value came from.</summary>
public enum RemoteValueSource
{
    /// <summary>Neither fetched nor given a default: the empty value.</summary>
    Static,
    /// <summary>The in-app default.</summary>
    Default,
    /// <summary>Fetched and activated.</summary>
    Remote,
}

/// <summary>
/// One configuration value. The service keeps every value as text; the readings convert it and
/// throw <see cref="FormatException"/> when the text does not read as the asked type, as a real
/// remote value would. The empty value reads as false, 0 and "".
/// </summary>
public readonly struct RemoteValue
{
    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];
    private static readonly string[] FalseTexts = ["0", "false", "f", "no", "n", "off", ""];

    private readonly string? _text;

    public RemoteValue(string text, RemoteValueSource source)
    {
        _text = text;
        Source = source;
    }

    public static RemoteValue Empty => new("", RemoteValueSource.Static);

    public RemoteValueSource Source { get; }

    /// <summary>The value's text.</summary>
    public string StringValue => _text ?? "";

    /// <summary>"1", "true", "t", "yes", "y", "on" read as true; "0", "false", "f", "no", "n", "off" and "" as false (any case).</summary>
    public bool BooleanValue
    {
        get
        {
            var text = StringValue.Trim();
            if (TrueTexts.Any(t => string.Equals(t, text, StringComparison.OrdinalIgnoreCase))) return true;
            if (FalseTexts.Any(t => string.Equals(t, text, StringComparison.OrdinalIgnoreCase))) return false;
            throw new FormatException($"The remote value \"{StringValue}\" does not read as a boolean.");
        }
    }

    /// <summary>The text as an invariant-culture number; "" reads as 0.</summary>
    public double DoubleValue
    {
        get
        {
            var text = StringValue.Trim();
            if (text.Length == 0) return 0;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return value;
            throw new FormatException($"The remote value \"{StringValue}\" does not read as a number.");
        }
    }

    /// <summary>The text as a whole number; "" reads as 0; a fraction does not read.</summary>
    public long LongValue
    {
        get
        {
            var text = StringValue.Trim();
            if (text.Length == 0) return 0;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
            throw new FormatException($"The remote value \"{StringValue}\" does not read as a whole number.");
        }
    }

    public override string ToString() => $"{Source}: \"{StringValue}\"";

    /// <summary>The text the service keeps for an in-app default (standard invariant formatting, so true is "True" and 1.0f is "1").</summary>
    public static string FormatDefault(object value) => value switch
    {
        null => throw new ArgumentNullException(nameof(value)),
        string s => s,
        bool b => b.ToString(),
        sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal
            => ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"A default must be a bool, a number or a text, not {value.GetType().Name}.", nameof(value)),
    };
}
