using System.Text.Json;
using Velmora.Engine;
using Velmora.Services.Web;

namespace Velmora.Services.RemoteConfig;

public enum DependencyStatus { Available, Unavailable }

public enum FetchStatus { NoFetchYet, Success, Failure }

/// <summary>Where remote values come from and where they are kept between runs.</summary>
public sealed class RemoteConfigOptions
{
    /// <summary>A local JSON file read in place of the web address (set by <c>--remote-config FILE</c>).</summary>
    public string? SourceFile { get; set; }

    /// <summary>An http or https address of the JSON document; none by default, so a fetch fails at once.</summary>
    public Uri? SourceAddress { get; set; }

    public TimeSpan FetchTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The file that keeps fetched and activated values; null means the data folder's <see cref="RemoteConfigService.StoreFileName"/>.</summary>
    public string? StorePath { get; set; }
}

/// <summary>
/// Remote configuration, done locally. The app installs in-app defaults, fetches a JSON document
/// (one object: key to bool, number, text, or a nested value kept as its JSON text) from a file or a
/// web address, and activates it; activated values win over defaults and are kept in the data
/// folder for the next run. Every operation's continuation runs on the main thread.
/// </summary>
public sealed class RemoteConfigService
{
    public const string StoreFileName = "remote-config.json";
    public const string FileOption = "--remote-config";
    public const string AddressOption = "--remote-config-url";

    private static readonly object DefaultGate = new();
    private static RemoteConfigService? _default;

    private readonly object _gate = new();
    private readonly RemoteConfigOptions _options;
    private readonly string _storePath;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime? _lastFetchUtc;
    private FetchStatus _lastFetchStatus = FetchStatus.NoFetchYet;

    /// <summary>The options of the default instance; <see cref="Configure"/> fills them from the command line.</summary>
    public static RemoteConfigOptions Options { get; } = new();

    /// <summary>Whether the service can run on this device; tests set it to unavailable.</summary>
    public static DependencyStatus Availability { get; set; } = DependencyStatus.Available;

    /// <summary>The app's instance, on <see cref="Options"/> and the data folder.</summary>
    public static RemoteConfigService Default
    {
        get
        {
            lock (DefaultGate) return _default ??= new RemoteConfigService(Options);
        }
    }

    // A runtime reset is a fresh start: default options, an available service and no instance yet.
    static RemoteConfigService() => Runtime.Resetting += () =>
    {
        ResetDefault();
        var fresh = new RemoteConfigOptions();
        Options.SourceFile = fresh.SourceFile;
        Options.SourceAddress = fresh.SourceAddress;
        Options.FetchTimeout = fresh.FetchTimeout;
        Options.StorePath = fresh.StorePath;
        Availability = DependencyStatus.Available;
    };

    /// <summary>Forgets the default instance, so the next use reloads it (after a data-folder change, between tests).</summary>
    public static void ResetDefault()
    {
        lock (DefaultGate) _default = null;
    }

    /// <summary>
    /// Applies <c>--remote-config FILE</c> (a local JSON document) and <c>--remote-config-url URL</c>
    /// (http or https) from the command line to <see cref="Options"/>.
    /// </summary>
    public static void Configure(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == FileOption)
            {
                Options.SourceFile = Path.GetFullPath(args[i + 1]);
            }
            else if (args[i] == AddressOption)
            {
                if (Uri.TryCreate(args[i + 1], UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                    Options.SourceAddress = uri;
                else
                    Log.Warning($"Ignoring {AddressOption}: not an http or https address: {args[i + 1]}");
            }
        }
    }

    /// <summary>Checks that the service can run here.</summary>
    public static ServiceOperation<DependencyStatus> CheckDependencies() =>
        ServiceOperation<DependencyStatus>.FromResult(Availability);

    public RemoteConfigService(RemoteConfigOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _storePath = options.StorePath ?? DataFolder.Combine(StoreFileName);
        Load();
    }

    public FetchStatus LastFetchStatus { get { lock (_gate) return _lastFetchStatus; } }

    /// <summary>When the last successful fetch ended (UTC), across runs.</summary>
    public DateTime? LastFetchTimeUtc { get { lock (_gate) return _lastFetchUtc; } }

