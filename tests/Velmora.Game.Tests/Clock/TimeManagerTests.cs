/*
 * Tests `TimeManager` against loopback servers: `TimeManagerTests` covers the time query with its
 * device-time fallback, and `InternetCheckTests` the connection check and the repeating HTTP
 * probe. A test first sets up the server or `TimeServerSettings`, then creates the clock, because
 * the start-up query goes out with the first frames. It then steps frames until a callback has
 * filled a list, and asserts on that list, the clock's fields and the log. Queries run on workers
 * that can outlast the clock's interest in them, so several tests also wait for `lastQuery` or
 * `lastCheck` to finish.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Services.Time;

namespace Velmora.Game.Tests.Clock;

public sealed class TimeManagerTests : GameTest
{
    private static readonly DateTime NewYear2024 = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The group captures the duration in milliseconds, which the start-up test parses back and
    /// compares with the clock's own figure.
    /// </summary>
    private static readonly Regex FailureLine = new(@"^Failed to fetch time from 127\.0\.0\.1 after (\d+\.\d\d)ms: Timeout or network error$");

    /// <summary>
    /// Pairs the time handed to the subscriber with the `fetched` flag read from the clock at that
    /// same moment. xUnit creates a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<(DateTime Time, bool FetchedInside)> _notices = new();

    private TimeManager CreateClock()
    {
        var clock = new SceneObject("TimeManager").AddComponent<TimeManager>();
        // Subscribes before any frame has run, so the start-up notice cannot be missed. Reading
        // `GetServerTime` inside the handler would expose a clock that notifies first and stores
        // its state afterwards.
        clock.OnTimeFetched += t => _notices.Add((t, clock.GetServerTime().fetched));
        return clock;
    }

    // Server behaviour -> outcome of the start-up query. A failed query (a short answer, an all-zero
    // transmit time, a refused one) uses the device time; an answer that comes too late is the fast-stepped test below, and
    // the socket's own time-out is the time client's (services tests).
    [Theory]
    [InlineData(TimeServerBehaviour.Answers, 0, true)]
    [InlineData(TimeServerBehaviour.Answers, 200, true)]
    [InlineData(TimeServerBehaviour.AnswersShort, 0, false)]
    [InlineData(TimeServerBehaviour.AnswersZero, 0, false)]
    [InlineData(TimeServerBehaviour.Closed, 0, false)]
    public void Start_up_query_against_a_loopback_time_server(TimeServerBehaviour behaviour, int delayMs, bool fetched)
    {
        using var server = new FakeTimeServer(behaviour, NewYear2024, TimeSpan.FromMilliseconds(delayMs)).Use();
        var clock = CreateClock();
        // `before` and `after` bracket the moment at which a failed query reads the device clock.
        var before = DateTime.UtcNow;

        RealTimeFrames.StepUntil(() => _notices.Count > 0);
        var after = DateTime.UtcNow;

        // With a closed port no query reaches the server, so there is no packet to examine.
        if (behaviour != TimeServerBehaviour.Closed)
        {
            Assert.Equal(1, server.Queries);
            Assert.Equal(48, server.LastQuery!.Length);
            // In NTP's first byte, 0x1B is binary 00 011 011: no leap warning, version 3, client
            // mode. The other 47 bytes of the request stay zero.
            Assert.Equal(0x1B, server.LastQuery[0]);
            Assert.All(server.LastQuery.Skip(1), b => Assert.Equal(0, b));
        }
        // One notice comes out of success and failure alike, so subscribers are not left waiting
        // when the server fails.
        Assert.Single(_notices);
        Assert.Equal(clock.serverTime, _notices[0].Time);
        Assert.Equal(fetched, clock.isFetched);
        if (fetched)
        {
            Assert.Equal(NewYear2024, clock.serverTime);
            Assert.Equal((NewYear2024, true), clock.GetServerTime());
            Assert.True(_notices[0].FetchedInside, "a subscriber reads the fetched time inside its handler");
            Assert.Contains("Server Time from 127.0.0.1: 2024-01-01 00:00:00", Logs.Infos);
            Assert.Empty(Logs.Errors);
            // The fake server's delay and our stopwatch tick apart by a few milliseconds.
            Assert.InRange(clock.lastFetchDuration, delayMs / 1000f - 0.05f, 2.9f);
        }
        else
        {
            Assert.InRange(clock.serverTime, before, after);
            Assert.Equal(DateTimeKind.Utc, clock.serverTime.Kind);
            // `serverTime` holds the device time now, but `GetServerTime` does not pass it on: a
            // caller gets `DateTime.MinValue` and false.
            Assert.Equal((DateTime.MinValue, false), clock.GetServerTime());
            Assert.False(_notices[0].FetchedInside);
            // A failure leaves two error lines: one with the query's own reason, and the summary
            // with the duration that `FailureLine` matches.
            Assert.Contains(Logs.Errors, e => e.StartsWith("Time query to 127.0.0.1 failed: ", StringComparison.Ordinal));
            var line = Assert.Single(Logs.Errors, e => FailureLine.IsMatch(e));
            var loggedMs = double.Parse(FailureLine.Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
            // The log shows two decimals, so the parsed value can differ from the exact one by up
            // to about 0.005 ms.
            Assert.Equal(clock.GetLastFetchDurationMS(), loggedMs, 0.01);
            // All fail at once, well before the socket's time-out.
            Assert.InRange(clock.lastFetchDuration, 0f, 2f);
        }
    }

    // After a good query, a second one that fails must not leave the device clock passing as server time.
    [Theory]
    [InlineData(TimeServerBehaviour.AnswersShort)]
    [InlineData(TimeServerBehaviour.AnswersZero)]
    public void A_failed_second_query_clears_the_fetched_time(TimeServerBehaviour second)
    {
        using var server = new FakeTimeServer(TimeServerBehaviour.Answers, NewYear2024).Use();
        var clock = CreateClock();
        RealTimeFrames.StepUntil(() => _notices.Count > 0);
        Assert.Equal((NewYear2024, true), clock.GetServerTime());

        // Switching the running server keeps the same clock and address, so only the answer
        // differs between the two queries.
        server.Behaviour = second;
        var before = DateTime.UtcNow;
        clock.FetchNTPTime();
        RealTimeFrames.StepUntil(() => _notices.Count > 1);

        Assert.False(clock.isFetched);
        Assert.Equal((DateTime.MinValue, false), clock.GetServerTime());
        // `NewYear2024` lies far outside this range, so a clock that kept the first answer in
        // `serverTime` would fail here.
        Assert.InRange(clock.serverTime, before, DateTime.UtcNow);
        Assert.Equal(clock.serverTime, _notices[1].Time);
        Assert.False(_notices[1].FetchedInside);
    }

    [Fact]
    public void A_server_still_silent_after_five_seconds_is_given_up_and_its_late_answer_changes_nothing()
    {
        using var server = new FakeTimeServer(TimeServerBehaviour.Silent, NewYear2024).Use();
        var clock = CreateClock();

        // Frames of 0.1 s step the game's real time far ahead of the socket's 3 s time-out.
        RealTimeFrames.StepFastUntil(() => _notices.Count > 0);

        // The limit is 5 s of game time, noticed on the first frame past it: up to one 0.1 s frame
        // later, plus 0.01 s for rounding.
        Assert.InRange(clock.lastFetchDuration, 5f, 5.11f);
        // Giving up does not stop the worker. It still waits on its socket, which is why a late
        // answer is possible at all.
        Assert.False(clock.lastQuery!.IsDone);
        Assert.False(clock.isFetched);
        Assert.Single(Logs.Errors, e => FailureLine.IsMatch(e));

        // The held answer has to go out before the socket's own 3 s of real time are over, or
        // `lastQuery` would not end with a time.
        server.AnswerHeld();
        RealTimeFrames.DrainUntil(() => clock.lastQuery.IsDone);
        Assert.Equal(NewYear2024, clock.lastQuery.Result);
        // Gives the clock a few frames in which it could wrongly pick up the finished query and
        // notify a second time.
        Runtime.RunFrames(3);
        Assert.Single(_notices);
        Assert.False(clock.isFetched);
        Assert.Equal((DateTime.MinValue, false), clock.GetServerTime());
    }

    [Fact]
    public void A_subscriber_added_after_the_query_is_not_called_and_reads_the_stored_time()
    {
        using var server = new FakeTimeServer(TimeServerBehaviour.Answers, NewYear2024).Use();
        var clock = CreateClock();
        RealTimeFrames.StepUntil(() => _notices.Count > 0);

        // The event is not replayed for late subscribers, so code that subscribes after the query
        // has to read `GetServerTime` itself.
        var late = 0;
        clock.OnTimeFetched += _ => late++;
        Runtime.RunFrames(10);

        Assert.Equal(0, late);
        Assert.Equal((NewYear2024, true), clock.GetServerTime());
    }

    [Fact]
    public void Another_query_notifies_again_and_a_failing_subscriber_does_not_stop_the_others()
    {
        using var server = new FakeTimeServer(TimeServerBehaviour.Answers, NewYear2024).Use();
        // `CreateClock` is not used because the throwing handler must be first in the list. A
        // plain event call would stop at its exception and never reach `seen.Add`.
        var clock = new SceneObject("TimeManager").AddComponent<TimeManager>();
        clock.OnTimeFetched += _ => throw new InvalidOperationException("subscriber fault");
        var seen = new List<DateTime>();
        clock.OnTimeFetched += seen.Add;

        RealTimeFrames.StepUntil(() => seen.Count == 1);
        clock.FetchNTPTime();
        RealTimeFrames.StepUntil(() => seen.Count == 2);

        Assert.Equal(2, server.Queries);
        Assert.Equal([NewYear2024, NewYear2024], seen);
        // One logged fault per query: the throwing handler stays subscribed and is called again
        // the second time.
        Assert.Equal(2, Logs.Errors.Count(e => e.Contains("subscriber fault")));
    }

    [Fact]
    public void An_empty_host_setting_falls_back_to_the_device_time()
    {
        TimeServerSettings.Host = "";
        var clock = CreateClock();

        RealTimeFrames.StepUntil(() => _notices.Count > 0);

        Assert.False(clock.isFetched);
        // Well below the 5 s limit, so the failure is reported at once and not by waiting for a
        // time-out.
        Assert.InRange(clock.lastFetchDuration, 0f, 1f);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Failed to fetch time from  after ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_instance_stays_and_a_later_copy_destroys_its_object()
    {
        TimeServerSettings.Host = "";
        var first = new SceneObject("TimeManager").AddComponent<TimeManager>();
        var second = new SceneObject("TimeManager").AddComponent<TimeManager>();
        // Lets the later copy's destruction take effect before `IsAlive` is read.
        Runtime.RunFrames(2);

        Assert.Same(first, TimeManager._instance);
        Assert.False(second.Object.IsAlive);
        Assert.True(first.IsAlive);

        Destroy(first.Object);
        Runtime.RunFrames(1);
        // The static reference is cleared along with its owner; otherwise it would go on pointing
        // at a destroyed component.
        Assert.Null(TimeManager._instance);
    }

    private static void Destroy(SceneObject o) => SceneObject.Destroy(o);

    // Served time -> the clock's time: the 32-bit seconds field wraps on 2036-02-07 06:28:16,
    // and counts after the wrap are read in the next era.
    [Theory]
    [InlineData("2024-01-01 00:00:00")]
    [InlineData("2036-02-07 06:28:15")]
    [InlineData("2036-02-07 06:28:16")]
    [InlineData("2040-01-01 00:00:00")]
    public void The_served_time_is_read_in_the_right_era(string served)
    {
        // The text names no zone. `AssumeUniversal` reads it as UTC, and without
        // `AdjustToUniversal` the result would be converted to local time and fail the comparison
        // and the `Kind` check.
        var time = DateTime.ParseExact(served, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        using var server = new FakeTimeServer(TimeServerBehaviour.Answers, time).Use();
        var clock = CreateClock();

        RealTimeFrames.StepUntil(() => _notices.Count > 0);

        // Seconds count from 1900 in 32 bits: 06:28:15 is sent as 4,294,967,295 and 06:28:16 as 0.
        // The second must come back as 2036 and not as 1900.
        Assert.Equal((time, true), clock.GetServerTime());
        Assert.Equal(DateTimeKind.Utc, clock.serverTime.Kind);
    }

    [Fact]
    public void An_answer_parses_from_its_transmit_seconds_alone_and_a_47_byte_one_does_not()
    {
        var answer = FakeTimeServer.Packet(NewYear2024);
        // From 1900-01-01 to 2024-01-01 there are 45,290 days, and 45,290 * 86,400 =
        // 3,913,056,000. The field is big-endian and starts at byte 40.
        Assert.Equal(3_913_056_000u, BinaryPrimitives.ReadUInt32BigEndian(answer.AsSpan(40, 4)));
        Assert.Equal(NewYear2024, TimeManager.ParseNTPData(answer));
        answer[44] = answer[45] = answer[46] = answer[47] = 0xFF; // the fraction is not used
        Assert.Equal(NewYear2024, TimeManager.ParseNTPData(answer));
        // The seconds in bytes 40 to 43 are still complete in 47 bytes, so it is the packet's
        // length that gets refused.
        Assert.Throws<FormatException>(() => TimeManager.ParseNTPData(FakeTimeServer.Packet(NewYear2024, 47)));
    }
}

/// <summary>
/// Covers the two ways of asking whether the network works: `CheckInternetConnection`, which calls
/// back once and gives up after 3 s, and `ProbeInternetUntilAnswered`, which repeats until an HTTP
/// request succeeds. The clock's own start-up query shares the server with the check, so most tests
/// here let that query finish as well.
/// </summary>
public sealed class InternetCheckTests : GameTest
{
    /// <summary>
    /// A list and not a flag, so that a callback made twice shows up as a second entry.
    /// </summary>
    private readonly List<bool> _answers = new();

    private TimeManager CreateClock()
    {
        var clock = new SceneObject("TimeManager").AddComponent<TimeManager>();
        Runtime.Step(0f); // the start-up time query goes out and is not looked at here
        return clock;
    }

    // Server behaviour -> the check's answer; any datagram counts, even one too short for a time.
    [Theory]
    [InlineData(TimeServerBehaviour.Answers, true)]
    [InlineData(TimeServerBehaviour.AnswersShort, true)]
    [InlineData(TimeServerBehaviour.Closed, false)]
    public void The_check_calls_back_once_with_whether_anything_came_back(TimeServerBehaviour behaviour, bool expected)
    {
        using var server = new FakeTimeServer(behaviour, DateTime.UtcNow).Use();
        var clock = CreateClock();
        var started = Time.RealTime;

        clock.CheckInternetConnection(_answers.Add);
        RealTimeFrames.StepUntil(() => _answers.Count > 0);
        var took = Time.RealTime - started;
        // The callback may already have run. Waiting for the worker and three more frames gives a
        // second call the chance to appear before the count is checked.
        RealTimeFrames.StepUntil(() => clock.lastCheck!.IsDone);
        Runtime.RunFrames(3);

        Assert.Equal([expected], _answers);
        // An answer or a refusal comes back at once, well inside the 3 s limit.
        Assert.InRange(took, 0, 1.5);
        WaitForStartUpQuery(clock);
    }

    // The clock's own start-up query goes to the same server; its worker must be done before the test
    // ends, so that its log line does not land in the next test's log.
    private static void WaitForStartUpQuery(TimeManager clock) =>
        RealTimeFrames.DrainUntil(() => clock.lastQuery == null || clock.lastQuery.IsDone, 6);

    [Fact]
    public void A_check_still_waiting_after_three_seconds_answers_false_once()
    {
        using var server = new FakeTimeServer(TimeServerBehaviour.Silent, DateTime.UtcNow).Use();
        var clock = CreateClock();
        var started = Time.RealTime;

        clock.CheckInternetConnection(_answers.Add);
        RealTimeFrames.StepFastUntil(() => _answers.Count > 0);

        // The 3 s limit plus at most one 0.1 s frame, with 0.01 s for rounding.
        Assert.InRange(Time.RealTime - started, 3.0, 3.11);
        Assert.False(clock.lastCheck!.IsDone);
        // The answer that comes after the limit is not a second call.
        server.AnswerHeld();
        RealTimeFrames.DrainUntil(() => clock.lastCheck.IsDone);
        // The worker itself ends with true once the held answer arrives, yet the caller keeps the
        // false it was given at the limit.
        Assert.True(clock.lastCheck.Result);
        Runtime.RunFrames(3);
        Assert.Equal([false], _answers);
        WaitForStartUpQuery(clock);
    }

    [Fact]
    public void A_closed_port_answers_false_and_losing_the_clock_mid_check_answers_false_once()
    {
        TimeServerSettings.Host = "127.0.0.1";
        // Set by hand, since no fake server is running in this half of the test.
        TimeServerSettings.Port = FakeWebServer.FreePort();
        var clock = CreateClock();
        clock.CheckInternetConnection(_answers.Add);
        RealTimeFrames.StepUntil(() => _answers.Count > 0);
        Assert.Equal([false], _answers);

        // A silent server keeps the second check pending, so the clock is destroyed while the
        // check is still open.
        using var silent = new FakeTimeServer(TimeServerBehaviour.Silent).Use();
        var lost = new List<bool>();
        clock.CheckInternetConnection(lost.Add);
        SceneObject.Destroy(clock.Object);
        Runtime.RunFrames(3);
        // Destroying the clock ends the check with false instead of dropping the callback, so a
        // caller waiting for it is released.
        Assert.Equal([false], lost);
    }

    [Fact]
    public void The_http_probe_repeats_every_five_seconds_until_one_answers()
    {
        // The answers are served in this order: the 503 counts as no connection although a server
        // replied, and the 200 ends the loop.
        using var web = new FakeWebServer((503, "busy"), (200, "<html></html>"));
        TimeServerSettings.InternetProbeAddress = web.Url();
        var host = NewHost();
        var reports = new List<bool>();

        // The probe is a static routine, so it runs on a plain host here and needs no clock in the
        // scene.
        var loop = host.Run(TimeManager.ProbeInternetUntilAnswered(reports.Add));
        RealTimeFrames.DrainUntil(() => reports.Count == 1);
        Assert.Equal([false], reports);

        // Stops 0.2 s short of the 5 s pause, so a second request at this point would be too
        // early.
        Runtime.RunSeconds(4.8, 0.1f);
        // The condition never holds, so this just waits 0.2 s of real time for a stray request to
        // reach the server.
        RealTimeFrames.DrainUntil(() => false, 0.2, throwOnTimeout: false);
        Assert.Single(web.Requests);

        // 4.8 + 0.3 = 5.1 s, just past the pause, so the second probe goes out.
        Runtime.RunSeconds(0.3, 0.1f);
        RealTimeFrames.DrainUntil(() => reports.Count == 2);
        Assert.Equal([false, true], reports);
        Assert.False(loop.IsRunning);

        // Longer than one full pause, so a loop still running after its success would have sent a
        // third request.
        Runtime.RunSeconds(6, 0.1f);
        RealTimeFrames.DrainUntil(() => false, 0.2, throwOnTimeout: false);
        Assert.Equal(2, web.Requests.Count);
        Assert.All(web.Requests, r => Assert.Equal("/", r.Path));
    }
}
