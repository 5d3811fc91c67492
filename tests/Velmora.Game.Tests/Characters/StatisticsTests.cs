/*
 * Checks the player profile in three stages: turning a PlayerStats record into panel texts,
 * filling such a record from the local stores, and fetching another player's record through the
 * room. StatisticsFormatTests covers the first two, and the portrait image, without a room. In
 * StatisticsExchangeTests a request goes out on the asker's car view and the answer comes back on
 * the same view as JSON, which the panel takes only from a player it has asked. After a Send the
 * tests run frames before reading the result, since delivery is not immediate.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Frontend;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Rooms;

namespace Velmora.Game.Tests.Characters;

public sealed class StatisticsFormatTests : GameTest
{
    /// <summary>
    /// Pins the separators in texts such as 33.33% and 1,235, whatever culture the machine runs
    /// under.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// A row holds a label, the record, the unit (1 for kilometres, 2 for miles), the text to pick
    /// and its expected value. Wins and completed races are summed over both kinds: 1 + 0 of 2 + 1
    /// gives 33.33% 1/3, and with no races the percentage is left out because there is nothing to
    /// divide by. 2000 km is about 1242.7 miles, shown as 1,243. 3725 s is 3600 + 120 + 5, shown as
    /// 1h 2m with the rest cut off.
    /// </summary>
    public static TheoryData<string, PlayerStats, int, Func<StatsTexts, string>, string> Cases => new()
    {
        { "never raced", new PlayerStats(), 1, t => t.RaceWonRatio, "0/0" },
        { "one drag win of three", new PlayerStats { RacesWon = new() { 1, 0 }, RacesCompleted = new() { 2, 1 } }, 1, t => t.RaceWonRatio, "33.33% 1/3" },
        { "wins over both kinds", new PlayerStats { RacesWon = new() { 2, 1 }, RacesCompleted = new() { 2, 2 } }, 1, t => t.RaceWonRatio, "75.00% 3/4" },
        { "two digits at least", new PlayerStats { FastestSpeed = 5f }, 1, t => t.TopSpeed, "05 km/h" },
        { "thousands, rounded", new PlayerStats { FastestSpeed = 1234.6f }, 1, t => t.TopSpeed, "1,235 km/h" },
        { "half to even", new PlayerStats { FastestSpeed = 242.5f }, 1, t => t.TopSpeed, "242 km/h" },
        { "miles", new PlayerStats { FastestSpeed = 100f }, 2, t => t.TopSpeed, "62 mp/h" },
        { "distance in miles", new PlayerStats { TotalDistance = 2000f }, 2, t => t.TotalDistance, "1,243 mp" },
        { "distance", new PlayerStats { TotalDistance = 3.4f }, 1, t => t.TotalDistance, "03 km" },
        { "hour and minutes", new PlayerStats { TimeTravelled = 3725f }, 1, t => t.TimeTravelled, "1h 2m" },
        { "under a minute", new PlayerStats { TimeTravelled = 59f }, 1, t => t.TimeTravelled, "0h 0m" },
        { "level", new PlayerStats { CurrentLevel = 7 }, 1, t => t.Level, "7<size=12>lvl" },
        { "jump", new PlayerStats { TopJumpScore = 42f }, 1, t => t.BestJump, "42 pt" },
        { "drift", new PlayerStats { TopDriftScore = 1200 }, 1, t => t.BestDrift, "1200 pt" },
        { "markup in a nickname shows as text", new PlayerStats { NickName = "<color=red>Bo" }, 1, t => t.NickName, RichText.Escape("<color=red>Bo") },
    };

    /// <summary>
    /// Uses Assert.True with a message of its own so that a failure names the case by its label,
    /// next to the text that was produced.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_panel_texts(string what, PlayerStats stats, int unit, Func<StatsTexts, string> pick, string expected) =>
        Assert.True(expected == pick(PlayerStatistics.Format(stats, unit, Invariant)), $"{what}: \"{pick(PlayerStatistics.Format(stats, unit, Invariant))}\"");

    [Fact]
    public void The_local_record_reads_the_stores_and_a_missing_unit_shows_kilometres()
    {
        SecurePrefs.SetString("NickName", "Ana");
        SecurePrefs.SetFloat("FastestSpeed", 211.4f);
        SecurePrefs.SetInt("WinningStreak", 3);
        // Wins and completions are stored under one key per kind of race, and come back as
        // two-entry lists with kind 1 first.
        SecurePrefs.SetInt("Race1Win", 2);
        SecurePrefs.SetInt("Race2Win", 1);
        SecurePrefs.SetInt("Race1Completed", 5);
        SecurePrefs.SetInt("Race2Completed", 4);
        // The two top scores live in Prefs, as does the unit further down, while the other values
        // here are in SecurePrefs. A key written to the wrong store would not reach the record.
        Prefs.SetInt("topDrift", 900);
        Prefs.SetInt("topJump", 35);
        SecurePrefs.SetFloat("totalDistance", 12.5f);
        SecurePrefs.SetFloat("timeTravelled", 7300f);
        SecurePrefs.SetInt("PurchasedCarCount", 4);
        var stats = PlayerStatistics.BuildPanel(new SceneObject("Canvas").Transform);

        var record = stats.RetrieveLocalStats();
        Assert.Equal(("Ana", 211.4f, 3, 900, 35f, 12.5f, 7300f, 4), (record.NickName, record.FastestSpeed, record.WinningStreak,
            record.TopDriftScore, record.TopJumpScore, record.TotalDistance, record.TimeTravelled, record.PurchasedCarCount));
        Assert.Equal(new[] { 2, 1 }, record.RacesWon);
        Assert.Equal(new[] { 5, 4 }, record.RacesCompleted);
        // The wire form keeps the field order.
        var json = JsonSerializer.Serialize(record);
        // Compares where the names stand in the text. The quotes are part of the search, so a name
        // cannot match inside a longer one.
        Assert.True(json.IndexOf("\"NickName\"", StringComparison.Ordinal) < json.IndexOf("\"FastestSpeed\"", StringComparison.Ordinal)
            && json.IndexOf("\"LevelProgress\"", StringComparison.Ordinal) < json.IndexOf("\"CurrentLevel\"", StringComparison.Ordinal));

        // No unit has been stored yet, so 211.4 shows as 211 km/h. 7300 s is two full hours and
        // 100 s, which gives 2h 1m.
        stats.UpdateLocalStats();
        Assert.StartsWith("211 km/h".Replace(",", CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator, StringComparison.Ordinal), stats.topSpeedText!.Text, StringComparison.Ordinal);
        Assert.Equal("2h 1m", stats.timeTravelledText!.Text);
        // Takes effect on the next update without rebuilding the panel, because the unit is read
        // again each time.
        Prefs.SetInt("unit", 2);
        stats.UpdateLocalStats();
        Assert.EndsWith("mp/h", stats.topSpeedText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_portrait_file_fills_the_images_and_without_one_they_keep_the_placeholder()
    {
        var stats = PlayerStatistics.BuildPanel(new SceneObject("Canvas").Transform);
        var placeholder = stats.characterImage[0]!.Sprite;
        // The picture has not been written yet, so this call must leave the sprite as it was
        // built.
        stats.LoadImage();
        Assert.Same(placeholder, stats.characterImage[0]!.Sprite);

        var picture = new Velmora.Engine.Rendering.Texture(8, 8, "Face");
        picture.Fill(new Color(0.8f, 0.2f, 0.1f, 1f));
        Directory.CreateDirectory(DataFolder.Path);
        File.WriteAllBytes(Path.Combine(DataFolder.Path, "selectedCharacter.png"), picture.EncodeToPng());
        stats.LoadImage();
        var sprite = stats.characterImage[0]!.Sprite!;
        // The sprite takes its size from the picture, 8 by 8, at 100 pixels per unit.
        Assert.Equal((8f, 8f, 100f), (sprite.Width, sprite.Height, sprite.PixelsPerUnit));
        // Both colours are compared as bytes because eight bits a channel cannot hold every float:
        // 0.1 is 25.5 of 255 and would not come back exactly.
        Assert.Equal(new Color(0.8f, 0.2f, 0.1f, 1f).ToBytes(), sprite.Texture.GetPixel(3, 3).ToBytes());
    }
}

/// <summary>Two players of a room: this game ("Ana") asks Bo, and Bo's game (played by the harness client) answers.</summary>
public sealed class StatisticsExchangeTests : NetworkedCarTest
{
    /// <summary>
    /// Only the level varies, so a test can tell which of several answers the panel took. One win
    /// in three races gives the ratio 33.33% 1/3.
    /// </summary>
    private static string BoRecord(int level) => JsonSerializer.Serialize(new PlayerStats
    {
        NickName = "Bo", CurrentLevel = level, FastestSpeed = 180f, RacesWon = new() { 1, 0 }, RacesCompleted = new() { 3, 0 },
    });

    [Fact]
    public void A_request_from_the_info_panel_goes_to_that_player_and_the_answer_fills_the_panel()
    {
        var scene = OwnCarUp();
        var panel = PlayerStatistics.BuildGamePanel(new SceneObject("Hud").Transform);
        scene.Hub.playerStatistics = panel;
        var (bo, view) = Join("Bo");
        // A third player who is never asked, there to show that the request goes to one player and
        // not to the whole room.
        var (cy, _) = Join("Cy");
        WiredRelayOf(view);

        var info = scene.Spawn.carReferences!.playerInfo!;
        info.openInfo("Bo");
        ((PlayerInfo)info).ShowProfile();
        // Messages need time to arrive. Without this, the count of zero for Cy could hold merely
        // because nothing had been delivered yet.
        Harness.Settle();
        // Bo alone is asked, through the asker's car; the panel waits.
        Assert.Equal(1, Received(bo, OwnView(scene), CarCalls.RequestStats));
        Assert.Equal(0, Received(cy, OwnView(scene), CarCalls.RequestStats));
        Assert.True(panel.characterStatisticsPanel!.ActiveSelf);
        Assert.True(panel.loadingText!.ActiveSelf);
        Assert.False(panel.statisticsPanel!.ActiveSelf);

        // Bo answers on the view of the asker's car, where the request came from, and not on his
        // own.
        Send(bo, OwnView(scene), CarCalls.ReceiveStats, BoRecord(12));
        Frame();
        Assert.Equal(RichText.Escape("Bo"), panel.nicknameText!.Text);
        Assert.Equal("12<size=12>lvl", panel.levelText!.Text);
        // The panel formats in the current culture, so the expected text does too; where the
        // decimal sign is a comma it reads 33,33%.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0}% 1/3", 33.33f.ToString("F2", CultureInfo.CurrentCulture)), panel.raceWonRatioText!.Text);
        Assert.False(panel.loadingText.ActiveSelf);
        Assert.True(panel.statisticsPanel.ActiveSelf);

        // One answer per request: a second one is dropped.
        Send(bo, OwnView(scene), CarCalls.ReceiveStats, BoRecord(99));
        Frame();
        Assert.Equal(12, panel.shownStats!.CurrentLevel);
        panel.CloseCharacterStatisticsPanel();
        Assert.False(panel.characterStatisticsPanel.ActiveSelf);
    }

    [Fact]
    public void An_unasked_answer_and_a_malformed_one_are_dropped_and_the_panel_stays_loading()
    {
        var scene = OwnCarUp();
        var panel = PlayerStatistics.BuildGamePanel(new SceneObject("Hud").Transform);
        scene.Hub.playerStatistics = panel;
        var (bo, view) = Join("Bo");
        var (cy, _) = Join("Cy");
        WiredRelayOf(view);

        // The result tells whether a request went out: true for a player in the room, false for
        // the unknown name at the end.
        Assert.True(panel.RequestStats("Bo"));
        // Cy was not asked.
        Send(cy, OwnView(scene), CarCalls.ReceiveStats, JsonSerializer.Serialize(new PlayerStats { NickName = "Cy" }));
        Frame();
        Assert.Null(panel.shownStats);
        // The warning is checked as well, because shownStats would also stay null if the message
        // had never arrived.
        Assert.Contains(Logs.Warnings, w => w.StartsWith($"Dropped \"{CarCalls.ReceiveStats}\" from player {cy.Actor}: this player did not ask", StringComparison.Ordinal));

        // JSON cut off in the middle, a null where a list is needed, and an array where an object
        // is expected. Bo is asked again before each one, so it is refused for its content and not
        // for being unasked.
        foreach (var bad in new[] { "{\"NickName\":", "{\"NickName\":\"Bo\",\"RacesWon\":null}", "[1,2]" })
        {
            Assert.True(panel.RequestStats("Bo"));
            Send(bo, OwnView(scene), CarCalls.ReceiveStats, bad);
            Frame();
            Assert.Null(panel.shownStats);
            Assert.True(panel.loadingText!.ActiveSelf);
        }
        // One warning for each of the three malformed answers.
        Assert.Equal(3, Logs.Warnings.Count(w => w.StartsWith($"The profile of player {bo.Actor} could not be read", StringComparison.Ordinal)));

        // A late answer to an earlier request still fills the panel.
        Assert.True(panel.RequestStats("Bo"));
        Assert.True(panel.RequestStats("Cy"));
        Send(bo, OwnView(scene), CarCalls.ReceiveStats, BoRecord(4));
        Frame();
        Assert.Equal("Bo", panel.shownStats!.NickName);
        // Nobody of that name: nothing is sent.
        Assert.False(panel.RequestStats("Dee"));
    }

    [Fact]
    public void Two_games_exchange_their_profiles_through_the_rooms()
    {
        // Bo's game answers from its own stores: its relay on the copy of Ana's car builds the record.
        var scene = OwnCarUp();
        SecurePrefs.SetString("NickName", "Ana");
        SecurePrefs.SetInt("WinningStreak", 6);
        var (bo, view) = Join("Bo");
        WiredRelayOf(view);
        // Here the roles are turned: Bo asks on the view of his own car, and this game answers as
        // Ana from the values stored above.
        Send(bo, view, CarCalls.RequestStats);
        FramesUntil(() => Received(bo, view, CarCalls.ReceiveStats) == 1);
        // Single also fails if a second answer was sent. The record travels as a JSON string in
        // the first argument.
        var answer = JsonSerializer.Deserialize<PlayerStats>((string)bo.Rpcs.Single(r => r.Method == CarCalls.ReceiveStats).Args[0]!)!;
        Assert.Equal(("Ana", 6), (answer.NickName, answer.WinningStreak));
        // No race keys were stored, yet the list still has an entry for each of the two kinds,
        // which the receiving panel relies on when adding them up.
        Assert.Equal(2, answer.RacesWon.Count);
    }
}
