using System.Collections;
using System.Globalization;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Services;
using Velmora.Services.Analytics;
using Velmora.Services.RemoteConfig;

namespace Velmora.Game.Foundation;

/// <summary>
/// The app's remote-configuration and analytics hub. The first instance starts the service, installs
/// the built-in defaults, fetches (cache age zero) and activates, and then answers everybody through
/// the static typed getters and the start-up gate <see cref="WaitForFirebaseInitialization"/>. It lives
/// for the whole run; a later copy destroys its own object when it is created.
/// </summary>
public sealed partial class GameParameters : Component
{
    public const string FirstLaunchKey = "FirstLaunchDone";
    private const float GateCheckInterval = 0.5f;
    private const float GateTimeout = 10f;

    private static readonly JsonSerializerOptions JsonRecordOptions = new() { IncludeFields = true };

    private static Routine? initializationWaitCoroutine;
    private static bool initializationCompleted;
    private static readonly List<Action> initializationCallbacks = new();

    private bool _subscribedToScenes;

    /// <summary>The single instance (the first one created).</summary>
    public static GameParameters? Instance => Single.Current;

    private static readonly SingleInstance<GameParameters> Single = new();

    /// <summary>True for the whole first run of the app on this device.</summary>
    public static bool isFirstEverLaunch { get; private set; }

    /// <summary>Real seconds since app start when the instance was created.</summary>
    public static float gameStartTime { get; private set; }

    /// <summary>The service's dependencies are available; events are sent only when set.</summary>
    public static bool IsFirebaseInitialized { get; private set; }

    /// <summary>The activation step has finished; from then on the getters read the service. Never cleared.</summary>
    public static bool IsRemoteConfigInitialized { get; private set; }

    /// <summary>The service's default instance, once the dependencies are confirmed.</summary>
    public static RemoteConfigService? remoteConfig { get; private set; }

    /// <summary>Multiplier of money rewards; at least 1 once the configuration is active.</summary>
    public static float MoneyMultiplier { get; private set; } = 1f;

    /// <summary>Multiplier of experience; at least 1 once the configuration is active.</summary>
    public static float XPMultiplier { get; private set; } = 1f;

    // ---- start-up ----

    protected override void OnCreate()
    {
        if (!Single.Claim(this)) return;

        if (!Prefs.HasKey(FirstLaunchKey))
        {
            isFirstEverLaunch = true;
            Prefs.SetInt(FirstLaunchKey, 1);
            Prefs.Save();
        }
        else
        {
            isFirstEverLaunch = false;
        }

        gameStartTime = (float)Time.RealTime;
        RemoteConfigService.CheckDependencies().WhenDone(OnDependenciesChecked);

        Scenes.SceneLoaded += OnSceneLoaded;
        _subscribedToScenes = true;
    }

    protected override void OnDestroy()
    {
        if (engagementTrackingCoroutine != null)
        {
            StopRoutine(engagementTrackingCoroutine);
            engagementTrackingCoroutine = null;
        }
        if (_subscribedToScenes)
        {
            Scenes.SceneLoaded -= OnSceneLoaded;
            _subscribedToScenes = false;
        }
    }

    private void OnDependenciesChecked(ServiceOperation<DependencyStatus> check)
    {
        // Consent and collection are set whatever the dependency result.
        AnalyticsService.Default.SetUserProperty("ad_user_data", "eu_consent_policy");
        AnalyticsService.Default.SetCollectionEnabled(true);

        if (!check.Succeeded || check.Result != DependencyStatus.Available) return;
        if (!IsAlive) return;

        remoteConfig = RemoteConfigService.Default;
        IsFirebaseInitialized = true;
        StartRoutine(ConfigureRemoteValues(remoteConfig));
    }

