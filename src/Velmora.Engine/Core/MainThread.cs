using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// Queue of callbacks from other threads (tasks, sockets, HTTP) that the main loop runs at the
/// start of each frame, in the order they were posted. Also serves as the synchronization context
/// of the main thread, so an <c>await</c> started there continues there.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Queues a callback for the next drain of the main loop (safe from any thread).</summary>
    public static void Post(Action action) => Queue.Enqueue(action);

    /// <summary>Runs at once when called on the main thread, otherwise queues.</summary>
    public static void Run(Action action)
    {
        if (IsMainThread) action();
        else Queue.Enqueue(action);
    }

    public static int Pending => Queue.Count;

    /// <summary>Binds the dispatcher to the calling thread and installs its synchronization context.</summary>
    public static void BindToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Runs everything queued so far; callbacks queued while draining wait for the next drain.</summary>
    public static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread callback failed: {e}"); }
        }
    }

    /// <summary>Drops every queued callback (between tests).</summary>
    public static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }

    public static readonly SynchronizationContext Context = new MainThreadContext();

    private sealed class MainThreadContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => Queue.Enqueue(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (IsMainThread) { d(state); return; }
            using var done = new ManualResetEventSlim();
            Queue.Enqueue(() => { try { d(state); } finally { done.Set(); } });
            done.Wait();
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
