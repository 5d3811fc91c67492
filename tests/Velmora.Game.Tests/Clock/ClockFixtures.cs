using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Services.Time;

namespace Velmora.Game.Tests.Clock;

/// <summary>How the loopback time server treats a query.</summary>
public enum TimeServerBehaviour
{
    Answers,
    AnswersShort,
    /// <summary>Answers with a transmit time of all zeros, as a server that never synchronised.</summary>
    AnswersZero,
    /// <summary>Holds every answer until <see cref="FakeTimeServer.AnswerHeld"/> (or its disposal).</summary>
    Silent,
    /// <summary>Nothing listens on the port, so a query is refused at once.</summary>
    Closed,
}

/// <summary>
/// A time server on 127.0.0.1 and a free port: it records each query and answers after <c>delay</c>
/// with <c>time</c> in the transmit field (and a non-zero fraction), or holds its answers while silent.
/// A silent server answers what it holds when it goes, so no worker is left waiting on a socket time-out.
/// </summary>
public sealed class FakeTimeServer : IDisposable
{
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource _closing = new();
    private volatile TimeServerBehaviour _behaviour;
    private readonly DateTime _time;
    private readonly TimeSpan _delay;
    private int _queries;
    private readonly List<IPEndPoint> _held = new();
    private bool _answering;

    public FakeTimeServer(TimeServerBehaviour behaviour, DateTime time = default, TimeSpan delay = default)
    {
        _behaviour = behaviour;
        _time = time;
        _delay = delay;
        Port = ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
        _answering = behaviour != TimeServerBehaviour.Silent;
        if (behaviour == TimeServerBehaviour.Closed) _udp.Dispose();
        else Task.Run(ServeAsync);
    }

    /// <summary>How the next queries are treated (a server can go bad between two queries).</summary>
    public TimeServerBehaviour Behaviour { get => _behaviour; set => _behaviour = value; }

    public int Port { get; }
    public int Queries => Volatile.Read(ref _queries);
    public byte[]? LastQuery { get; private set; }

    /// <summary>Points the game's time-server setting at this server.</summary>
    public FakeTimeServer Use()
    {
        TimeServerSettings.Host = "127.0.0.1";
        TimeServerSettings.Port = Port;
        return this;
    }

    public static byte[] Packet(DateTime time, int length = 48)
    {
        var packet = new byte[length];
        packet[0] = 0x24; // leap 0, version 4, mode 4 (server)
        if (length >= 48)
        {
            BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40, 4), TimeServerClient.ToNtpSeconds(time));
            BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44, 4), 0x8000_0001);
        }
        return packet;
    }

    /// <summary>The answer of a server that never synchronised: a full packet whose transmit time is all zeros.</summary>
    public static byte[] Unsynchronised()
    {
        var packet = new byte[48];
        packet[0] = 0xE4; // leap 3 (clock not synchronised), version 4, mode 4
        return packet;
    }

    private async Task ServeAsync()
    {
        while (true)
        {
            UdpReceiveResult query;
            try { query = await _udp.ReceiveAsync(_closing.Token); }
            catch (Exception) { return; }
            LastQuery = query.Buffer;
            Interlocked.Increment(ref _queries);
            lock (_held)
            {
                if (!_answering)
                {
                    _held.Add(query.RemoteEndPoint);
                    continue;
                }
            }
            var answer = _behaviour == TimeServerBehaviour.AnswersZero
                ? Unsynchronised()
                : Packet(_time, _behaviour == TimeServerBehaviour.AnswersShort ? 47 : 48);
            _ = AnswerLaterAsync(answer, query.RemoteEndPoint);
        }
    }

    /// <summary>A silent server answers every held query now, and any later one at once.</summary>
    public void AnswerHeld()
    {
        IPEndPoint[] held;
        lock (_held)
        {
            _answering = true;
            held = _held.ToArray();
            _held.Clear();
        }
        foreach (var to in held)
        {
            try { _udp.Send(Packet(_time), to); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    private async Task AnswerLaterAsync(byte[] answer, IPEndPoint to)
    {
        try
        {
            if (_delay > TimeSpan.Zero) await Task.Delay(_delay, _closing.Token);
            await _udp.SendAsync(answer, to, _closing.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        if (_behaviour == TimeServerBehaviour.Silent) AnswerHeld();
        _closing.Cancel();
        _udp.Dispose();
    }
}

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port. Each request's path and body are recorded, then
/// the next scripted answer (status, body) is written; the last one repeats.
/// </summary>
public sealed class FakeWebServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Queue<(int Status, string Body)> _answers;
    private readonly List<(string Path, string Body)> _requests = new();

    public FakeWebServer(params (int Status, string Body)[] answers)
    {
        if (answers.Length == 0) throw new ArgumentException("At least one answer is needed.", nameof(answers));
        _answers = new Queue<(int, string)>(answers);
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Host => $"127.0.0.1:{Port}";
    public Uri Url(string path = "") => new($"http://127.0.0.1:{Port}/{path}");
    public IReadOnlyList<(string Path, string Body)> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>A loopback port with nothing listening (taken and released at once).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The answer of a server that never synchronised: a full packet whose transmit time is all zeros.</summary>
    public static byte[] Unsynchronised()
    {
        var packet = new byte[48];
        packet[0] = 0xE4; // leap 3 (clock not synchronised), version 4, mode 4
        return packet;
    }

    private async Task ServeAsync()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                (int Status, string Body) answer;
                lock (_requests)
                {
                    _requests.Add((context.Request.RawUrl ?? "", body));
                    answer = _answers.Count > 1 ? _answers.Dequeue() : _answers.Peek();
                }
                var bytes = System.Text.Encoding.UTF8.GetBytes(answer.Body);
                context.Response.StatusCode = answer.Status;
                context.Response.ContentType = "text/plain";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception)
            {
                try { context.Response.Abort(); } catch (Exception) { }
            }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>Frame stepping for tests whose outcome waits on real sockets.</summary>
public static class RealTimeFrames
{
    /// <summary>
    /// Steps frames whose lengths follow the wall clock, so that the game's real-time limits and
    /// the sockets' time-outs race as they do in the app. Throws after <paramref name="limitSeconds"/>.
    /// </summary>
    public static void StepUntil(Func<bool> condition, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("The condition did not hold in time.");
            Thread.Sleep(5);
            var now = watch.Elapsed.TotalSeconds;
            Runtime.Step((float)(now - last));
            last = now;
        }
    }

    /// <summary>
    /// Runs frames of no length (the main-thread queue drains, game time stands still) until the
    /// condition holds; for waiting on a worker without moving the game's clocks.
    /// </summary>
    public static void DrainUntil(Func<bool> condition, double limitSeconds = 10, bool throwOnTimeout = true)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
            {
                if (!throwOnTimeout) return;
                throw new TimeoutException("The condition did not hold in time.");
            }
            Thread.Sleep(2);
            Runtime.Step(0f);
        }
    }

    /// <summary>
    /// Steps fixed frames of stepped time as fast as possible (a real-time limit of the game runs out
    /// long before any socket time-out) until the condition holds.
    /// </summary>
    public static void StepFastUntil(Func<bool> condition, float frameSeconds = 0.1f, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Runtime.Step(frameSeconds);
        if (!condition()) throw new TimeoutException("The condition did not hold within the frames.");
    }
}