    /// <summary>Defaults, then fetch, then activate; each step waits for the last, whatever its outcome.</summary>
    private IEnumerator ConfigureRemoteValues(RemoteConfigService service)
    {
        yield return service.SetDefaults(BuiltInDefaults);
        // A failed or cancelled fetch is still followed by activation, which keeps what the service holds.
        yield return service.Fetch(TimeSpan.Zero);
        yield return service.Activate();

        IsRemoteConfigInitialized = true;
        MoneyMultiplier = AtLeastOne(GetDouble("MoneyMultiplier"));
        XPMultiplier = AtLeastOne(GetDouble("XPMultiplier"));
        CheckDebugUser(GetString("DebugUser"));
    }

    // NaN fails every comparison and would pass "below one"; it and infinity would then turn every
    // multiplied reward into 0 or the integer maximum, so a non-finite value reads as 1 too.
    private static float AtLeastOne(float value) => !float.IsFinite(value) || value < 1f ? 1f : value;

    /// <summary>Real seconds since the instance was created.</summary>
    public static float GetTimeSinceGameStart() => (float)Time.RealTime - gameStartTime;

    // ---- typed getters ----

    /// <summary>The remote boolean once activated, else the built-in default (with a warning).</summary>
    public static bool GetBoolean(string key)
    {
        if (IsRemoteConfigInitialized)
        {
            try { return remoteConfig!.GetValue(key).BooleanValue; }
            catch (Exception e) { WarnRetrieval("boolean", key, e); }
        }
        else WarnNotInitialized(key);
        return GetDefaultValue<bool>(key);
    }

    /// <summary>The remote number narrowed to a 32-bit float once activated, else the built-in default (with a warning).</summary>
    public static float GetDouble(string key)
    {
        if (IsRemoteConfigInitialized)
        {
            try { return (float)remoteConfig!.GetValue(key).DoubleValue; }
            catch (Exception e) { WarnRetrieval("double", key, e); }
        }
        else WarnNotInitialized(key);
        return GetDefaultValue<float>(key);
    }

    /// <summary>The remote text once activated, else the built-in default's text (none for a key without one).</summary>
    public static string? GetString(string key)
    {
        if (IsRemoteConfigInitialized)
        {
            try { return remoteConfig!.GetValue(key).StringValue; }
            catch (Exception e) { WarnRetrieval("string", key, e); }
        }
        else WarnNotInitialized(key);
        return GetDefaultValue<string>(key);
    }

    private static void WarnRetrieval(string kind, string key, Exception e) =>
        Log.Warning($"[GameParameters] Error retrieving {kind} value for key: {key}. Exception: {e.Message}. Returning default value.");

    private static void WarnNotInitialized(string key) =>
        Log.Warning($"[GameParameters] Remote config is not initialized. Returning default value for key: {key}");

    /// <summary>
    /// The built-in default of a key as T: the zero value without an entry; numbers converted with the
    /// standard invariant conversion (a bool gives 1 or 0, a text is parsed); texts in their invariant
    /// form; anything else cast. Failures warn and give the zero value.
    /// </summary>
    public static T? GetDefaultValue<T>(string key)
    {
        if (!BuiltInDefaults.TryGetValue(key, out var stored)) return default;

        var target = typeof(T);
        if ((stored.GetType().IsPrimitive || stored is string) && IsNumber(target))
        {
            try { return (T)Convert.ChangeType(stored, target, CultureInfo.InvariantCulture); }
            catch (Exception e)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to convert value for key '{0}' from {1} to {2}: {3}", key, stored.GetType().Name, target.Name, e.Message));
                return default;
            }
        }

