using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Services;
using Velmora.Services.Time;

namespace Velmora.Game.Foundation;

/// <summary>
/// The server clock. Once per run (and on request) it asks a public time server for the time; when
/// no usable answer comes within 5 s of real time the device's UTC clock stands in. The same
/// exchange, reduced to "did anything come back", is the internet check the menu may require before
/// the player drives. Each exchange runs on a worker task that owns its socket; a main-thread routine
/// polls it once a frame, so subscribers and callbacks always run on the main thread.
/// Persistent: the first instance survives scene loads, later copies destroy their object.
/// </summary>
public sealed class TimeManager : Component
{
    /// <summary>Default port of the time server; <see cref="TimeServerSettings.Port"/> can redirect it.</summary>
    public const int NTP_PORT = TimeServerSettings.DefaultPort;

    public const int NTP_PACKET_SIZE = TimeServerClient.PacketSize;

    /// <summary>Send and receive time-out of one time-query socket operation.</summary>
    public const int QuerySocketTimeoutMs = 3000;

    /// <summary>Real seconds after which a time query is given up and the device time used.</summary>
    public const float QueryLimitSeconds = 5f;

    /// <summary>Send and receive time-out of the internet check's socket.</summary>
    public const int CheckSocketTimeoutMs = 2000;

    /// <summary>Real seconds after which the internet check answers false.</summary>
    public const float CheckLimitSeconds = 3f;

    /// <summary>Game seconds between two HTTP probes of <see cref="ProbeInternetUntilAnswered"/>.</summary>
    public const float ProbeIntervalSeconds = 5f;

    /// <summary>The live instance.</summary>
    public static TimeManager? _instance => Single.Current;

    private static readonly SingleInstance<TimeManager> Single = new();

    /// <summary>Host name of the public time server (a setting: <see cref="TimeServerSettings.Host"/>).</summary>
    public static string NTP_SERVER => TimeServerSettings.Host;

    /// <summary>Invoked once per time query, on the main thread, with the server time or the device's UTC time.</summary>
    public event Action<DateTime>? OnTimeFetched;

    /// <summary>The current <see cref="serverTime"/> came from the time server.</summary>
    public bool isFetched { get; private set; }

    /// <summary>The last result (UTC): server time, or the device's time after a failed query.</summary>
    public DateTime serverTime { get; private set; }

    /// <summary>Real seconds the last time query took until it was decided.</summary>
    public float lastFetchDuration { get; private set; }

    /// <summary>The worker of the last time query (tests wait for a left-over worker to end).</summary>
    internal ServiceOperation<DateTime>? lastQuery { get; private set; }

    /// <summary>The worker of the last internet check.</summary>
    internal ServiceOperation<bool>? lastCheck { get; private set; }

    protected override void OnCreate()
    {
        if (!Single.Claim(this)) return;
    }

    protected override void OnStart()
    {
        if (_instance == this) FetchNTPTime();
    }

    protected override void OnDestroy()
    {
        Single.Release(this);
    }

    /// <summary>(<see cref="serverTime"/>, true) when the time came from the server, else (<see cref="DateTime.MinValue"/>, false).</summary>
    public (DateTime time, bool fetched) GetServerTime() => isFetched ? (serverTime, true) : (DateTime.MinValue, false);

    public float GetLastFetchDurationMS() => lastFetchDuration * 1000f;

    /// <summary>Starts another time query (one runs by itself when the component starts).</summary>
    public void FetchNTPTime() => StartRoutine(FetchTimeRoutine());

    /// <summary>
    /// The date-time of a time-server answer, read from its transmit seconds (bytes 40..43, big-endian).
    /// Counts past the 2036 wrap of the 32-bit field are read in the next era. Throws
    /// <see cref="FormatException"/> for an answer shorter than 48 bytes.
    /// </summary>
    public static DateTime ParseNTPData(byte[] ntpData)
    {
        ArgumentNullException.ThrowIfNull(ntpData);
        return TimeServerClient.ParseTransmitTime(ntpData);
    }

