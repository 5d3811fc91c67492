using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Services.Time;

namespace Velmora.Services.Tests;

/// <summary>Runs the main-thread queue the way the game loop would, until a condition holds.</summary>
internal static class Pump
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Drains before testing the condition, so the queue runs at least once even if the condition
    /// already holds. The condition is also tested before the limit, so a result that arrives in
    /// the last round still counts. The short sleep gives workers time to make progress.
    /// </summary>
    public static void Until(Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        var max = limit ?? DefaultLimit;
        while (true)
        {
            MainThread.Drain();
            if (condition()) return;
            if (watch.Elapsed > max) throw new TimeoutException($"Condition not met within {max.TotalSeconds} s.");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Returns the operation whatever its outcome; only running out of time throws, so callers
    /// check the status themselves.
    /// </summary>
    public static ServiceOperation<T> Done<T>(ServiceOperation<T> operation, TimeSpan? limit = null)
    {
        Until(() => operation.IsDone, limit);
        return operation;
    }
}

/// <summary>A private data folder for one test; every service default is forgotten before and after.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-services-" + Guid.NewGuid().ToString("N"));
        // The data folder is process-wide, so the most recently created instance decides where
        // services keep their files.
        DataFolder.Set(Path);
        ResetServices();
    }

    public string Path { get; }

    public string Combine(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        ResetServices();
        MainThread.Clear();
        // Deletion is best effort: a file still in use or a folder that does not exist must not
        // fail a test that has already passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The services' statics reset themselves with the runtime.
    private static void ResetServices()
    {
        MainThread.Clear();
        Runtime.Reset();
    }
}

/// <summary>A recorded HTTP request.</summary>
public sealed record RecordedRequest(string Method, string Path, string? ContentType, byte[] Body);

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port. The handler writes each answer; every request is
/// recorded first.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    /// <summary>
    /// Requests are handled in parallel tasks and read by the test thread, so access goes through a
    /// lock on this list.
    /// </summary>
    private readonly List<RecordedRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = FreeTcpPort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Must come before Serve starts: asking a listener that is not running for a context
        // throws, and Serve would end at once.
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>A server answering every request with the status and body.</summary>
    public static LoopbackHttpServer Answering(int status, byte[] body, string contentType = "text/plain") =>
        new(context => Write(context, status, body, contentType));

    public static LoopbackHttpServer Answering(int status, string body) =>
        Answering(status, System.Text.Encoding.UTF8.GetBytes(body));

    public int Port { get; }
    public string Host => $"127.0.0.1:{Port}";
    public Uri Url(string path) => new($"http://127.0.0.1:{Port}/{path.TrimStart('/')}");
    public CancellationToken Stopping => _stop.Token;

    /// <summary>
    /// Hands out a copy, so a caller can go through it while further requests are being added.
    /// </summary>
    public IReadOnlyList<RecordedRequest> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public static async Task Write(HttpListenerContext context, int status, byte[] body, string contentType = "text/plain")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // The length has to be set before the first body byte is written, because the headers go
        // out with it.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The probe is stopped before returning,
    /// so nothing listens there, which also suits tests that need a refused connection.
    /// </summary>
    public static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which is the normal way out of
            // this loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Runs apart from the loop so that a slow handler does not hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var body = new MemoryStream();
                    // The body is read and recorded before the handler answers, so a client that
                    // has its answer can count on finding its request in Requests. The handler
                    // gets an input stream that is already consumed.
                    await context.Request.InputStream.CopyToAsync(body);
                    lock (_requests)
                        _requests.Add(new RecordedRequest(context.Request.HttpMethod, context.Request.RawUrl ?? "", context.Request.ContentType, body.ToArray()));
                    await _handler(context);
                }
                catch (Exception)
                {
                    // The client went away (time-out tests) or the server is stopping.
                    try { context.Response.Abort(); } catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancels first, so that handlers waiting on Stopping are released before the listener
        // goes away.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>
/// Correct and Late both send a full 48-byte answer, and Late is only as late as the delay passed
/// with it. Short sends 47 bytes, and Silent counts the query but sends nothing.
/// </summary>
public enum ResponderMode { Correct, Late, Short, Silent }

/// <summary>A time server on 127.0.0.1 that answers each query as its mode says.</summary>
public sealed class LoopbackTimeResponder : IDisposable
{
    /// <summary>
    /// Bound as the object is created, so Port is valid and queries are queued even before the
    /// serving loop runs.
    /// </summary>
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource _stop = new();
    private int _queries;

    public LoopbackTimeResponder(ResponderMode mode, DateTime time, TimeSpan? delay = null)
    {
        Mode = mode;
        Time = time;
        Delay = delay ?? TimeSpan.Zero;
        _ = Task.Run(Serve);
    }

    public ResponderMode Mode { get; }
    public DateTime Time { get; }
    public TimeSpan Delay { get; }
    public int Port => ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;
    public int Queries => Volatile.Read(ref _queries);
    public byte[]? LastQuery { get; private set; }

    /// <summary>A server answer carrying the time in its transmit field, with a non-zero fraction.</summary>
    public static byte[] Answer(DateTime time, int length = 48)
    {
        var packet = new byte[length];
        packet[0] = 0x1C; // version 3, mode 4 (server)
        // The transmit field takes bytes 40 to 47, so a shorter packet gets only its header byte
        // and zeros. A 47-byte answer is thus one byte short of the full field.
        if (length >= 48)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), TimeServerClient.ToNtpSeconds(time));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), 0xDEADBEEF);
        }
        return packet;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult query;
            try { query = await _socket.ReceiveAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _queries);
            LastQuery = query.Buffer;
            if (Mode == ResponderMode.Silent) continue;
            var answer = Answer(Time, Mode == ResponderMode.Short ? 47 : 48);
            var to = query.RemoteEndPoint;
            // The delay is waited out in a separate task, so the loop can receive and count
            // further queries meanwhile. Disposal cancels the wait and the send, and the resulting
            // exception is swallowed.
            _ = Task.Run(async () =>
            {
                try
                {
                    if (Mode == ResponderMode.Late || Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
                    await _socket.SendAsync(answer, to, _stop.Token);
                }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
    }
}
