using Velmora.Engine;

namespace Velmora.Services.Analytics;

/// <summary>
/// Analytics, done locally: events with ordered parameters go to every attached sink. The app's
/// instance writes JSON lines into the data folder; tests attach a <see cref="MemoryAnalyticsSink"/>.
/// </summary>
public sealed class AnalyticsService
{
    private static readonly object DefaultGate = new();
    private static AnalyticsService? _default;

    private readonly object _gate = new();
    private readonly List<IAnalyticsSink> _sinks = new();
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private bool _collectionEnabled = true;

    /// <summary>The app's instance, writing <see cref="JsonLinesAnalyticsSink.DefaultFileName"/> in the data folder.</summary>
    public static AnalyticsService Default
    {
        get
        {
            lock (DefaultGate)
            {
                if (_default == null)
                {
                    _default = new AnalyticsService();
                    _default.AddSink(new JsonLinesAnalyticsSink(DataFolder.Combine(JsonLinesAnalyticsSink.DefaultFileName)));
                }
                return _default;
            }
        }
    }

    static AnalyticsService() => Runtime.Resetting += ResetDefault;

    /// <summary>Forgets the default instance (after a data-folder change, between tests).</summary>
    public static void ResetDefault()
    {
        lock (DefaultGate) _default = null;
    }

    /// <summary>An instance with no sinks.</summary>
    public AnalyticsService() { }

    /// <summary>While false, events are dropped. On by default.</summary>
    public bool CollectionEnabled
    {
        get { lock (_gate) return _collectionEnabled; }
        set { lock (_gate) _collectionEnabled = value; }
    }

    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get { lock (_gate) return new Dictionary<string, string>(_userProperties); }
    }

    /// <summary>Sets a user property carried by every later event; null removes it.</summary>
    public void SetUserProperty(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate)
        {
            if (value == null) _userProperties.Remove(name);
            else _userProperties[name] = value;
        }
    }

    public void AddSink(IAnalyticsSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) _sinks.Add(sink);
    }

    public bool RemoveSink(IAnalyticsSink sink)
    {
        lock (_gate) return _sinks.Remove(sink);
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters) =>
        LogEvent(name, (IEnumerable<AnalyticsParameter>)parameters);

    /// <summary>Logs an event; its parameters keep their order. Dropped while collection is off.</summary>
    public void LogEvent(string name, IEnumerable<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        IAnalyticsSink[] sinks;
        AnalyticsEvent analyticsEvent;
        lock (_gate)
        {
            if (!_collectionEnabled) return;
            analyticsEvent = new AnalyticsEvent(name, parameters.ToArray(), DateTime.UtcNow, new Dictionary<string, string>(_userProperties));
            sinks = _sinks.ToArray();
        }
        foreach (var sink in sinks)
        {
            try { sink.Write(analyticsEvent); }
            catch (Exception e) { Log.Error($"Analytics sink {sink.GetType().Name} failed: {e.Message}"); }
        }
    }
}
