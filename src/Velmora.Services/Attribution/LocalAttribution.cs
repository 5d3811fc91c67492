using Velmora.Engine;
using Velmora.Services.Ads;

namespace Velmora.Services.Attribution;

/// <summary>The store an install is attributed to.</summary>
public enum AppStoreType { Unspecified, GooglePlay, AmazonStore, Other }

/// <summary>The attribution service's shared instance, as far as the game uses it.</summary>
public interface IAttributionInstance
{
    void OptIn();
    void SetAppStoreType(AppStoreType store);
    void SetCustomerUserId(string userId);
    void Connect();

    /// <summary>Follows the ad layer's impression-level revenue.</summary>
    void SubscribeMediationImpressions(LocalAdService ads);
}

/// <summary>
/// The game's own attribution layer, standing in for a mobile attribution service on the desktop: it
/// records what it is told, one instance per API key, and sends nothing anywhere. The key is a setting
/// without a default; it is never written to the log or shown.
/// </summary>
public static class LocalAttribution
{
    /// <summary>Environment variable the app reads the key from (never a command-line argument, which others can read).</summary>
    public const string KeyVariable = "VELMORA_ATTRIBUTION_KEY";

    private static readonly Dictionary<string, LocalAttributionInstance> Instances = new(StringComparer.Ordinal);

    static LocalAttribution() => Runtime.Resetting += () =>
    {
        ApiKey = null;
        Instances.Clear();
    };

    /// <summary>The application's key; none by default, and then there is no instance.</summary>
    public static string? ApiKey { get; set; }

    /// <summary>Takes the key from <see cref="KeyVariable"/>, when it is set.</summary>
    public static void Configure()
    {
        var key = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrWhiteSpace(key)) ApiKey = key.Trim();
    }

    /// <summary>The shared instance for the key (the same one for every call with it); none for a missing key.</summary>
    public static LocalAttributionInstance? GetInstance(string? apiKey)
    {
        if (string.IsNullOrEmpty(apiKey)) return null;
        if (!Instances.TryGetValue(apiKey, out var instance)) Instances[apiKey] = instance = new LocalAttributionInstance(Instances.Count + 1);
        return instance;
    }

    /// <summary>Every instance made in this run, oldest first.</summary>
    public static IReadOnlyList<LocalAttributionInstance> All => Instances.Values.OrderBy(i => i.Number).ToList();
}

/// <summary>One attribution instance: what it was told, in order, and the impressions it counted.</summary>
public sealed class LocalAttributionInstance : IAttributionInstance
{
    public const int MaxCallsKept = 64;

    private readonly List<string> _calls = new();
    private readonly HashSet<LocalAdService> _following = new();

    internal LocalAttributionInstance(int number) => Number = number;

    /// <summary>Which instance of the run this is (the key itself is never shown).</summary>
    public int Number { get; }

    public bool OptedIn { get; private set; }
    public AppStoreType AppStore { get; private set; }
    public string? CustomerUserId { get; private set; }
    public int Connects { get; private set; }

    /// <summary>Impression subscriptions asked for, and those the layer actually holds (one per ad layer).</summary>
    public int SubscriptionRequests { get; private set; }
    public int Subscriptions => _following.Count;

    public int ImpressionsAttributed { get; private set; }
    public double RevenueAttributed { get; private set; }

    /// <summary>The calls in the order they came, the latest <see cref="MaxCallsKept"/>.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void OptIn()
    {
        OptedIn = true;
        Record("opt in");
    }

    public void SetAppStoreType(AppStoreType store)
    {
        AppStore = store;
        Record("app store " + store);
    }

    public void SetCustomerUserId(string userId)
    {
        CustomerUserId = userId;
        Record("customer user id " + userId);
    }

    public void Connect()
    {
        Connects++;
        Record("connect");
    }

    /// <summary>
    /// Counts each paid impression of the ad layer once: a second subscription to the same layer is
    /// recorded but adds no second count.
    /// </summary>
    public void SubscribeMediationImpressions(LocalAdService ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        SubscriptionRequests++;
        if (_following.Add(ads))
        {
            ads.RevenuePaid += OnRevenuePaid;
            Record("subscribe impressions");
        }
        else Record("subscribe impressions (already following)");
    }

    private void OnRevenuePaid(AdFormat format, string adUnitId, double revenue, string network)
    {
        ImpressionsAttributed++;
        RevenueAttributed += revenue;
        Record($"impression {format} {network}");
    }

    private void Record(string call)
    {
        if (_calls.Count == MaxCallsKept) _calls.RemoveAt(0);
        _calls.Add(call);
    }
}