    /// <summary>
    /// Replaces the in-app defaults. Values are bools, whole or fractional numbers or texts; they
    /// are kept as their invariant text form (true as "True", 1.0 as "1").
    /// </summary>
    public ServiceOperation<bool> SetDefaults(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults) table[key] = RemoteValue.FormatDefault(value);
        lock (_gate) _defaults = table;
        return ServiceOperation<bool>.FromResult(true);
    }

    /// <summary>
    /// Fetches the document unless the last successful fetch is younger than
    /// <paramref name="cacheExpiration"/> (zero always asks the source). Succeeds with true when
    /// the source was read, false when the cached fetch was kept. The values wait for <see cref="Activate"/>.
    /// </summary>
    public ServiceOperation<bool> Fetch(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _lastFetchUtc is { } last && DateTime.UtcNow - last < cacheExpiration)
                return ServiceOperation<bool>.FromResult(false);
        }

        var file = _options.SourceFile;
        var address = _options.SourceAddress;
        if (file == null && address == null)
        {
            lock (_gate) _lastFetchStatus = FetchStatus.Failure;
            Log.Info("Remote configuration: no source is set; defaults and earlier values serve.");
            return ServiceOperation<bool>.FromFailure(OperationStatus.Failed, "no remote configuration source is set", false);
        }

        return ServiceOperation<bool>.Run(async () =>
        {
            var outcome = file != null ? ReadFile(file) : await ReadAddress(address!).ConfigureAwait(false);
            lock (_gate)
            {
                if (outcome.Status == OperationStatus.Succeeded)
                {
                    _fetched = outcome.Value!;
                    _lastFetchUtc = DateTime.UtcNow;
                    _lastFetchStatus = FetchStatus.Success;
                    Save();
                }
                else
                {
                    _lastFetchStatus = FetchStatus.Failure;
                }
            }
            if (outcome.Status != OperationStatus.Succeeded)
            {
                Log.Warning($"Remote configuration fetch from {file ?? address!.ToString()} failed: {outcome.Error}");
                return Outcome<bool>.Fail(outcome.Status, outcome.Error ?? "fetch failed", false);
            }
            return Outcome<bool>.Ok(true);
        });
    }

    /// <summary>
    /// Makes the last fetched values the active ones and keeps them for later runs. Succeeds with
    /// true when new values became active, false when there was nothing new (the earlier values stay).
    /// </summary>
    public ServiceOperation<bool> Activate()
    {
        lock (_gate)
        {
            if (_fetched == null) return ServiceOperation<bool>.FromResult(false);
            _active = _fetched;
            _fetched = null;
            Save();
        }
        return ServiceOperation<bool>.FromResult(true);
    }

    /// <summary>The activated value, else the in-app default, else the empty value.</summary>
    public RemoteValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var remote)) return new RemoteValue(remote, RemoteValueSource.Remote);
            if (_defaults.TryGetValue(key, out var fallback)) return new RemoteValue(fallback, RemoteValueSource.Default);
        }
        return RemoteValue.Empty;
    }

    /// <summary>Every key with an activated value or a default.</summary>
    public IReadOnlyCollection<string> GetKeys()
    {
        lock (_gate) return _active.Keys.Union(_defaults.Keys).ToList();
    }

    private static Outcome<Dictionary<string, string>> ReadFile(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Outcome<Dictionary<string, string>>.Fail(OperationStatus.Failed, $"cannot read {path}: {e.Message}");
        }
    }

    private async Task<Outcome<Dictionary<string, string>>> ReadAddress(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            return Outcome<Dictionary<string, string>>.Fail(OperationStatus.Rejected, $"not an http or https address: {address}");
        var answer = await WebRequests.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, address), _options.FetchTimeout).ConfigureAwait(false);
        if (answer.Status != OperationStatus.Succeeded)
            return Outcome<Dictionary<string, string>>.Fail(answer.Status, answer.Error ?? answer.Status.ToString());
        return Parse(answer.Value!.Text);
    }

    /// <summary>Reads a document: one JSON object whose members become text values.</summary>
    internal static Outcome<Dictionary<string, string>> Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return Outcome<Dictionary<string, string>>.Fail(OperationStatus.Failed, "the document is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String: values[member.Name] = member.Value.GetString()!; break;
                    case JsonValueKind.True: values[member.Name] = "true"; break;
                    case JsonValueKind.False: values[member.Name] = "false"; break;
                    case JsonValueKind.Null: break;
                    default: values[member.Name] = member.Value.GetRawText(); break;
                }
            }
            return Outcome<Dictionary<string, string>>.Ok(values);
        }
        catch (JsonException e)
        {
            return Outcome<Dictionary<string, string>>.Fail(OperationStatus.Failed, $"the document is not valid JSON: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_storePath)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(_storePath));
            var root = document.RootElement;
            if (root.TryGetProperty("active", out var active)) _active = ReadTable(active);
            if (root.TryGetProperty("fetched", out var fetched) && fetched.ValueKind == JsonValueKind.Object) _fetched = ReadTable(fetched);
            if (root.TryGetProperty("lastFetchUtc", out var last) && last.TryGetDateTime(out var time))
            {
                _lastFetchUtc = DateTime.SpecifyKind(time, DateTimeKind.Utc);
                _lastFetchStatus = FetchStatus.Success;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Remote configuration: ignoring unreadable {_storePath}: {e.Message}");
            _active = new Dictionary<string, string>(StringComparer.Ordinal);
            _fetched = null;
        }
    }

    private static Dictionary<string, string> ReadTable(JsonElement element)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
            if (member.Value.ValueKind == JsonValueKind.String) table[member.Name] = member.Value.GetString()!;
        return table;
    }

    // Called under _gate. Written to a side file first, so a crash never leaves half a store.
    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_storePath)!);
            var temporary = _storePath + ".tmp";
            using (var stream = File.Create(temporary))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                WriteTable(writer, "active", _active);
                if (_fetched != null) WriteTable(writer, "fetched", _fetched);
                if (_lastFetchUtc is { } last) writer.WriteString("lastFetchUtc", last);
                writer.WriteEndObject();
            }
            File.Move(temporary, _storePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote configuration: cannot save {_storePath}: {e.Message}");
        }
    }

    private static void WriteTable(Utf8JsonWriter writer, string name, Dictionary<string, string> table)
    {
        writer.WriteStartObject(name);
        foreach (var (key, value) in table) writer.WriteString(key, value);
        writer.WriteEndObject();
    }
}
