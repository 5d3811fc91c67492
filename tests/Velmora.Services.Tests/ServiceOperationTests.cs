/*
 * Pins down the contract of a service operation: its outcome, whether known at once or produced by
 * a worker, becomes visible only when the main-thread queue is drained. Callbacks run in that
 * drain, in the order they were added. Tests drain either directly, to look at the state before
 * and after, or through Pump, which repeats it until a worker has finished.
 */
using Velmora.Engine;

namespace Velmora.Services.Tests;

public class ServiceOperationTests : IDisposable
{
    /// <summary>
    /// The queue is static, so work left by an earlier test would otherwise run inside this test's
    /// drain.
    /// </summary>
    public ServiceOperationTests() => MainThread.Clear();
    public void Dispose() => MainThread.Clear();

    [Fact]
    public async Task Outcome_is_published_only_when_the_main_thread_drains_and_callbacks_run_in_order_there()
    {
        var operation = ServiceOperation<int>.FromResult(7);
        var seen = new List<string>();
        var drainingThread = Environment.CurrentManagedThreadId;
        operation.WhenDone(op => seen.Add($"first {op.Result} {Environment.CurrentManagedThreadId == drainingThread}"));
        operation.WhenDone(op => seen.Add("second"));

        // The result 7 is known from the start, yet the operation stays pending until the drain
        // publishes it.
        Assert.False(operation.IsDone);
        Assert.Equal(OperationStatus.Pending, operation.Status);
        Assert.Empty(seen);

        MainThread.Drain();

        Assert.True(operation.IsDone);
        Assert.True(operation.Succeeded);
        Assert.Equal(7, operation.Result);
        Assert.Null(operation.Error);
        Assert.Equal(["first 7 True", "second"], seen);
        Assert.True(operation.Task.IsCompletedSuccessfully);
        Assert.Same(operation, await operation.Task);
    }

    [Fact]
    public void Work_on_a_worker_thread_continues_on_the_main_thread_and_a_late_callback_still_runs()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var workerThread = -1;
        var operation = ServiceOperation<string>.Run(async () =>
        {
            await Task.Yield();
            workerThread = Environment.CurrentManagedThreadId;
            return Outcome<string>.Ok("done");
        });
        var callbackThread = -1;
        operation.WhenDone(_ => callbackThread = Environment.CurrentManagedThreadId);

        Pump.Done(operation);
        // The test thread is occupied by the test and its pumping all along, so the thread pool
        // cannot lend it to the worker.
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, callbackThread);

        var late = false;
        operation.WhenDone(_ => late = true);
        Assert.False(late); // never inline: it waits for the next drain
        MainThread.Drain();
        Assert.True(late);
    }

    [Fact]
    public void A_throwing_worker_fails_the_operation_and_a_throwing_callback_does_not_stop_the_others()
    {
        var operation = ServiceOperation<int>.Run(() => throw new InvalidOperationException("boom"));
        var after = false;
        operation.WhenDone(_ => throw new InvalidOperationException("callback"));
        operation.WhenDone(_ => after = true);
        // Opened before pumping, because the callback throws, and is logged, during the drain.
        using var log = Log.Capture();

        Pump.Done(operation);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Equal("boom", operation.Error);
        Assert.True(after);
        Assert.Contains(log.Errors, e => e.Contains("callback"));
    }

    [Fact]
    public void A_failure_keeps_its_status_error_and_result()
    {
        // A failure may still carry a result, here the body that came with the error.
        var operation = ServiceOperation<string>.FromFailure(OperationStatus.ProtocolError, "HTTP 404", "body");
        Pump.Done(operation);
        Assert.False(operation.Succeeded);
        Assert.Equal(OperationStatus.ProtocolError, operation.Status);
        Assert.Equal("HTTP 404", operation.Error);
        Assert.Equal("body", operation.Result);
    }
}
