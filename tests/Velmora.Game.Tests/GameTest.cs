using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Services.Analytics;
using Velmora.Services.RemoteConfig;

namespace Velmora.Game.Tests;

/// <summary>
/// A fresh runtime (which also resets the game's and the services' statics), a private data folder
/// and fresh preference stores, around every test. Analytics events land in <see cref="Analytics"/>; every log
/// line lands in <see cref="Logs"/>.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly string DataDir;
    protected MemoryAnalyticsSink Analytics { get; private set; } = new();
    protected readonly LogCapture Logs;

    protected GameTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "velmora-game-" + Guid.NewGuid().ToString("N"));
        Runtime.Reset();
        DataFolder.Set(DataDir);
        ResetGameState();
        Logs = Log.Capture();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Runtime.Reset();
        ResetGameState();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Every static of the game and its services resets itself with the runtime; what is left is this
    // test's own: fresh stores on its data folder and an analytics sink that records.
    private void ResetGameState()
    {
        PreferenceStores.ResetAll();
        Analytics = new MemoryAnalyticsSink();
        AnalyticsService.Default.AddSink(Analytics);
        // A menu that starts connects to the rooms service: in tests it reaches a network with no server
        // (no socket, no local server hosted); tests of online play hand in a harness client instead.
        global::Velmora.Rooms.Rooms.UseClient(new global::Velmora.Rooms.RoomsClient(null, new global::Velmora.Rooms.Transport.InMemoryNetwork())
        {
            Settings = new global::Velmora.Rooms.RoomsConnectSettings { PingRegions = false, HostLocallyWhenUnreachable = false },
            KeepAliveInBackground = false,
        });
    }

    /// <summary>
    /// Ends this run as the app would (stores saved, everything destroyed) and starts the next one on
    /// the same data folder.
    /// </summary>
    protected void Restart()
    {
        PreferenceStores.SaveAllDirty();
        Runtime.Reset();
        ResetGameState();
    }

    protected static GameParameters CreateHub() => new SceneObject("GameParameters").AddComponent<GameParameters>();

    /// <summary>Values that an earlier run fetched and activated, as the service keeps them in the data folder.</summary>
    protected void ActivatedInEarlierRun(params (string Key, string Value)[] values)
    {
        var active = values.ToDictionary(v => v.Key, v => v.Value);
        File.WriteAllText(Path.Combine(DataDir, RemoteConfigService.StoreFileName), JsonSerializer.Serialize(new { active }));
        RemoteConfigService.ResetDefault();
    }

    /// <summary>Creates the hub and runs frames until the activation step has finished.</summary>
    protected static GameParameters StartUpUntilActivated(float frameSeconds = 0.02f)
    {
        var hub = CreateHub();
        StepUntil(() => GameParameters.IsRemoteConfigInitialized, frameSeconds);
        return hub;
    }

    /// <summary>
    /// Steps frames until the condition holds. Service work that runs on a worker (a fetch from a
    /// file) gets a bounded amount of wall-clock time to finish.
    /// </summary>
    protected static void StepUntil(Func<bool> condition, float frameSeconds = 0.02f, double wallClockLimit = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallClockLimit) throw new TimeoutException("The condition did not hold in time.");
            Runtime.Step(frameSeconds);
            if (!condition() && watch.ElapsedMilliseconds > 50) Thread.Sleep(1);
        }
    }

    /// <summary>A component to own test routines.</summary>
    protected static RoutineHost NewHost() => new SceneObject("host").AddComponent<RoutineHost>();

    protected sealed class RoutineHost : Component
    {
        public Routine Run(IEnumerator body) => StartRoutine(body);
    }
}