        if (target == typeof(bool) && stored is bool) return (T)stored;
        if (target == typeof(string)) return (T)(object)Convert.ToString(stored, CultureInfo.InvariantCulture)!;
        try { return (T)stored; }
        catch (Exception e)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to cast value for key '{0}' from {1} to {2}: {3}", key, stored.GetType().Name, target.Name, e.Message));
            return default;
        }
    }

    private static bool IsNumber(Type type) =>
        type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(long) || type == typeof(decimal);

    // ---- JSON getters ----

    /// <summary>The remote text parsed as JSON into a plain record (its fields and properties by name); none on any failure.</summary>
    public static T? GetJsonObject<T>(string key)
    {
        if (!IsRemoteConfigInitialized)
        {
            Log.Warning($"[GameParameters] Remote config is not initialized. Returning null for key: {key}");
            return default;
        }
        try
        {
            var json = remoteConfig!.GetValue(key).StringValue;
            if (string.IsNullOrEmpty(json))
            {
                Log.Warning("Empty JSON string for key: " + key + ". Returning null.");
                return default;
            }
            return JsonSerializer.Deserialize<T>(json, JsonRecordOptions);
        }
        catch (Exception e)
        {
            Log.Warning("Error retrieving JSON object for key: " + key + ": " + e.Message + ". Returning null.");
            return default;
        }
    }

    /// <summary>The remote text parsed as a JSON object (nested objects and arrays become dictionaries and lists).</summary>
    public static Dictionary<string, object?>? GetJson(string key)
    {
        if (!IsRemoteConfigInitialized)
        {
            WarnNotInitialized(key);
            return GetDefaultValue<Dictionary<string, object?>>(key);
        }
        try
        {
            var json = remoteConfig!.GetValue(key).StringValue;
            if (string.IsNullOrEmpty(json))
            {
                Log.Warning("Empty JSON string for key: " + key + ". Returning default value.");
                return GetDefaultValue<Dictionary<string, object?>>(key);
            }
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"The value is a JSON {document.RootElement.ValueKind}, not an object.");
            return (Dictionary<string, object?>)ToPlain(document.RootElement)!;
        }
        catch (Exception e)
        {
            Log.Warning("Error retrieving JSON value for key: " + key + ": " + e.Message + ". Returning default value.");
            return GetDefaultValue<Dictionary<string, object?>>(key);
        }
    }

    private static object? ToPlain(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(p => p.Name, p => ToPlain(p.Value), StringComparer.Ordinal),
        JsonValueKind.Array => element.EnumerateArray().Select(ToPlain).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    // ---- start-up gate ----

    /// <summary>
    /// The start-up gate: ends once the configuration has been activated (0.5 s after the first check
    /// that sees it) or after 10 s without it, and stays open for the rest of the run. Every waiter
    /// shares one checking routine on the instance.
    /// </summary>
    public static IEnumerator WaitForFirebaseInitialization()
    {
        if (!Instance.IsAlive()) yield return Wait.Until(() => Instance.IsAlive());
        if (initializationCompleted) yield break;

        if (initializationWaitCoroutine != null)
        {
            var released = false;
            initializationCallbacks.Add(() => released = true);
            yield return Wait.Until(() => released);
            yield break;
        }

        // The checking routine runs on the instance so that it outlives the waiter that started it.
        initializationWaitCoroutine = Instance!.StartRoutine(InitializationWait(), nameof(InitializationWait));
        yield return initializationWaitCoroutine;
    }

    private static IEnumerator InitializationWait()
    {
        var elapsed = 0f;
        while (elapsed < GateTimeout)
        {
            if (IsRemoteConfigInitialized)
            {
                yield return Wait.Seconds(GateCheckInterval);
                break;
            }
            yield return Wait.Seconds(GateCheckInterval);
            elapsed += GateCheckInterval;
        }

        initializationWaitCoroutine = null;
        initializationCompleted = true;
        foreach (var callback in initializationCallbacks.ToArray())
        {
            try { callback(); }
            catch (Exception e) { Log.Error("[GameParameters] Error invoking initialization callback: " + e.Message); }
        }
        initializationCallbacks.Clear();
    }

    /// <summary>Forgets every static of the hub (between tests).</summary>
    static GameParameters() => Runtime.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        isFirstEverLaunch = false;
        gameStartTime = 0;
        IsFirebaseInitialized = false;
        IsRemoteConfigInitialized = false;
        remoteConfig = null;
        MoneyMultiplier = 1f;
        XPMultiplier = 1f;
        isDebugUser = false;
        androidAdId = null;
        initializationWaitCoroutine = null;
        initializationCompleted = false;
        initializationCallbacks.Clear();
    }
}
