/*
 * Checks the time client and the internet probe without leaving the machine. Packet tests call the
 * parser and request builder directly with hand-made bytes. Query and reachability tests talk to a
 * local UDP responder whose mode and delay decide the outcome, and the HTTP probe is pointed at a
 * local server. Operations finish through Pump, and the static probe address is restored after a
 * test.
 */
using Velmora.Engine;
using Velmora.Services.Time;

namespace Velmora.Services.Tests;

public class TimeServerTests : IDisposable
{
    private static readonly DateTime NewYear2024 = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Sits between the delays used below: an answer after 150 ms arrives in time, one after 2000
    /// ms does not.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(800);

    /// <summary>
    /// Captured when the instance is created, before a test body can replace the static address, so
    /// Dispose can put it back.
    /// </summary>
    private readonly Uri _savedProbe = TimeServerSettings.InternetProbeAddress;

    public TimeServerTests() => MainThread.Clear();

    public void Dispose()
    {
        TimeServerSettings.InternetProbeAddress = _savedProbe;
        MainThread.Clear();
    }

    // NTP seconds since 1900 -> the time they stand for, across the 2036 era rollover.
    [Theory]
    [InlineData(3_913_056_000u, "2024-01-01T00:00:00")]
    [InlineData(2_208_988_800u, "1970-01-01T00:00:00")]
    [InlineData(4_294_967_295u, "2036-02-07T06:28:15")]
    [InlineData(0u, "2036-02-07T06:28:16")]
    [InlineData(123_456_789u, "2040-01-06T04:01:25")]
    public void Transmit_seconds_read_big_endian_with_era_handling(uint seconds, string expected)
    {
        var answer = new byte[48];
        // The counter is 32 bits wide and wraps: 4,294,967,295 is the last second before the
        // rollover, and 0 is the second after it, not 1900. The conversion back must wrap in the
        // same way to return the original number.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(40), seconds);
        var time = TimeServerClient.ParseTransmitTime(answer);
        Assert.Equal(DateTime.Parse(expected + "Z", null, System.Globalization.DateTimeStyles.AdjustToUniversal), time);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.Equal(seconds, TimeServerClient.ToNtpSeconds(time));

        // A fraction of all ones is almost a full second, so a parser that rounded would land one
        // second later.
        answer[44] = answer[45] = answer[46] = answer[47] = 0xFF; // the fraction does not move the result
        Assert.Equal(time, TimeServerClient.ParseTransmitTime(answer));
    }

    [Fact]
    public void The_request_is_48_bytes_with_the_client_header_and_a_short_answer_does_not_parse()
    {
        var request = TimeServerClient.CreateRequest();
        Assert.Equal(48, request.Length);
        // In binary 0x1B is 00 011 011: no leap warning, version 3, mode 3 for a client.
        Assert.Equal(0x1B, request[0]);
        Assert.All(request.Skip(1), b => Assert.Equal(0, b));
        // With 47 bytes the seconds at 40 to 43 would still be readable, yet the packet is refused
        // as a whole.
        Assert.Throws<FormatException>(() => TimeServerClient.ParseTransmitTime(new byte[47]));
    }

    // Responder behaviour -> outcome of a query with 800 ms send and receive time-outs.
    [Theory]
    [InlineData(ResponderMode.Correct, 0, OperationStatus.Succeeded)]
    [InlineData(ResponderMode.Correct, 150, OperationStatus.Succeeded)]
    [InlineData(ResponderMode.Late, 2000, OperationStatus.TimedOut)]
    [InlineData(ResponderMode.Short, 0, OperationStatus.Failed)]
    [InlineData(ResponderMode.Silent, 0, OperationStatus.TimedOut)]
    public void Query_against_a_loopback_responder(ResponderMode mode, int delayMs, OperationStatus expected)
    {
        using var responder = new LoopbackTimeResponder(mode, NewYear2024, TimeSpan.FromMilliseconds(delayMs));
        using var log = Log.Capture();

        var query = Pump.Done(TimeServerClient.Query("127.0.0.1", responder.Port, Short, Short));

        Assert.Equal(expected, query.Status);
        // One query on record shows that the client does not retry, not even after a time-out or a
        // short answer.
        Assert.Equal(1, responder.Queries);
        Assert.Equal(TimeServerClient.CreateRequest(), responder.LastQuery);
        if (expected == OperationStatus.Succeeded)
        {
            Assert.Equal(NewYear2024, query.Result);
            Assert.Empty(log.Errors);
        }
        else
        {
            Assert.Contains(log.Errors, e => e.StartsWith("Time query to 127.0.0.1 failed: "));
        }
    }

    [Fact]
    public void Query_to_a_closed_port_fails_without_waiting_for_the_time_out()
    {
        // Opening and closing a responder yields a port on which nobody listens any more.
        var closed = new LoopbackTimeResponder(ResponderMode.Silent, NewYear2024);
        var port = closed.Port;
        closed.Dispose();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var query = Pump.Done(TimeServerClient.Query("127.0.0.1", port, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3)));
        Assert.False(query.Succeeded);
        // The bound lies below the 3-second time-outs, so passing means that the closed port
        // itself ended the query.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2.5), $"took {watch.Elapsed}");
    }

    // Any datagram back counts as internet, a short one included.
    [Theory]
    [InlineData(ResponderMode.Correct, true)]
    [InlineData(ResponderMode.Short, true)]
    [InlineData(ResponderMode.Late, false)]
    [InlineData(ResponderMode.Silent, false)]
    public void Internet_check_reports_whether_anything_came_back(ResponderMode mode, bool expected)
    {
        using var responder = new LoopbackTimeResponder(mode, NewYear2024, mode == ResponderMode.Late ? TimeSpan.FromMilliseconds(2000) : null);
        var check = Pump.Done(TimeServerClient.CheckReachable("127.0.0.1", responder.Port, Short));
        // No answer is still a valid finding: the operation succeeds and the false is in its
        // result.
        Assert.True(check.Succeeded);
        Assert.Equal(expected, check.Result);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(503, false)]
    public void Http_probe_counts_as_answered_when_the_request_ends_without_an_error(int status, bool expected)
    {
        using var server = LoopbackHttpServer.Answering(status, "");
        // Start without arguments takes its address from this setting, so it must be set first.
        TimeServerSettings.InternetProbeAddress = server.Url("generate");
        var probe = Pump.Done(InternetProbe.Start());
        Assert.True(probe.Succeeded);
        Assert.Equal(expected, probe.Result);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void Http_probe_with_nobody_listening_is_false()
    {
        // Passes address and time-out directly, so the static setting is left alone.
        var probe = Pump.Done(InternetProbe.Start(new Uri($"http://127.0.0.1:{LoopbackHttpServer.FreeTcpPort()}/"), TimeSpan.FromSeconds(2)));
        Assert.False(probe.Result);
    }
}