    private IEnumerator FetchTimeRoutine()
    {
        var server = NTP_SERVER;
        var started = Time.RealTime;
        var timeout = TimeSpan.FromMilliseconds(QuerySocketTimeoutMs);
        ServiceOperation<DateTime> query;
        try
        {
            query = TimeServerClient.Query(server, TimeServerSettings.Port, timeout, timeout);
        }
        catch (ArgumentException e)
        {
            // An empty host setting: nothing to ask, so it fails like an unreachable server.
            Log.Error($"Time query to {server} failed: {e.Message}");
            query = ServiceOperation<DateTime>.FromFailure(OperationStatus.Rejected, e.Message);
        }
        lastQuery = query;

        while (!query.IsDone && Time.RealTime - started < QueryLimitSeconds) yield return null;

        lastFetchDuration = (float)(Time.RealTime - started);
        if (query.IsDone && query.Succeeded)
        {
            serverTime = query.Result;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Server Time from {0}: {1:yyyy-MM-dd HH:mm:ss}", server, serverTime));
            // Set before the subscribers run, so that one reading the clock in its handler sees the time.
            isFetched = true;
            Notify(serverTime);
        }
        else
        {
            // A worker still waiting ends by its own socket time-out; its result is not used.
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "Failed to fetch time from {0} after {1:F2}ms: Timeout or network error", server, GetLastFetchDurationMS()));
            // The device clock stands in, but it is not server time: after an earlier good query
            // the flag would otherwise vouch for it (and deadlines built on it).
            isFetched = false;
            serverTime = DateTime.UtcNow;
            Notify(serverTime);
        }
    }

    private void Notify(DateTime time)
    {
        var handlers = OnTimeFetched;
        if (handlers == null) return;
        // One failing subscriber must not keep the time from the others.
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<DateTime>)handler)(time); }
            catch (Exception e) { Log.Error($"Time subscriber failed: {e}"); }
        }
    }

    /// <summary>
    /// The internet check: one datagram exchange with the time server. Calls
    /// <paramref name="callback"/> exactly once on the main thread: true when an answer came back
    /// within <see cref="CheckLimitSeconds"/> of real time, else false (also when this object goes
    /// away first).
    /// </summary>
    public void CheckInternetConnection(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var routine = StartRoutine(CheckRoutine(callback));
        // An inactive object runs no routine; the caller still gets its one answer.
        if (!routine.IsRunning && !routine.IsCompleted) callback(false);
    }

    private IEnumerator CheckRoutine(Action<bool> callback)
    {
        var answered = false;
        try
        {
            var started = Time.RealTime;
            ServiceOperation<bool> check;
            try
            {
                check = TimeServerClient.CheckReachable(NTP_SERVER, TimeServerSettings.Port, TimeSpan.FromMilliseconds(CheckSocketTimeoutMs));
            }
            catch (ArgumentException e)
            {
                check = ServiceOperation<bool>.FromFailure(OperationStatus.Rejected, e.Message);
            }
            lastCheck = check;

            while (!check.IsDone && Time.RealTime - started < CheckLimitSeconds) yield return null;

            var result = check.IsDone && check.Succeeded && check.Result;
            answered = true;
            callback(result);
        }
        finally
        {
            // Stopped before deciding (the object was destroyed): answer "no internet" once.
            if (!answered)
            {
                try { callback(false); }
                catch (Exception e) { Log.Error($"Internet check callback failed: {e}"); }
            }
        }
    }

    /// <summary>
    /// The HTTP internet probe, repeated: a plain GET of the public probe page
    /// (<see cref="TimeServerSettings.InternetProbeAddress"/>) now and every
    /// <see cref="ProbeIntervalSeconds"/> game seconds until one answers. Each probe that ends
    /// reports its result (true: answered without an error); the routine ends with the first
    /// answer. Start it on the component that shows the outcome, so that stopping that routine (or
    /// losing the component) stops the probing and its reports.
    /// </summary>
    public static IEnumerator ProbeInternetUntilAnswered(Action<bool> onProbeResult)
    {
        ArgumentNullException.ThrowIfNull(onProbeResult);
        var pending = new List<ServiceOperation<bool>>();
        var nextProbe = Time.Now;
        while (true)
        {
            if (Time.Now >= nextProbe - 1e-6)
            {
                pending.Add(InternetProbe.Start());
                nextProbe = Time.Now + ProbeIntervalSeconds;
            }
            for (var i = 0; i < pending.Count; i++)
            {
                var probe = pending[i];
                if (!probe.IsDone) continue;
                pending.RemoveAt(i--);
                var answered = probe.Succeeded && probe.Result;
                onProbeResult(answered);
                if (answered) yield break;
            }
            yield return null;
        }
    }

}
