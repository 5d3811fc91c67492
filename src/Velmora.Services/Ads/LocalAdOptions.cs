using System.Globalization;

namespace Velmora.Services.Ads;

/// <summary>The ad formats the local ad layer serves; billboards are the world's placements.</summary>
public enum AdFormat { Interstitial, Rewarded, Banner, Mrec, AppOpen, Billboard }

/// <summary>Where the user is, as far as consent rules go.</summary>
public enum ConsentGeography { Unknown, Gdpr, Other }

/// <summary>How one load request ends.</summary>
public enum LoadOutcome
{
    /// <summary>An ad is ready after the format's load delay.</summary>
    Fill,
    /// <summary>The request fails ("No fill") after the format's load delay.</summary>
    NoFill,
    /// <summary>The request is never answered.</summary>
    NoAnswer,
}

/// <summary>How one show request ends.</summary>
public enum ShowOutcome
{
    /// <summary>The house ad goes up (when an ad is ready).</summary>
    Present,
    /// <summary>The show fails to display, though an ad was ready.</summary>
    DisplayFail,
}

/// <summary>Fill and timing of one format.</summary>
public sealed class AdFormatOptions
{
    /// <summary>Chance, 0 to 1, that a load request fills.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds (game time) from a load request to its answer; null: no answer ever.</summary>
    public float? LoadDelay { get; set; } = 1f;

    public AdFormatOptions Clone() => new() { FillRate = FillRate, LoadDelay = LoadDelay };
}

/// <summary>
/// Settings of the local ad layer. The app reads them from <c>--ads KEY=VALUE,...</c>: <c>init</c> (seconds
/// until the layer reports it is ready, or <c>never</c>), <c>fill</c> and <c>load</c> (every format's fill
/// rate and load delay, <c>never</c> for no answer), <c>FORMAT.fill</c> and <c>FORMAT.load</c> for one format
/// (interstitial, rewarded, banner, mrec, appopen, billboard: the placements on the world's billboards), <c>geo</c> (gdpr, other, unknown), <c>countdown</c>
/// (seconds of a house ad), <c>reward</c> (the amount a rewarded ad grants) and <c>debugger=1</c> (the
/// debugger view opens at start).
/// </summary>
public sealed class LocalAdOptions
{
    public const string CommandLineOption = "--ads";

    /// <summary>Seconds (game time) from the initialise call to the initialised event; null: never.</summary>
    public float? InitializeDelay { get; set; } = 1f;

    public ConsentGeography Geography { get; set; } = ConsentGeography.Other;

    /// <summary>How long a house ad counts down before it can pay its reward.</summary>
    public float CountdownSeconds { get; set; } = 5f;

    /// <summary>The amount a rewarded ad grants (a whole number).</summary>
    public double RewardAmount { get; set; } = 1;

    /// <summary>The game opens the layer's debugger view as soon as it starts.</summary>
    public bool OpenDebugger { get; set; }

    /// <summary>Seed of the fill draws; null draws from a shared generator.</summary>
    public int? Seed { get; set; }

    public Dictionary<AdFormat, AdFormatOptions> Formats { get; } =
        Enum.GetValues<AdFormat>().ToDictionary(f => f, _ => new AdFormatOptions());

    public AdFormatOptions this[AdFormat format] => Formats[format];

    public LocalAdOptions Clone()
    {
        var copy = new LocalAdOptions
        {
            InitializeDelay = InitializeDelay, Geography = Geography, CountdownSeconds = CountdownSeconds,
            RewardAmount = RewardAmount, Seed = Seed, OpenDebugger = OpenDebugger,
        };
        foreach (var (format, options) in Formats) copy.Formats[format] = options.Clone();
        return copy;
    }

    public void CopyFrom(LocalAdOptions other)
    {
        InitializeDelay = other.InitializeDelay;
        Geography = other.Geography;
        CountdownSeconds = other.CountdownSeconds;
        RewardAmount = other.RewardAmount;
        Seed = other.Seed;
        OpenDebugger = other.OpenDebugger;
        foreach (var (format, options) in other.Formats) Formats[format] = options.Clone();
    }

    /// <summary>Applies a <c>KEY=VALUE,...</c> list; throws <see cref="FormatException"/> on an unknown key or bad value.</summary>
    public void Apply(string settings)
    {
        foreach (var item in settings.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = item.IndexOf('=');
            if (eq <= 0) throw new FormatException($"Ad setting '{item}' is not KEY=VALUE.");
            var key = item[..eq].Trim().ToLowerInvariant();
            var value = item[(eq + 1)..].Trim();
            var dot = key.IndexOf('.');
            if (dot > 0)
            {
                var format = ParseFormat(key[..dot]);
                ApplyFormat(Formats[format], key[(dot + 1)..], value, item);
                continue;
            }
            switch (key)
            {
                case "init": InitializeDelay = ParseDelay(value, item); break;
                case "geo":
                    Geography = value.ToLowerInvariant() switch
                    {
                        "gdpr" => ConsentGeography.Gdpr,
                        "other" => ConsentGeography.Other,
                        "unknown" => ConsentGeography.Unknown,
                        _ => throw new FormatException($"Unknown consent geography in '{item}'."),
                    };
                    break;
                case "countdown": CountdownSeconds = ParseSeconds(value, item); break;
                case "reward": RewardAmount = Math.Round(ParseSeconds(value, item)); break;
                case "debugger":
                    OpenDebugger = value switch
                    {
                        "1" or "true" or "open" => true,
                        "0" or "false" => false,
                        _ => throw new FormatException($"'{item}' is 1 or 0."),
                    };
                    break;
                case "fill" or "load":
                    foreach (var options in Formats.Values) ApplyFormat(options, key, value, item);
                    break;
                default: throw new FormatException($"Unknown ad setting '{item}'.");
            }
        }
    }

    /// <summary>Applies every <c>--ads</c> value of a command line.</summary>
    public void Configure(string[] args)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == CommandLineOption) Apply(args[++i]);
    }

    private static void ApplyFormat(AdFormatOptions options, string key, string value, string item)
    {
        switch (key)
        {
            case "fill":
                var rate = ParseSeconds(value, item);
                if (rate is < 0 or > 1) throw new FormatException($"A fill rate is 0 to 1: '{item}'.");
                options.FillRate = rate;
                break;
            case "load": options.LoadDelay = ParseDelay(value, item); break;
            default: throw new FormatException($"Unknown ad setting '{item}'.");
        }
    }

    private static AdFormat ParseFormat(string name) => name switch
    {
        "interstitial" => AdFormat.Interstitial,
        "rewarded" => AdFormat.Rewarded,
        "banner" => AdFormat.Banner,
        "mrec" => AdFormat.Mrec,
        "appopen" => AdFormat.AppOpen,
        "billboard" => AdFormat.Billboard,
        _ => throw new FormatException($"Unknown ad format '{name}'."),
    };

    private static float? ParseDelay(string value, string item) =>
        value.Equals("never", StringComparison.OrdinalIgnoreCase) ? null : ParseSeconds(value, item);

    private static float ParseSeconds(string value, string item)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || f < 0)
            throw new FormatException($"Bad number in ad setting '{item}'.");
        return f;
    }
}
