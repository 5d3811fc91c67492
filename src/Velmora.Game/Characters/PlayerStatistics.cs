using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Characters;

/// <summary>
/// The profile statistics screen. It will show the player's race wins, best scores, top speed and
/// distance, and exchange them with other players; for now it shows the rows without figures, gives
/// the local record with the nickname alone and keeps the last record another player answered with.
/// </summary>
public sealed class PlayerStatistics : MenuScreenBase
{
    public static readonly string[] RowNames = { "RACES WON", "WIN STREAK", "TOP SPEED", "DISTANCE DRIVEN", "TIME DRIVEN", "BEST DRIFT" };

    /// <summary>Shows the local player's figures (the menu calls it when the screen opens).</summary>
    public void UpdateLocalStats() => Record(nameof(UpdateLocalStats));

    /// <summary>The last record another player answered with, or null.</summary>
    public PlayerStats? shownStats { get; private set; }

    /// <summary>The local player's record; the figures from the stores come with the statistics screen.</summary>
    public PlayerStats RetrieveLocalStats() => new() { NickName = Velmora.Rooms.Rooms.NickName };

    /// <summary>Opens the panel in the game scene while another player's answer is awaited.</summary>
    public void OpenCharacterStatisticsPanel() => Record(nameof(OpenCharacterStatisticsPanel));

    /// <summary>Shows another player's record.</summary>
    public void UpdateStats(PlayerStats stats) => shownStats = stats;

    public static PlayerStatistics BuildPanel(Transform parent)
    {
        var screen = BuildScreen<PlayerStatistics>(parent, "StatisticsPanel", "PROFILE", PanelPlacement.Side,
            "Your figures fill in as you drive.");
        var body = screen.panel!.body!.Transform;
        for (var i = 0; i < RowNames.Length; i++)
        {
            var row = UiFactory.Panel(body, "Row " + RowNames[i], ScreenPanel.ButtonColor);
            row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 52f), new Vector2(0f, -i * 60f));
            UiFactory.FillLabel(row.Transform, RowNames[i], 18f, TextAlign.Left, ScreenPanel.Muted, 14f, "Name");
            UiFactory.FillLabel(row.Transform, "\u2014", 20f, TextAlign.Right, UiTheme.Text, 14f, "Value").Bold = true;
        }
        var edit = ScreenPanel.MenuButton(body, "EDIT CHARACTER", () => screen.menuManager?.GoEditCharacter(), "EditCharacterButton", ScreenPanel.Accent);
        edit.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(400f, 56f), Vector2.Zero);
        return screen;
    }
}

/// <summary>A player's profile statistics, sent to another player as JSON (keys are the field names).</summary>
public sealed record PlayerStats
{
    public string NickName { get; init; } = "";
    public float FastestSpeed { get; init; }
    public int WinningStreak { get; init; }
    public List<int> RacesWon { get; init; } = new();
    public List<int> RacesCompleted { get; init; } = new();
    public int TopDriftScore { get; init; }
    public float TopJumpScore { get; init; }
    public float TotalDistance { get; init; }
    public float TimeTravelled { get; init; }
    public int PurchasedCarCount { get; init; }
    public float LevelProgress { get; init; }
    public int CurrentLevel { get; init; }
}
