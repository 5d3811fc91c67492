/*
 * Checks how GameParameters answers reads of its settings before activation, after it, and when
 * its dependencies are unavailable. Most tests seed the stored values of an earlier run or a
 * source file, start the hub, step frames until the remote values are active, and then compare
 * results with the captured warnings. Seeding has to come before start-up, because start-up is
 * what activates the stored or fetched values. Logs.Clear separates the steps, so that an
 * assertion on a single warning covers just the read before it. The last tests cover the single
 * instance, the first-launch flag and the game clock.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Services.RemoteConfig;

namespace Velmora.Game.Tests.Foundation;

public class RemoteConfigurationTests : GameTest
{
    /// <summary>
    /// Getters put this text at the start of the warning they log when read too early, and the key
    /// at its end. Tests therefore match the two ends and leave the middle free.
    /// </summary>
    private const string NotInitializedPrefix = "[GameParameters] Remote config is not initialized.";

    // ---- built-in defaults ----

    [Fact]
    public void The_defaults_table_holds_54_typed_entries_in_installation_order()
    {
        // The order is part of the check: the first and last key and two neighbourhoods are
        // pinned, so moving entries can fail this test even when the values are unchanged.
        var table = GameParameters.defaultValues;
        Assert.Equal(54, table.Count);
        Assert.Equal("AdProbability", table.Keys.First());
        Assert.Equal("BlockedTriggers", table.Keys.Last());
        var keys = table.Keys.ToList();
        Assert.True(keys.IndexOf("CarAdOptions") < keys.IndexOf("GameSceneToLoad"));
        Assert.True(keys.IndexOf("DebugUser") < keys.IndexOf("DisplayMrecAds"));

        var options = Assert.IsType<string>(table["CarAdOptions"]);
        // 28 parts mean 27 commas. Split keeps empty parts, so a doubled or trailing comma would
        // produce a part that is not "0" and fail the next check.
        Assert.Equal(28, options.Split(',').Length);
        Assert.All(options.Split(','), part => Assert.Equal("0", part));
        Assert.False(options.EndsWith(','));
    }

    /// <summary>
    /// The object parameter keeps the type of each literal: 90.0f arrives as Single, 60000 as
    /// Int32. That type decides which later conversions work, since an Int32 default cannot be read
    /// as a Boolean but can be read as a number.
    /// </summary>
    [Theory]
    [InlineData("AdShowInterval", 90.0f)]
    [InlineData("DefaultMoney", 60000)]
    [InlineData("FollowUsPanel", true)]
    [InlineData("ShowAdEveryXSecond", 180)]
    [InlineData("TaxiTimePerMeter", 0.05f)]
    [InlineData("GameSceneToLoad", -1)]
    [InlineData("ShowSpecialPopUp", -1)]
    [InlineData("WeekendPopupTitle", "")]
    [InlineData("BlockGameStartAdAtFirstLaunch", false)]
    public void Defaults_keep_their_exact_boxed_type(string key, object expected)
    {
        var stored = GameParameters.defaultValues[key];
        Assert.Equal(expected.GetType(), stored.GetType());
        Assert.Equal(expected, stored);
    }

    // ---- getters before activation ----

    public static TheoryData<string, string, object?, string?> GettersBeforeActivation => new()
    {
        // getter, key, result, start of the conversion warning (null: none)
        { "string", "DefaultMoney", "60000", null },
        { "string", "FollowUsPanel", "True", null },
        { "string", "AdProbability", "1", null },
        { "string", "TaxiTimePerMeter", "0.05", null },
        { "string", "NoSuchKey", null, null },
        { "bool", "DefaultMoney", false, "Failed to cast value for key 'DefaultMoney' from Int32 to Boolean: " },
        { "bool", "WeekendPopupTitle", false, "Failed to cast value for key 'WeekendPopupTitle' from String to Boolean: " },
        { "bool", "FollowUsPanel", true, null },
        { "bool", "NoSuchKey", false, null },
        { "double", "DebugUser", 0f, "Failed to convert value for key 'DebugUser' from String to Single: " },
        { "double", "CarAdOptions", 0f, null },
        { "double", "FollowUsPanel", 1f, null },
        { "double", "TreeColliders", 0f, null },
        { "double", "DefaultMoney", 60000f, null },
        { "double", "TaxiTimePerMeter", 0.05f, null },
        { "double", "DefaultControlMethod", 0f, null },
    };

    /// <summary>
    /// No hub is created, so each read falls to the built-in table. GetString formats any stored
    /// type (0.05f gives "0.05"), GetBoolean only casts, so 60000 gives false with a warning, and
    /// GetDouble converts, so true gives 1. CarAdOptions gives 0 without a conversion warning
    /// because .NET's default float parsing takes commas as group separators, whereas the text of
    /// DebugUser fails to parse. An unknown key gives null or false with no conversion warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(GettersBeforeActivation))]
    public void Before_activation_the_getters_warn_and_convert_the_built_in_default(string getter, string key, object? expected, string? conversionWarning)
    {
        // The arms have no common type, so each result is boxed as it is and the comparison also
        // sees its type: GetDouble has to yield a Single such as 60000f.
        object? value = getter switch
        {
            "string" => GameParameters.GetString(key),
            "bool" => GameParameters.GetBoolean(key),
            _ => GameParameters.GetDouble(key),
        };

        Assert.Equal(expected, value);
        var warnings = Logs.Warnings.ToList();
        Assert.Contains(warnings, w => w.StartsWith(NotInitializedPrefix, StringComparison.Ordinal) && w.EndsWith(key, StringComparison.Ordinal));
        // A null expectation is strict: the not-initialized warning must be the only one.
        // Otherwise the conversion warning has to appear beside it.
        if (conversionWarning == null) Assert.Single(warnings);
        else Assert.Contains(warnings, w => w.StartsWith(conversionWarning, StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_converts_to_every_numeric_type_and_casts_otherwise()
    {
        // The stored types differ from the requested ones: Single 90 becomes Int32, true becomes
        // 1L, and Int32 60000 becomes Double.
        Assert.Equal(90, GameParameters.GetDefaultValue<int>("AdShowInterval"));
        Assert.Equal(1L, GameParameters.GetDefaultValue<long>("FollowUsPanel"));
        Assert.Equal(0.05m, GameParameters.GetDefaultValue<decimal>("TaxiTimePerMeter"));
        Assert.Equal(60000.0, GameParameters.GetDefaultValue<double>("DefaultMoney"));
        Assert.Null(GameParameters.GetDefaultValue<Uri>("DebugUser"));
        // Uri is not numeric, so the string is cast, which fails and yields null. Requiring a
        // single warning also proves that the four conversions above were silent and that
        // GetDefaultValue does not log the not-initialized warning.
        Assert.StartsWith("Failed to cast value for key 'DebugUser' from String to Uri: ", Assert.Single(Logs.Warnings));
    }

    // ---- the start-up chain ----

    [Fact]
    public void Without_a_source_the_failed_fetch_is_still_activated_and_the_defaults_serve()
    {
        // No source file is set, so the fetch fails. Activation still follows, which is why the
        // status is Failure while the initialized flag is true.
        var hub = StartUpUntilActivated();

        Assert.True(GameParameters.IsFirebaseInitialized);
        Assert.Same(RemoteConfigService.Default, GameParameters.remoteConfig);
        Assert.Equal(FetchStatus.Failure, GameParameters.remoteConfig!.LastFetchStatus);
        // Drops what start-up logged, so the empty check below speaks for the four getters alone:
        // once active, a key without a remote value falls back to its default silently.
        Logs.Clear();
        Assert.Equal(90f, GameParameters.GetDouble("AdShowInterval"));
        Assert.Equal("60000", GameParameters.GetString("DefaultMoney"));
        Assert.True(GameParameters.GetBoolean("FollowUsPanel"));
        Assert.Equal(0f, GameParameters.GetDouble("DefaultControlMethod"));
        Assert.Empty(Logs.Warnings);
        Assert.Equal(1f, GameParameters.MoneyMultiplier);
        Assert.Equal(1f, GameParameters.XPMultiplier);
        // The hub sits in the persistent scene, which is what lets it outlive scene loads.
        Assert.True(hub.Object.Scene == Scenes.Persistent);
    }

    [Fact]
    public void A_failed_fetch_keeps_the_values_activated_in_an_earlier_run()
    {
        // Seeded before start-up. With no source the new fetch fails, so 45 can only come from the
        // stored values, while AdProbability, which is not seeded, still gives its default of 1.
        ActivatedInEarlierRun(("AdShowInterval", "45"), ("WeekendPopupTitle", "2x weekend"));
        StartUpUntilActivated();

        Assert.Equal(45f, GameParameters.GetDouble("AdShowInterval"));
        Assert.Equal("2x weekend", GameParameters.GetString("WeekendPopupTitle"));
        Assert.Equal(1f, GameParameters.GetDouble("AdProbability"));
    }

    [Fact]
    public void A_fetched_document_is_activated_and_wins_over_the_defaults()
    {
        var source = Path.Combine(DataDir, "remote.json");
        File.WriteAllText(source, """{ "MoneyMultiplier": 2.5, "FollowUsPanel": false, "DebugUser": "none" }""");
        // Has to be set before start-up, as the fetch happens during it.
        RemoteConfigService.Options.SourceFile = source;

        // Frames of zero length show that the chain advances by frames alone and does not need
        // game time to pass.
        StartUpUntilActivated(frameSeconds: 0f);

        Assert.Equal(FetchStatus.Success, GameParameters.remoteConfig!.LastFetchStatus);
        Assert.Equal(2.5f, GameParameters.MoneyMultiplier);
        Assert.False(GameParameters.GetBoolean("FollowUsPanel"));
        // The document lacks this key, so the default shows through: remote values override key by
        // key and do not replace the whole table.
        Assert.Equal(90f, GameParameters.GetDouble("AdShowInterval"));
    }

    [Fact]
    public void When_dependencies_are_unavailable_consent_is_still_set_and_everything_stays_on_defaults()
    {
        // Set before the hub exists, because the hub's start-up chain depends on it.
        RemoteConfigService.Availability = DependencyStatus.Unavailable;
        CreateHub();
        // 30 frames of 0.1 s give the chain three seconds, so the false flags below do not merely
        // mean that it had no time to run.
        Runtime.RunFrames(30, 0.1f);

        var analytics = Velmora.Services.Analytics.AnalyticsService.Default;
        Assert.Equal("eu_consent_policy", analytics.UserProperties["ad_user_data"]);
        Assert.True(analytics.CollectionEnabled);
        Assert.False(GameParameters.IsFirebaseInitialized);
        Assert.False(GameParameters.IsRemoteConfigInitialized);
        Assert.Null(GameParameters.remoteConfig);
        Assert.Equal(90f, GameParameters.GetDouble("AdShowInterval"));
        Assert.Contains(Logs.Warnings, w => w.StartsWith(NotInitializedPrefix, StringComparison.Ordinal));
    }

    // ---- getters after activation ----

    [Fact]
    public void After_activation_an_unreadable_remote_value_warns_and_falls_back_to_the_default()
    {
        // Three cases: "maybe" is no Boolean, "often" is no number, and "70000" is a valid number
        // that is later read as a Boolean.
        ActivatedInEarlierRun(("FollowUsPanel", "maybe"), ("DefaultMoney", "70000"), ("AdShowInterval", "often"));
        StartUpUntilActivated();
        Logs.Clear();

        Assert.True(GameParameters.GetBoolean("FollowUsPanel"));
        Assert.StartsWith("[GameParameters] Error retrieving boolean value for key: FollowUsPanel. Exception: ", Assert.Single(Logs.Warnings));
        Assert.EndsWith(". Returning default value.", Logs.Warnings.Single());
        Logs.Clear();

        Assert.Equal(90f, GameParameters.GetDouble("AdShowInterval"));
        Assert.StartsWith("[GameParameters] Error retrieving double value for key: AdShowInterval. Exception: ", Assert.Single(Logs.Warnings));
        Logs.Clear();

        // Two failures in a row: the remote "70000" is not a Boolean, and the fallback, the Int32
        // default 60000, cannot be cast to one either. Hence two warnings and false.
        Assert.False(GameParameters.GetBoolean("DefaultMoney"));
        Assert.Equal(2, Logs.Warnings.Count());
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Failed to cast value for key 'DefaultMoney' from Int32 to Boolean: ", StringComparison.Ordinal));
        // The failed Boolean read leaves the remote value usable, and the same text serves as
        // string and as number.
        Assert.Equal("70000", GameParameters.GetString("DefaultMoney"));
        Assert.Equal(70000f, GameParameters.GetDouble("DefaultMoney"));
    }

    /// <summary>
    /// Only finite values above 1 pass through: 2.5 stays 2.5, while 0.5, -3, NaN and both
    /// infinities give 1. "1e39" does parse, but overflows Single to infinity and so ends at 1 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("0.5", 1f)]
    [InlineData("0", 1f)]
    [InlineData("-3", 1f)]
    [InlineData("1", 1f)]
    [InlineData("2.5", 2.5f)]
    [InlineData("abc", 1f)]
    [InlineData("NaN", 1f)]
    [InlineData("Infinity", 1f)]
    [InlineData("-Infinity", 1f)]
    [InlineData("1e39", 1f)] // past the float range: read as infinity
    public void Multipliers_are_raised_to_one(string remote, float expected)
    {
        ActivatedInEarlierRun(("MoneyMultiplier", remote), ("XPMultiplier", remote));
        StartUpUntilActivated();

        Assert.Equal(expected, GameParameters.MoneyMultiplier);
        Assert.Equal(expected, GameParameters.XPMultiplier);
        // "abc" gives the same 1 as the other rejected values, so the warning is what tells a
        // failed parse from a value that was read and then replaced.
        var readFailed = Logs.Warnings.Any(w => w.StartsWith("[GameParameters] Error retrieving double value for key: MoneyMultiplier. Exception: ", StringComparison.Ordinal));
        Assert.Equal(remote == "abc", readFailed);
    }

    [Fact]
    public void The_multipliers_stay_at_one_until_activation()
    {
        ActivatedInEarlierRun(("MoneyMultiplier", "3"));
        CreateHub();
        // The stored 3 is already there, but reading it has to wait until activation; right after
        // creation the multiplier is still 1.
        Assert.Equal(1f, GameParameters.MoneyMultiplier);
        StepUntil(() => GameParameters.IsRemoteConfigInitialized);
        Assert.Equal(3f, GameParameters.MoneyMultiplier);
    }

    // ---- JSON getters ----

    public sealed class TrialConfig
    {
        /// <summary>
        /// The parser fills public fields by name. The empty initial values would remain if a name
        /// did not match, so the assertions on levels and name prove that both were filled.
        /// </summary>
        public int[] levels = [];
        public string name = "";
    }

    [Fact]
    public void Json_getters_parse_records_and_objects_once_activated()
    {
        // Before activation the JSON getter returns null after the usual warning.
        Assert.Null(GameParameters.GetJsonObject<TrialConfig>("TimeTrialConfig"));
        Assert.StartsWith(NotInitializedPrefix, Assert.Single(Logs.Warnings));
        Logs.Clear();

        // The hub has not been started yet, so seeding here still precedes activation. "extra" has
        // no matching field and must be ignored, and "{levels" is malformed on purpose.
        ActivatedInEarlierRun(
            ("TimeTrialConfig", """{"levels":[3,5],"name":"Harbour","extra":true}"""),
            ("Broken", "{levels"),
            ("Nested", """{"a":1,"b":[1.5,"x"],"c":{"d":false}}"""));
        StartUpUntilActivated();
        Logs.Clear();

        var trial = GameParameters.GetJsonObject<TrialConfig>("TimeTrialConfig");
        Assert.NotNull(trial);
        Assert.Equal([3, 5], trial.levels);
        Assert.Equal("Harbour", trial.name);
        Assert.Empty(Logs.Warnings);

        // This key was not seeded and counts as empty JSON, which has its own warning, distinct
        // from the parse error below.
        Assert.Null(GameParameters.GetJsonObject<TrialConfig>("BlockedTriggers"));
        Assert.Equal("Empty JSON string for key: BlockedTriggers. Returning null.", Assert.Single(Logs.Warnings));
        Logs.Clear();

        Assert.Null(GameParameters.GetJsonObject<TrialConfig>("Broken"));
        Assert.StartsWith("Error retrieving JSON object for key: Broken: ", Assert.Single(Logs.Warnings));
        Assert.EndsWith(". Returning null.", Logs.Warnings.Single());
        Logs.Clear();

        var nested = GameParameters.GetJson("Nested");
        Assert.NotNull(nested);
        // Untyped parsing yields long for whole numbers, double for fractions, List for arrays and
        // Dictionary for nested objects. Callers that cast to int would fail.
        Assert.Equal(1L, nested["a"]);
        Assert.Equal(new List<object?> { 1.5, "x" }, nested["b"]);
        Assert.Equal(false, Assert.IsType<Dictionary<string, object?>>(nested["c"])["d"]);

        // The message speaks of a default value, yet the result is null, as with GetJsonObject.
        // Logs are not cleared between these two reads, hence Contains and not Single.
        Assert.Null(GameParameters.GetJson("WeekendPopupTitle"));
        Assert.Contains("Empty JSON string for key: WeekendPopupTitle. Returning default value.", Logs.Warnings);
        Assert.Null(GameParameters.GetJson("Broken"));
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Error retrieving JSON value for key: Broken: ", StringComparison.Ordinal));
    }

    // ---- the single instance and the first launch ----

    [Fact]
    public void A_later_copy_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        Scenes.Register("Blank", () => new SceneObject("blank"));
        var first = CreateHub();
        var copy = new SceneObject("copy");
        // Duplicate detection runs as the component is added: the copy and its object are dead
        // before any frame is stepped.
        var second = copy.AddComponent<GameParameters>();

        Assert.False(copy.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(first, GameParameters.Instance);

        Scenes.Load("Blank");
        Assert.True(first.IsAlive);
        // The start-up chain has to finish after the scene load too, which shows that the load did
        // not cut it off.
        StepUntil(() => GameParameters.IsRemoteConfigInitialized);
        Assert.Same(first, GameParameters.Instance);
    }

    [Fact]
    public void The_first_launch_flag_is_set_for_the_whole_first_run_only()
    {
        CreateHub();
        Assert.True(GameParameters.isFirstEverLaunch);
        Assert.Equal(1, Prefs.GetInt(GameParameters.FirstLaunchKey));
        // Two seconds of frames show that the flag is not lowered once the key has been written;
        // it describes the whole run.
        Runtime.RunFrames(20, 0.1f);
        Assert.True(GameParameters.isFirstEverLaunch);

        // Written to disk at once: a run killed right after start-up still counts.
        PreferenceStores.ResetAll();
        Assert.True(Prefs.HasKey(GameParameters.FirstLaunchKey));

        // A new run finds the stored key, so its hub leaves the flag false.
        Restart();
        CreateHub();
        Assert.False(GameParameters.isFirstEverLaunch);
    }

    [Fact]
    public void Time_since_game_start_counts_real_seconds_from_creation()
    {
        // One second passes before the hub exists, so its start time must be 1 and not 0.
        Runtime.RunFrames(10, 0.1f);
        CreateHub();
        Assert.Equal(1f, GameParameters.gameStartTime, 3);
        // With game time stopped, five frames of 0.1 s still have to count as 0.5 s, because the
        // measure uses real time.
        Time.Scale = 0;
        Runtime.RunFrames(5, 0.1f);
        Assert.Equal(0.5f, GameParameters.GetTimeSinceGameStart(), 3);
    }
}
