using Velmora.Engine;

namespace Velmora.Services;

/// <summary>How an outside-service operation ended.</summary>
public enum OperationStatus
{
    /// <summary>Still running.</summary>
    Pending,
    Succeeded,
    /// <summary>No answer could be had: refused connection, unknown host, broken transfer.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    TimedOut,
    /// <summary>Refused before anything was sent (address not allowed, too large, bad input).</summary>
    Rejected,
    /// <summary>Any other failure (unreadable answer, undecodable picture, service unavailable).</summary>
    Failed,
}

/// <summary>
/// One running call to an outside service. Its work runs off the main thread; the outcome is
/// published on the main thread (through <see cref="MainThread"/>), so a routine that polls
/// <see cref="IsDone"/> every frame and the callbacks given to <see cref="WhenDone"/> see it there.
/// </summary>
public sealed class ServiceOperation<T>
{
    private readonly TaskCompletionSource<ServiceOperation<T>> _completion =
        new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _gate = new();
    private List<Action<ServiceOperation<T>>>? _callbacks = new();
    private int _finishing;

    internal ServiceOperation() { }

    /// <summary>True once the outcome is published (read it on the main thread).</summary>
    public bool IsDone { get; private set; }

    public OperationStatus Status { get; private set; } = OperationStatus.Pending;

    public bool Succeeded => Status == OperationStatus.Succeeded;

    /// <summary>
    /// The value on success. Some failures carry one too (a web request's protocol error keeps the
    /// server's answer); otherwise the default of T.
    /// </summary>
    public T? Result { get; private set; }

    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Completes (never faults) when the outcome is published; awaitable from any thread.</summary>
    public Task<ServiceOperation<T>> Task => _completion.Task;

    /// <summary>
    /// Runs the callback on the main thread once the operation is done (at the next drain when it
    /// already is). Callbacks run in the order they were given.
    /// </summary>
    public ServiceOperation<T> WhenDone(Action<ServiceOperation<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
        {
            if (_callbacks != null)
            {
                _callbacks.Add(callback);
                return this;
            }
        }
        MainThread.Post(() => callback(this));
        return this;
    }

    public override string ToString() =>
        IsDone ? (Error == null ? $"{Status}" : $"{Status}: {Error}") : "Pending";

    /// <summary>An operation that ends as soon as the main thread drains.</summary>
    public static ServiceOperation<T> FromResult(T result)
    {
        var operation = new ServiceOperation<T>();
        operation.Finish(OperationStatus.Succeeded, result, null);
        return operation;
    }

    public static ServiceOperation<T> FromFailure(OperationStatus status, string error, T? result = default)
    {
        var operation = new ServiceOperation<T>();
        operation.Finish(status, result, error);
        return operation;
    }

    /// <summary>Runs the work on the thread pool; an exception the work throws becomes <see cref="OperationStatus.Failed"/>.</summary>
    internal static ServiceOperation<T> Run(Func<Task<Outcome<T>>> work)
    {
        var operation = new ServiceOperation<T>();
        System.Threading.Tasks.Task.Run(async () =>
        {
            Outcome<T> outcome;
            try { outcome = await work().ConfigureAwait(false); }
            catch (Exception e) { outcome = Outcome<T>.Fail(OperationStatus.Failed, e.Message); }
            operation.Finish(outcome.Status, outcome.Value, outcome.Error);
        });
        return operation;
    }

    /// <summary>Publishes the outcome on the main thread; only the first call counts.</summary>
    internal void Finish(OperationStatus status, T? result, string? error)
    {
        if (status == OperationStatus.Pending) throw new ArgumentException("An operation cannot finish as pending.", nameof(status));
        if (Interlocked.Exchange(ref _finishing, 1) != 0) return;
        MainThread.Post(() => Publish(status, result, error));
    }

    private void Publish(OperationStatus status, T? result, string? error)
    {
        Status = status;
        Result = result;
        Error = status == OperationStatus.Succeeded ? null : error ?? status.ToString();
        IsDone = true;
        List<Action<ServiceOperation<T>>> callbacks;
        lock (_gate)
        {
            callbacks = _callbacks!;
            _callbacks = null;
        }
        foreach (var callback in callbacks)
        {
            try { callback(this); }
            catch (Exception e) { Log.Error($"Service callback failed: {e}"); }
        }
        _completion.TrySetResult(this);
    }
}

/// <summary>The raw outcome of a piece of service work, before it is published.</summary>
internal readonly record struct Outcome<T>(OperationStatus Status, T? Value, string? Error)
{
    public static Outcome<T> Ok(T value) => new(OperationStatus.Succeeded, value, null);
    public static Outcome<T> Fail(OperationStatus status, string error, T? value = default) => new(status, value, error);
}
