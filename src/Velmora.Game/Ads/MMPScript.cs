using System.Collections;
using Velmora.Engine;
using Velmora.Services.Attribution;

namespace Velmora.Game.Ads;

/// <summary>
/// The attribution start-up: connects at start and on every return from the background without a user
/// id, and once more with the persistent id when the ad layer has initialised. Each connect takes the
/// shared instance for the application's key, opts the user in, declares the store, connects and has the
/// ad wrapper subscribe the impressions' revenue. The local attribution layer records all of it and sends
/// nothing; without a key there is no instance and nothing is connected.
/// </summary>
public sealed class MMPScript : Component
{
    public const string NoKeyWarning = "Attribution is off: no API key is set.";
    public const float ConnectDelay = 5f;

    public static MMPScript? _instance { get; private set; }

    private static bool _warnedNoKey;

    static MMPScript() => Runtime.Resetting += () =>
    {
        _instance = null;
        _warnedNoKey = false;
    };

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnStart() => Connect("");

    protected override void OnPause(bool paused)
    {
        if (!paused) Connect("");
    }

    /// <summary>The attribution service's shared instance for the application's key; none without a key.</summary>
    public static IAttributionInstance? GetTenjinInstance() => LocalAttribution.GetInstance(LocalAttribution.ApiKey);

    /// <summary>Connects; "" means no user id (the one set earlier stays).</summary>
    public void Connect(string userId)
    {
        var instance = GetTenjinInstance();
        if (instance == null)
        {
            if (!_warnedNoKey) Log.Warning(NoKeyWarning);
            _warnedNoKey = true;
            return;
        }
        if (userId != "") SetTenjinUserId(userId);
        instance.OptIn();
        instance.SetAppStoreType(AppStoreType.GooglePlay);
        ConnectTenjin(instance);
    }

    /// <summary>Sets the customer user id, unless the id is missing or empty.</summary>
    public void SetTenjinUserId(string? userId)
    {
        var instance = GetTenjinInstance();
        if (instance != null && !string.IsNullOrEmpty(userId)) instance.SetCustomerUserId(userId);
    }

    /// <summary>Connects the instance, then has the ad wrapper subscribe it to the impressions' revenue.</summary>
    public void ConnectTenjin(IAttributionInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        instance.Connect();
        StartRoutine(AdManager.SubscribeTenjin(instance), nameof(AdManager.SubscribeTenjin));
    }

    /// <summary>Waits five seconds, then connects the instance. For other code to start; the start-up does not.</summary>
    public IEnumerator ConnectWithDelay(IAttributionInstance instance)
    {
        yield return Wait.Seconds(ConnectDelay);
        ConnectTenjin(instance);
    }
}
