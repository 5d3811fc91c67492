/*
 * Checks how analytics values get their kind, what an event keeps until a sink receives it, and
 * how the JSON-lines sink writes and rotates its file. Values become AnalyticsParameter objects,
 * AnalyticsService wraps them in an event and passes it to its sinks, and the tests read the
 * outcome from a memory sink or by parsing the written lines. The data folder is a field, so it
 * exists before a test body runs and is disposed after it.
 */
using System.Text.Json;
using Velmora.Services.Analytics;

namespace Velmora.Services.Tests;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's folder. The
    /// default-instance test looks for its file through this object.
    /// </summary>
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    // Value passed -> the kind it is sent as, and its text.
    public static TheoryData<object?, AnalyticsParameterKind, string> Kinds => new()
    {
        { 1.5f, AnalyticsParameterKind.Double, "1.5" },
        { 2.25, AnalyticsParameterKind.Double, "2.25" },
        { 3, AnalyticsParameterKind.Long, "3" },
        { 9_000_000_000L, AnalyticsParameterKind.Long, "9000000000" },
        { true, AnalyticsParameterKind.String, "True" },
        { false, AnalyticsParameterKind.String, "False" },
        { "x", AnalyticsParameterKind.String, "x" },
        { (short)4, AnalyticsParameterKind.String, "4" },
        { 7u, AnalyticsParameterKind.String, "7" },
        { 1.5m, AnalyticsParameterKind.String, "1.5" },
        { null, AnalyticsParameterKind.String, "" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_value_is_sent_in_the_kind_of_its_exact_type(object? value, AnalyticsParameterKind kind, string text)
    {
        // The value arrives boxed, so the kind follows its runtime type with no numeric widening:
        // the int 3 becomes a Long, while the short 4 becomes the String "4".
        var parameter = AnalyticsParameter.FromValue("p", value);
        Assert.Equal(kind, parameter.Kind);
        Assert.Equal(text, parameter.ValueText);

        // And the line on disk carries the value under its kind's name, as a number or a text.
        var line = JsonLinesAnalyticsSink.Format(new AnalyticsEvent("e", [parameter], DateTime.UnixEpoch, new Dictionary<string, string>()));
        using var json = JsonDocument.Parse(line);
        // The parameters are written as an array, which is what keeps their order on disk, so the
        // single one sits at index 0.
        var written = json.RootElement.GetProperty("params")[0];
        switch (kind)
        {
            case AnalyticsParameterKind.Long: Assert.Equal(parameter.LongValue, written.GetProperty("long").GetInt64()); break;
            case AnalyticsParameterKind.Double: Assert.Equal(parameter.DoubleValue, written.GetProperty("double").GetDouble()); break;
            // A null value takes this branch too: it is written as an empty JSON string, not as a
            // JSON null.
            default: Assert.Equal(text, written.GetProperty("string").GetString()); break;
        }
    }

    [Fact]
    public void Events_keep_parameter_order_and_user_properties_and_are_dropped_while_collection_is_off()
    {
        var analytics = new AnalyticsService();
        var memory = new MemoryAnalyticsSink();
        analytics.AddSink(memory);
        // Set before the first event and removed before the last one. The first event must still
        // show the value afterwards, so an event has to hold the properties as they were when it
        // was logged.
        analytics.SetUserProperty("ad_user_data", "eu_consent_policy");

        // The names are out of alphabetical order, so a sink or event that sorted them would fail
        // the check for b, a, c.
        analytics.LogEvent("game_exit", AnalyticsParameter.String("b", "1"), AnalyticsParameter.Long("a", 2), AnalyticsParameter.Double("c", 0.5));
        // Collection is switched off by the method and on again by the property, so both must act
        // on the same state. The event logged in between is lost, not held back for later.
        analytics.SetCollectionEnabled(false);
        analytics.LogEvent("dropped");
        analytics.CollectionEnabled = true;
        analytics.SetUserProperty("ad_user_data", null);
        analytics.LogEvent("engagement_event");

        Assert.Equal(["game_exit", "engagement_event"], memory.Events.Select(e => e.Name));
        var exit = memory.Events[0];
        Assert.Equal(["b", "a", "c"], exit.Parameters.Select(p => p.Name));
        Assert.Equal("eu_consent_policy", exit.UserProperties["ad_user_data"]);
        Assert.Empty(memory.Events[1].UserProperties);
        Assert.Equal(2, exit.Find("a")!.Value.LongValue);
    }

    [Fact]
    public void The_default_instance_writes_json_lines_into_the_data_folder()
    {
        AnalyticsService.Default.LogEvent("game_started", AnalyticsParameter.Long("car", 3));
        // The quotes and the line break must be escaped inside the JSON text. A raw line break
        // would split this event and make the line count below exceed 2.
        AnalyticsService.Default.LogEvent("first_button_tap", AnalyticsParameter.String("button_name", "garage \"quoted\"\n"));

        var lines = File.ReadAllLines(_data.Combine(JsonLinesAnalyticsSink.DefaultFileName));
        Assert.Equal(2, lines.Length);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("first_button_tap", second.RootElement.GetProperty("name").GetString());
        Assert.Equal("garage \"quoted\"\n", second.RootElement.GetProperty("params")[0].GetProperty("string").GetString());
        Assert.True(second.RootElement.GetProperty("time").GetDateTime() > DateTime.UtcNow.AddMinutes(-5));
    }

    [Fact]
    public void The_file_rotates_by_size_and_keeps_a_bounded_number_of_old_files()
    {
        // With a 400-byte limit, forty events need several files. Two old ones are kept besides
        // the current one, so a third must not exist.
        var sink = new JsonLinesAnalyticsSink(_data.Combine("events.jsonl"), maxBytes: 400, keepFiles: 2);
        var analytics = new AnalyticsService();
        analytics.AddSink(sink);
        for (var i = 0; i < 40; i++) analytics.LogEvent("tick", AnalyticsParameter.Long("i", i));

        var files = new[] { sink.Path, sink.RotatedPath(1), sink.RotatedPath(2) };
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        Assert.False(File.Exists(sink.RotatedPath(3)));
        // The upper bound means a rotation happens before a line would push the file past 400
        // bytes. The lower bound rules out an empty file left by rotating.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 400));

        // Newest in the current file, older ones in order behind it, nothing lost inside the kept files.
        var numbers = files.Reverse().SelectMany(File.ReadAllLines)
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("params")[0].GetProperty("long").GetInt32())
            .ToList();
        // Reading from the oldest file to the newest must end with 39, the last event logged. The
        // start depends on how many lines fit, so the next check takes the first number found and
        // demands an unbroken run from there.
        Assert.Equal(39, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }
}
