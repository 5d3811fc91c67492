/*
 * Builds the profile panel's object tree in code and stores its labels and images in the fields
 * that UpdateStats and LoadImage write later. BuildPanel makes the menu's screen and
 * BuildGamePanel the hidden in-game one; both get their figures from Fill, so a layout change
 * there shows in both. The in-game panel also gets a loading line, which
 * OpenCharacterStatisticsPanel and UpdateStats swap with the figures.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Characters;

// The panel: portrait, nickname and level at the top, one row per figure under them.
public sealed partial class PlayerStatistics
{
    /// <summary>
    /// Order matters: Fill makes one row per entry, then hands out the value labels by fixed index
    /// 0 to 7. Swapping two captions here would put figures under the wrong names, and with fewer
    /// than eight entries Fill would throw.
    /// </summary>
    public static readonly string[] RowNames =
    {
        "TOP SPEED", "WIN STREAK", "RACES WON", "BEST DRIFT", "BEST JUMP", "DISTANCE DRIVEN", "TIME DRIVEN", "CARS BOUGHT",
    };

    /// <summary>The placeholder portrait's tint; a loaded portrait shows in its own colours.</summary>
    public static readonly Color PlaceholderTint = new(0.36f, 0.4f, 0.48f);

    /// <summary>The menu's profile screen, with the button that opens the character editor.</summary>
    public static PlayerStatistics BuildPanel(Transform parent)
    {
        var screen = BuildScreen<PlayerStatistics>(parent, "StatisticsPanel", "PROFILE", PanelPlacement.Side, "");
        var body = screen.panel!.body!.Transform;
        screen.statisticsPanel = Fill(screen, body);
        // The menu manager is looked up at the click, not now, so it may be set after the panel is
        // built; until then a click does nothing.
        var edit = ScreenPanel.MenuButton(body, "EDIT CHARACTER", () => screen.menuManager?.GoEditCharacter(), "EditCharacterButton", ScreenPanel.Accent);
        edit.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(400f, 52f), Vector2.Zero);
        return screen;
    }

    /// <summary>The game scene's panel of another player: hidden until a request opens it in its loading state.</summary>
    public static PlayerStatistics BuildGamePanel(Transform parent)
    {
        // Declared before the panel because the close callback captures this variable, while the
        // component can only be added once the panel exists. Closing before that does nothing.
        PlayerStatistics? statistics = null;
        var panel = ScreenPanel.Build(parent, "CharacterStatisticsPanel", "PROFILE", () => statistics?.CloseCharacterStatisticsPanel(),
            PanelPlacement.Side, "");
        statistics = panel.AddComponent<PlayerStatistics>();
        statistics.panel = panel;
        // Without this flag the open and close methods return at once, and OnStart would put the
        // local player's portrait on another player's profile.
        statistics.inGame = true;
        statistics.characterStatisticsPanel = panel.Object;
        var body = panel.body!.Transform;
        statistics.statisticsPanel = Fill(statistics, body);
        var loading = UiFactory.Label(body, "LOADING...", 28f, TextAlign.Center, ScreenPanel.Muted, "LoadingText");
        loading.Rect.Stretch();
        statistics.loadingText = loading.Object;
        loading.Object.SetActive(false);
        panel.Object.SetActive(false);
        return statistics;
    }

    /// <summary>
    /// Returns the root of the figures, a sibling of the loading line under the body, so the
    /// in-game panel can hide one while showing the other.
    /// </summary>
    private static SceneObject Fill(PlayerStatistics s, Transform body)
    {
        var figures = UiFactory.Rect(body, "Figures");
        figures.Stretch();
        var t = figures.Transform;

        var frame = UiFactory.Panel(t, "PortraitFrame", ScreenPanel.ButtonColor);
        frame.Rect.Place(new Vector2(0f, 1f), new Vector2(110f, 110f), new Vector2(0f, 0f));
        var portrait = UiFactory.Image(frame.Transform, "Portrait", PlaceholderTint, UiSprites.Circle);
        portrait.Rect.Stretch();
        // Insets of 5 on each side leave a 100 by 100 portrait inside the 110 frame, whose edge
        // shows as a border.
        portrait.Rect.OffsetMin = new Vector2(5f, 5f);
        portrait.Rect.OffsetMax = new Vector2(-5f, -5f);
        portrait.PreserveAspect = true;
        s.characterImage = new Image?[] { portrait };

        var name = UiFactory.Label(t, "", 28f, TextAlign.Left, UiTheme.Text, "NicknameText");
        name.Rect.Place(new Vector2(0f, 1f), new Vector2(270f, 40f), new Vector2(124f, -8f));
        name.Bold = true;
        name.Wrap = false;
        s.nicknameText = name;
        var track = UiFactory.Panel(t, "LevelBar", UiTheme.Track);
        track.Rect.Place(new Vector2(0f, 1f), new Vector2(200f, 16f), new Vector2(124f, -62f));
        var fill = UiFactory.Image(track.Transform, "Fill", ScreenPanel.Accent, UiSprites.White, ImageType.Filled);
        fill.Rect.Stretch();
        fill.FillAmount = 0f;
        s.levelBar = fill;
        var level = UiFactory.Label(t, "", 22f, TextAlign.Left, ScreenPanel.Accent, "LevelText");
        level.Rect.Place(new Vector2(0f, 1f), new Vector2(80f, 30f), new Vector2(334f, -54f));
        level.Wrap = false;
        s.levelText = level;

        var values = new Label[RowNames.Length];
        for (var i = 0; i < RowNames.Length; i++)
        {
            var row = UiFactory.Panel(t, "Row " + RowNames[i], ScreenPanel.ButtonColor);
            // Rows are 33 high on a step of 37, leaving gaps of 4: the first sits at -122, the
            // second at -159 and the eighth at -381.
            row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 33f), new Vector2(0f, -122f - i * 37f));
            UiFactory.FillLabel(row.Transform, RowNames[i], 16f, TextAlign.Left, ScreenPanel.Muted, 14f, "Name");
            // The dash stands until UpdateStats writes the first record.
            values[i] = UiFactory.FillLabel(row.Transform, "\u2014", 19f, TextAlign.Right, UiTheme.Text, 14f, "Value");
            values[i].Bold = true;
        }
        s.topSpeedText = values[0];
        s.winningStreakText = values[1];
        s.raceWonRatioText = values[2];
        s.bestDriftText = values[3];
        s.bestJumpText = values[4];
        s.totalDistanceText = values[5];
        s.timeTravelledText = values[6];
        s.carCollectionText = values[7];
        return figures.Object;
    }
}
