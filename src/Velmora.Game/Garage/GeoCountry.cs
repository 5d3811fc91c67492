using System.Text.Json;
using Velmora.Engine;
using Velmora.Services;
using Velmora.Services.Device;
using Velmora.Services.Web;

namespace Velmora.Game.Garage;

/// <summary>The answer of the geolocation service: the caller's country as a two-letter code.</summary>
public sealed class Location
{
    public string? countryCode { get; set; }
}

/// <summary>
/// Finds the player's country once, for the default plates of cars seen for the first time. On the
/// desktop the country is the region of the system locale ("en-GB" gives "GB"); asking an outside
/// geolocation service (which sees the player's address) happens only when its host is configured.
/// A found country is kept under "FoundCountry" and never looked up again.
/// </summary>
public sealed class GeoCountry : Component
{
    public const string FoundCountryKey = "FoundCountry";
    public const string LookupPath = "/api/json/";

    /// <summary>The plate countries, in flag order: country code = position + 1.</summary>
    public static readonly IReadOnlyList<string> isoCountryCodes = new[]
    {
        "DZ", "AR", "NZ", "AT", "AZ", "BD", "BR", "CA", "CL", "CN", "CO", "CR", "DO", "EG", "FR", "GE", "DE", "GR", "HU",
        "IN", "ID", "IQ", "IE", "IL", "IT", "JP", "JO", "KZ", "LY", "MY", "MX", "MA", "NP", "NL", "PK", "PS", "PH", "PT",
        "SA", "ZA", "KR", "ES", "TH", "TR", "AE", "GB", "UA", "US", "UZ",
    };

    /// <summary>Host of the geolocation service; empty (the default) keeps the lookup on the machine.</summary>
    public static string LookupHost { get; set; } = "";

    /// <summary>The player's country as a 1-based position in <see cref="isoCountryCodes"/>; 0 while none is known.</summary>
    public static int countryCode { get; set; }

    /// <summary>Where the locale's name comes from (tests hand in their own).</summary>
    internal static Func<string> cultureSource { get; set; } = () => DeviceInfo.CultureName;

    static GeoCountry() => Runtime.Resetting += () =>
    {
        countryCode = 0;
        LookupHost = "";
        cultureSource = () => DeviceInfo.CultureName;
    };

    /// <summary>The running service lookup, if any.</summary>
    internal ServiceOperation<WebResponse>? lookup { get; private set; }

    protected override void OnCreate()
    {
        if (Prefs.HasKey(FoundCountryKey))
        {
            countryCode = Prefs.GetInt(FoundCountryKey, 0);
            return;
        }
        if (string.IsNullOrWhiteSpace(LookupHost)) Found(RegionOf(cultureSource()));
        else StartRoutine(Lookup(), nameof(Lookup));
    }

    /// <summary>The country code of a two-letter code, exactly as listed (case matters); 0 for none.</summary>
    public static int CodeOf(string? iso)
    {
        if (iso == null) return 0;
        for (var i = 0; i < isoCountryCodes.Count; i++)
            if (string.Equals(isoCountryCodes[i], iso, StringComparison.Ordinal)) return i + 1;
        return 0;
    }

    /// <summary>The region part of a culture name ("en-GB" gives "GB"); null without one.</summary>
    public static string? RegionOf(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName)) return null;
        var parts = cultureName.Split('-');
        return parts.Length >= 2 ? parts[^1] : null;
    }

    private static void Found(string? iso)
    {
        var code = CodeOf(iso);
        if (code == 0) return;
        countryCode = code;
        Prefs.SetInt(FoundCountryKey, code);
    }

    private System.Collections.IEnumerator Lookup()
    {
        Uri url;
        try { url = WebSettings.Current.BuildUrl(LookupHost, LookupPath); }
        catch (ArgumentException e)
        {
            Log.Warning("Error: " + e.Message);
            yield break;
        }
        var request = lookup = WebRequests.Get(url, WebSettings.Current.RequestTimeout);
        while (!request.IsDone) yield return null;
        if (request.Status is OperationStatus.ConnectionError or OperationStatus.TimedOut or OperationStatus.Rejected)
        {
            Log.Warning("Error: " + request.Error);
            yield break;
        }
        Location? answer = null;
        try { answer = JsonSerializer.Deserialize<Location>(request.Result?.Text ?? ""); }
        catch (JsonException) { }
        Found(answer?.countryCode);
    }
}
