/*
 * Checks the remote configuration service from defaults through fetch and activation to the
 * readings of a value. Tests build a service over a temporary folder, let operations finish by
 * pumping the main-thread queue, and then look at values, their source and the logged warnings. A
 * fetched document stays pending until an activation makes it visible, and the store file carries
 * both pending and activated values to a later service. A second service built on the same folder
 * therefore plays the part of the next run. Sources are JSON files in that folder or a local HTTP
 * server, so no outside network is needed.
 */
using Velmora.Engine;
using Velmora.Services.RemoteConfig;

namespace Velmora.Services.Tests;

public class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test case, so a case starts with its own
    /// empty folder and freshly reset service statics. Disposing it resets those statics again.
    /// </summary>
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Holds int, bool, float and string entries because the assertions depend on how those types
    /// turn into text: 90.0f must read back as "90" and 0.05f as "0.05". Changing a value or its
    /// type here changes the expectations in the tests that run the start-up chain.
    /// </summary>
    private static readonly KeyValuePair<string, object>[] Defaults =
    [
        new("DefaultMoney", 60000),
        new("FollowUsPanel", true),
        new("AdShowInterval", 90.0f),
        new("TaxiTimePerMeter", 0.05f),
        new("MoneyMultiplier", 1),
        new("DebugUser", ""),
    ];

    /// <summary>
    /// Services made within one test share the store path remote.json, which is how a second
    /// service picks up what the first one left. With neither file nor address the service has no
    /// source, and a fetch fails.
    /// </summary>
    private RemoteConfigService NewService(string? file = null, Uri? address = null) =>
        new(new RemoteConfigOptions { SourceFile = file, SourceAddress = address, StorePath = _data.Combine("remote.json"), FetchTimeout = TimeSpan.FromSeconds(5) });

    /// <summary>The app's start-up chain: defaults, fetch with cache age zero, activate, each after the last ends.</summary>
    private static (ServiceOperation<bool> Fetch, ServiceOperation<bool> Activate, List<int> Threads) StartUp(RemoteConfigService service)
    {
        // Records the thread of the callbacks so that a caller can check that they ran on the
        // thread that pumps the queue.
        var threads = new List<int>();
        ServiceOperation<bool>? fetch = null, activate = null;
        service.SetDefaults(Defaults).WhenDone(_ =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            // The next step hangs on WhenDone, which runs on failure as well as success, so a
            // failed fetch still leads to an activation. TimeSpan.Zero accepts no cached result
            // and forces a real attempt.
            fetch = service.Fetch(TimeSpan.Zero).WhenDone(_ =>
            {
                threads.Add(Environment.CurrentManagedThreadId);
                activate = service.Activate().WhenDone(_ => threads.Add(Environment.CurrentManagedThreadId));
            });
        });
        // Both variables stay null until the nested callbacks have run during a drain. The pattern
        // treats a null activate as not yet done, so the wait covers the whole chain and the
        // null-forgiving return is valid afterwards.
        Pump.Until(() => activate is { IsDone: true });
        return (fetch!, activate!, threads);
    }

    private void WriteSource(string name, string json) => File.WriteAllText(_data.Combine(name), json);

    [Fact]
    public void Without_a_source_the_fetch_fails_fast_yet_activation_follows_and_the_defaults_serve()
    {
        var service = NewService();
        var (fetch, activate, threads) = StartUp(service);

        Assert.Equal(OperationStatus.Failed, fetch.Status);
        Assert.Equal(FetchStatus.Failure, service.LastFetchStatus);
        Assert.True(activate.Succeeded);
        Assert.False(activate.Result); // nothing new to activate
        // The pump drains the queue on the test's own thread, so a callback run on a worker would
        // show up here as a different id.
        Assert.All(threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        var money = service.GetValue("DefaultMoney");
        Assert.Equal(RemoteValueSource.Default, money.Source);
        Assert.Equal("60000", money.StringValue);
        Assert.Equal(60000, money.LongValue);
        Assert.Equal("True", service.GetValue("FollowUsPanel").StringValue);
        Assert.True(service.GetValue("FollowUsPanel").BooleanValue);
        Assert.Equal("90", service.GetValue("AdShowInterval").StringValue);
        Assert.Equal("0.05", service.GetValue("TaxiTimePerMeter").StringValue);
        // A reading is strict about its text: "60000" is a number but no boolean, so it throws
        // instead of counting as true.
        Assert.Throws<FormatException>(() => service.GetValue("DefaultMoney").BooleanValue);

        // This key is neither in the defaults nor fetched. It yields a Static value with empty
        // text, whose readings are false and 0 rather than an exception.
        var unknown = service.GetValue("DefaultControlMethod");
        Assert.Equal(RemoteValueSource.Static, unknown.Source);
        Assert.Equal("", unknown.StringValue);
        Assert.False(unknown.BooleanValue);
        Assert.Equal(0, unknown.DoubleValue);
        Assert.Equal(0, unknown.LongValue);
    }

    [Fact]
    public void Activated_values_win_over_defaults_and_are_kept_for_the_next_run()
    {
        // The document covers the cases that matter: a number and a boolean that override
        // defaults, a plain string, a nested object and a null. The object is kept as its raw JSON
        // text, spacing included, while the null counts as no value, so "Gone" ends up Static.
        WriteSource("config.json", """{ "MoneyMultiplier": 2.5, "FollowUsPanel": false, "Title": "2x weekend", "TimeTrialConfig": {"levels": [1, 2]}, "Gone": null }""");
        var first = NewService(file: _data.Combine("config.json"));
        var (fetch, activate, _) = StartUp(first);
        Assert.True(fetch.Succeeded);
        Assert.True(activate.Result);
        Assert.Equal(2.5, first.GetValue("MoneyMultiplier").DoubleValue);
        Assert.False(first.GetValue("FollowUsPanel").BooleanValue);
        Assert.Equal("""{"levels": [1, 2]}""", first.GetValue("TimeTrialConfig").StringValue);
        Assert.Equal(RemoteValueSource.Default, first.GetValue("DebugUser").Source);
        Assert.Equal(RemoteValueSource.Static, first.GetValue("Gone").Source);

        // Next run: no source any more, so the fetch fails, and the earlier activated values serve.
        var second = NewService();
        // Read before the start-up chain runs, so the Remote source can only come from the store
        // file written by the first service.
        Assert.Equal(RemoteValueSource.Remote, second.GetValue("MoneyMultiplier").Source);
        var (fetch2, activate2, _) = StartUp(second);
        Assert.False(fetch2.Succeeded);
        Assert.False(activate2.Result);
        Assert.Equal(2.5, second.GetValue("MoneyMultiplier").DoubleValue);
        Assert.Equal("2x weekend", second.GetValue("Title").StringValue);
        Assert.Equal(60000, second.GetValue("DefaultMoney").LongValue);
        // A last fetch time is present although this service has not completed a successful fetch
        // itself.
        Assert.NotNull(second.LastFetchTimeUtc);
    }

    [Fact]
    public void A_fetch_that_is_not_activated_waits_for_the_next_run()
    {
        WriteSource("config.json", """{ "Events": false }""");
        var first = NewService(file: _data.Combine("config.json"));
        Pump.Done(first.Fetch(TimeSpan.Zero));
        // The fetch alone changes nothing visible. No defaults were set either, so the key is
        // still Static.
        Assert.Equal(RemoteValueSource.Static, first.GetValue("Events").Source);

        var second = NewService();
        // The second service has no source and fetches nothing, so a true result means the pending
        // document was read back from the store.
        var activate = Pump.Done(second.Activate());
        Assert.True(activate.Result);
        Assert.False(second.GetValue("Events").BooleanValue);
    }

    [Fact]
    public void Fetch_over_http_honours_the_cache_age_and_a_server_error_keeps_the_earlier_values()
    {
        // The handler captures this variable itself, not its value, so setting it to 500 later
        // changes what the running server answers.
        var status = 200;
        using var server = new LoopbackHttpServer(context =>
            LoopbackHttpServer.Write(context, status, System.Text.Encoding.UTF8.GetBytes("""{"AdShowInterval": 45}"""), "application/json"));
        var service = NewService(address: server.Url("config.json"));

        Assert.True(Pump.Done(service.Fetch(TimeSpan.Zero)).Result);
        Pump.Done(service.Activate());
        Assert.Equal(45, service.GetValue("AdShowInterval").DoubleValue);

        // The last fetch is far younger than an hour, so the operation succeeds with a false
        // result, and the server still has just one request on record.
        var cached = Pump.Done(service.Fetch(TimeSpan.FromHours(1)));
        Assert.True(cached.Succeeded);
        Assert.False(cached.Result);
        Assert.Single(server.Requests);

        status = 500;
        using var log = Log.Capture();
        // Age zero goes past the cache and reaches the server. The 500 becomes a ProtocolError
        // with a warning, leaves nothing to activate, and the earlier 45 survives.
        var failed = Pump.Done(service.Fetch(TimeSpan.Zero));
        Assert.Equal(OperationStatus.ProtocolError, failed.Status);
        Assert.Contains(log.Warnings, w => w.StartsWith("Remote configuration fetch from http://127.0.0.1"));
        Assert.False(Pump.Done(service.Activate()).Result);
        Assert.Equal(45, service.GetValue("AdShowInterval").DoubleValue);
    }

    /// <summary>
    /// The first row breaks JSON syntax. The second is valid JSON with an array at the root, which
    /// is refused too because keys can come only from an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void An_unreadable_document_fails_the_fetch(string json, string reason)
    {
        WriteSource("bad.json", json);
        var fetch = Pump.Done(NewService(file: _data.Combine("bad.json")).Fetch(TimeSpan.Zero));
        Assert.Equal(OperationStatus.Failed, fetch.Status);
        Assert.Contains(reason, fetch.Error);
    }

    [Fact]
    public void A_damaged_store_is_ignored_with_a_warning()
    {
        // The damaged file has to be in place, and the log capture open, before the service is
        // built, or the warning could be missed.
        File.WriteAllText(_data.Combine("remote.json"), "{ damaged");
        using var log = Log.Capture();
        var service = NewService();
        Assert.Equal(RemoteValueSource.Static, service.GetValue("Anything").Source);
        Assert.Contains(log.Warnings, w => w.Contains("ignoring unreadable"));
    }

    // Text kept by the service -> its boolean, number and whole-number readings (null: the reading fails).
    [Theory]
    [InlineData("true", true, null, null)]
    [InlineData("True", true, null, null)]
    [InlineData("FALSE", false, null, null)]
    [InlineData("1", true, 1.0, 1L)]
    [InlineData("0", false, 0.0, 0L)]
    [InlineData("yes", true, null, null)]
    [InlineData("off", false, null, null)]
    [InlineData("60000", null, 60000.0, 60000L)]
    [InlineData("2.5", null, 2.5, null)]
    [InlineData("-3", null, -3.0, -3L)]
    [InlineData("1e3", null, 1000.0, null)]
    [InlineData(" 7 ", null, 7.0, 7L)]
    [InlineData("", false, 0.0, 0L)]
    [InlineData("abc", null, null, null)]
    [InlineData("1,5", null, null, null)]
    public void Readings_convert_like_a_real_value_and_fail_on_mismatch(string text, bool? asBool, double? asDouble, long? asLong)
    {
        // The nullable columns pick the assertion: a value must match, while null demands a
        // FormatException. "1e3" reads as 1000 but has no whole-number reading, " 7 " is accepted
        // despite its spaces, and "1,5" fails because a comma is not accepted as a separator.
        var value = new RemoteValue(text, RemoteValueSource.Remote);
        Assert.Equal(text, value.StringValue);
        if (asBool is { } b) Assert.Equal(b, value.BooleanValue); else Assert.Throws<FormatException>(() => value.BooleanValue);
        if (asDouble is { } d) Assert.Equal(d, value.DoubleValue); else Assert.Throws<FormatException>(() => value.DoubleValue);
        if (asLong is { } l) Assert.Equal(l, value.LongValue); else Assert.Throws<FormatException>(() => value.LongValue);
    }

    /// <summary>
    /// A float must be formatted as a float. Widened to double first, 0.05f would print as roughly
    /// 0.0500000007 instead of "0.05".
    /// </summary>
    public static TheoryData<object, string> DefaultTexts => new()
    {
        { true, "True" },
        { false, "False" },
        { 60000, "60000" },
        { 1.0f, "1" },
        { 0.05f, "0.05" },
        { 90.0, "90" },
        { -1, "-1" },
        { "0,0,0", "0,0,0" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(DefaultTexts))]
    public void Defaults_are_kept_in_their_standard_text_form(object value, string text) =>
        Assert.Equal(text, RemoteValue.FormatDefault(value));

    [Fact]
    public void A_default_of_another_type_is_refused() =>
        Assert.Throws<ArgumentException>(() => NewService().SetDefaults([new("When", DateTime.UtcNow)]));

    [Fact]
    public void Command_line_selects_the_source_and_the_default_instance_reads_it()
    {
        WriteSource("switches.json", """{ "ForceMultiplayer": true }""");
        using var log = Log.Capture();
        // Both a file and an address are given: the file is kept, the address stays null and a
        // warning is logged. The data directory argument points at the temporary folder, so the
        // default instance writes its store there.
        RemoteConfigService.Configure(["--data-dir", _data.Path, "--remote-config", _data.Combine("switches.json"), "--remote-config-url", "ftp://elsewhere/x"]);

        Assert.Equal(_data.Combine("switches.json"), RemoteConfigService.Options.SourceFile);
        Assert.Null(RemoteConfigService.Options.SourceAddress);
        Assert.Contains(log.Warnings, w => w.StartsWith("Ignoring --remote-config-url"));

        // Taken only after Configure, since the default instance has to work from the options set
        // there.
        var service = RemoteConfigService.Default;
        Pump.Done(service.Fetch(TimeSpan.Zero));
        Pump.Done(service.Activate());
        Assert.True(service.GetValue("ForceMultiplayer").BooleanValue);
        Assert.True(File.Exists(DataFolder.Combine(RemoteConfigService.StoreFileName)));
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.Unavailable)]
    public void The_dependency_check_reports_the_availability(DependencyStatus availability)
    {
        // Unavailability is an answer, not a failure: the check itself succeeds in both rows and
        // carries the status in its result.
        RemoteConfigService.Availability = availability;
        var check = Pump.Done(RemoteConfigService.CheckDependencies());
        Assert.True(check.Succeeded);
        Assert.Equal(availability, check.Result);
    }
}
