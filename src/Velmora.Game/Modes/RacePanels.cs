/*
 * Builds the widget tree for the race screens once, in code, and keeps references to the parts
 * that change later. The static BuildPanel creates a root with this component on it, fills the
 * component's fields while building the entrance, lobby and exit button, then hands the same
 * component to BuildResultPanel and BuildDriftBoard for the rest. The panels start hidden, and
 * nothing here shows them again or fills in race data: that is left to whoever holds the
 * references. Clicks travel the other way, from a button through the races field to the manager.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Modes;

/// <summary>
/// The race zone's panels on the game canvas: the entrance panel with the zone's state and its join
/// button, the lobby with the racers and the invitable players, the ready and leave buttons, and the
/// exit button shown during a race. <see cref="RaceManager.UsePanels"/> takes them over; the buttons
/// call whichever manager took them.
/// </summary>
public sealed class RacePanels : Component
{
    public SceneObject? raceZoneEntrancePanel;
    public SceneObject? raceZonePanel;
    public SceneObject? raceExitButton;
    /// <summary>
    /// Index 0 is the entrance title and index 1 the lobby title, in the order BuildPanel adds
    /// them. Both start empty.
    /// </summary>
    public List<Label> raceZoneTitlesText = new();
    public Label? raceZoneExplanationText;
    public Label? raceZoneJoinOrCreateButtonText;
    public Label? raceZoneWaitingPlayerText;
    public Image? readyButtonImage;
    public Label? readyButtonText;
    public SceneObject? raceZoneCountdownClosePanel;
    public Label? raceZoneTimeLeftCountdownText;
    public Label? raceZoneTimeLeftText;
    public SceneObject? playerEntryPrefab;
    public Transform? inRacePlayerListContent;
    public Transform? availableToInvitePlayerListContent;
    public SceneObject? inRaceText;
    public SceneObject? inviteText;
    /// <summary>
    /// Holds the racer list, the invitable list and then the area that stacks them. The inner lists
    /// come first because the outer stack positions them by their size, so code that goes through
    /// this list in order reaches the children before their parent.
    /// </summary>
    public List<UiRect> playerLayoutGroup = new();
    public SceneObject? raceZoneFinishPanel;
    /// <summary>
    /// This list and the three text lists after it carry the header cell at index 0, so racer row r
    /// is at index r. For example, the first racer's name is raceZoneNicknameTexts[1].
    /// </summary>
    public List<Label> raceZoneNicknameTexts = new();
    public List<Label> raceZoneTimeTexts = new();
    public List<Label> raceZone0100Texts = new();
    public List<Label> raceZoneMaxSpeedTexts = new();
    /// <summary>
    /// Row backgrounds without an entry for the header, so racer row r is at index r - 1: the first
    /// racer's background is at 0 while that racer's texts are at 1.
    /// </summary>
    public List<Image> raceZoneResultObjects = new();
    public Image? raceZoneMedalImage;
    public Label? raceZoneResultText;
    public Label? raceZoneAwardText;
    /// <summary>
    /// One entry per board row. The same index in topScoreDisplays (name), topScoreDisplays2
    /// (score) and topScoreImages (background) belongs to the same row, and the image is a
    /// component of this very object.
    /// </summary>
    public List<SceneObject> rankObjects = new();
    public List<Label> topScoreDisplays = new();
    public List<Label> topScoreDisplays2 = new();
    public List<Image> topScoreImages = new();
    public SceneObject? driftOpenObject;
    public SceneObject? driftCloseObject;
    public SceneObject? driftCloseObject2;

    /// <summary>Rows of the result table.</summary>
    public const int ResultRows = RaceZones.PlayerLimit;
    /// <summary>Rows of the live drift board, the reserved row included.</summary>
    public const int BoardRows = 4;

    /// <summary>The manager the buttons act on.</summary>
    public RaceManager? races;

    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.12f, 0.9f);

    /// <summary>
    /// Returns the finished component with races still null. The button handlers use a
    /// null-conditional call, so a click before a manager is set does nothing instead of throwing.
    /// </summary>
    public static RacePanels BuildPanel(Transform parent)
    {
        var root = UiFactory.Rect(parent, "RacePanels");
        root.Stretch();
        // The component has to exist before any widget is made, because the button handlers
        // capture it and the build steps below store their results in it.
        var panels = root.Object.AddComponent<RacePanels>();

        // Entrance: the zone's title, what it offers and the one button.
        var entrance = UiFactory.Panel(root.Transform, "RaceZoneEntrancePanel", PanelColor);
        entrance.Rect.Place(new Vector2(0.5f, 0f), new Vector2(460f, 330f), new Vector2(-80f, 24f));
        var title = UiFactory.Label(entrance.Transform, "", 32f, TextAlign.Center, ScreenPanel.Accent, "RaceZoneTitle");
        title.Bold = true;
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420f, 48f), new Vector2(0f, -16f));
        panels.raceZoneTitlesText.Add(title);
        var explanation = UiFactory.Label(entrance.Transform, "", 21f, TextAlign.Center, Color.White, "RaceZoneExplanation");
        explanation.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420f, 110f), new Vector2(0f, -74f));
        panels.raceZoneExplanationText = explanation;
        var waiting = UiFactory.Label(entrance.Transform, "", 22f, TextAlign.Center, ScreenPanel.Accent, "RaceZoneWaitingPlayers");
        waiting.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420f, 34f), new Vector2(0f, -190f));
        panels.raceZoneWaitingPlayerText = waiting;
        // The handler captures panels, not the manager, and reads races at the moment of the
        // click. Assigning another manager to races therefore redirects the existing buttons
        // without rebuilding them.
        var join = ScreenPanel.MenuButton(entrance.Transform, "", () => panels.races?.JoinOrCreateRace(), "JoinOrCreateRaceButton", ScreenPanel.Accent, 26f);
        join.Rect().Place(new Vector2(0.5f, 0f), new Vector2(300f, 64f), new Vector2(0f, 22f));
        // The button is created with empty text, so its label is looked up and kept here for the
        // caption to be set later.
        panels.raceZoneJoinOrCreateButtonText = join.GetComponentInChildren<Label>();
        panels.raceZoneEntrancePanel = entrance.Object;
        entrance.Object.SetActive(false);

        // Lobby: status, the two lists, ready and leave.
        var lobby = UiFactory.Panel(root.Transform, "RaceZonePanel", PanelColor);
        lobby.Rect.Place(new Vector2(0.5f, 0f), new Vector2(460f, 560f), new Vector2(-80f, 24f));
        var lobbyTitle = UiFactory.Label(lobby.Transform, "", 30f, TextAlign.Center, ScreenPanel.Accent, "RaceLobbyTitle");
        lobbyTitle.Bold = true;
        lobbyTitle.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420f, 44f), new Vector2(0f, -12f));
        panels.raceZoneTitlesText.Add(lobbyTitle);
        var status = UiFactory.Label(lobby.Transform, "", 19f, TextAlign.Center, Color.White, "RaceZoneTimeLeft");
        status.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420f, 30f), new Vector2(0f, -58f));
        panels.raceZoneTimeLeftText = status;
        // The status line, this empty rect and the countdown digits share one strip under the
        // title: the first two have identical placement and the digits start 6 units higher. The
        // digits start inactive so that they don't overlap the status text, and whoever shows them
        // has to keep the two from being visible together.
        var cover = UiFactory.Rect(lobby.Transform, "RaceZoneCountdownClosePanel");
        cover.Place(new Vector2(0.5f, 1f), new Vector2(420f, 30f), new Vector2(0f, -58f));
        panels.raceZoneCountdownClosePanel = cover.Object;
        var digits = UiFactory.Label(lobby.Transform, "", 40f, TextAlign.Center, ScreenPanel.Accent, "RaceZoneTimeLeftCountdown");
        digits.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420f, 44f), new Vector2(0f, -52f));
        digits.Object.SetActive(false);
        panels.raceZoneTimeLeftCountdownText = digits;

        var lists = UiFactory.Rect(lobby.Transform, "RacePlayerLists");
        lists.Place(new Vector2(0.5f, 1f), new Vector2(420f, 360f), new Vector2(0f, -96f));
        var stack = lists.Object.AddComponent<VerticalLayout>();
        stack.Spacing = 6f;
        // Only the width is driven by the stack. Heights come from the children themselves, the
        // titles through their LayoutSize and the lists through FitToContent.
        stack.ControlChildWidth = true;
        stack.ExpandChildWidth = true;
        var (inRaceTitle, inRace) = PlayerList(lists.Transform, "In Race", "InRaceTitle", "InRacePlayerList");
        panels.inRaceText = inRaceTitle;
        panels.inRacePlayerListContent = inRace.Transform;
        var (inviteTitle, invitable) = PlayerList(lists.Transform, "Invite Players", "InviteTitle", "InvitePlayerList");
        panels.inviteText = inviteTitle;
        panels.availableToInvitePlayerListContent = invitable.Transform;
        panels.playerLayoutGroup.Add(inRace);
        panels.playerLayoutGroup.Add(invitable);
        panels.playerLayoutGroup.Add(lists);
        // The template is parented to the lobby panel and not to either list, so the vertical
        // layouts don't count it as a row.
        panels.playerEntryPrefab = RacePlayerEntry.BuildTemplate(lobby.Transform);

        var ready = ScreenPanel.MenuButton(lobby.Transform, "Ready", () => panels.races?.TogglePlayerReady(), "ReadyButton", null, 26f);
        ready.Rect().Place(new Vector2(0f, 0f), new Vector2(200f, 60f), new Vector2(20f, 20f));
        panels.readyButtonImage = ready.GetComponent<Image>();
        panels.readyButtonText = ready.GetComponentInChildren<Label>();
        var leave = ScreenPanel.MenuButton(lobby.Transform, "Leave", () => panels.races?.LeaveRace(), "LeaveRaceButton", ScreenPanel.BackColor, 26f);
        leave.Rect().Place(new Vector2(1f, 0f), new Vector2(200f, 60f), new Vector2(-20f, 20f));
        panels.raceZonePanel = lobby.Object;
        lobby.Object.SetActive(false);

        // During a race: the way out.
        var exit = ScreenPanel.MenuButton(root.Transform, "EXIT RACE", () => panels.races?.LeaveRace(), "RaceExitButton", ScreenPanel.BackColor, 22f);
        exit.Rect().Place(new Vector2(0.5f, 1f), new Vector2(180f, 50f), new Vector2(0f, -110f));
        panels.raceExitButton = exit.Object;
        exit.Object.SetActive(false);

        BuildResultPanel(root.Transform, panels);
        BuildDriftBoard(root.Transform, panels);
        return panels;
    }

    // A titled list of player rows; the title stays hidden until the list has someone in it.
    private static (SceneObject Title, UiRect List) PlayerList(Transform parent, string title, string titleName, string listName)
    {
        var label = UiFactory.Label(parent, title, 20f, TextAlign.Left, ScreenPanel.Muted, titleName);
        label.Object.AddComponent<LayoutSize>().PreferredHeight = 28f;
        var list = UiFactory.Rect(parent, listName);
        var layout = list.Object.AddComponent<VerticalLayout>();
        layout.Spacing = 4f;
        // The list's height follows its rows, so adding or removing a player moves what is stacked
        // beneath it. The enclosing area has no such setting and keeps its 360 units.
        layout.FitToContent = true;
        layout.ControlChildWidth = true;
        layout.ExpandChildWidth = true;
        label.Object.SetActive(false);
        return (label.Object, list);
    }

    /// <summary>
    /// These three arrays are read with the same index c as columns and headers in
    /// BuildResultPanel. Adding or reordering a column means changing all five together, or texts
    /// land under the wrong header.
    /// </summary>
    private static readonly string[] ColumnNames = { "Nickname", "Time", "0100", "MaxSpeed" };
    private static readonly float[] ColumnX = { -190f, 20f, 140f, 260f };
    private static readonly float[] ColumnWidth = { 220f, 110f, 120f, 130f };

    // The result table: a header row and one row per racer, the place (or medal) and the reward.
    private static void BuildResultPanel(Transform parent, RacePanels panels)
    {
        var panel = UiFactory.Panel(parent, "RaceZoneFinishPanel", PanelColor);
        panel.Rect.Place(new Vector2(0.5f), new Vector2(660f, 440f), Vector2.Zero);
        var title = UiFactory.Label(panel.Transform, "RACE RESULTS", 32f, TextAlign.Center, ScreenPanel.Accent, "RaceResultTitle");
        title.Bold = true;
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(600f, 44f), new Vector2(0f, -12f));
        var medal = UiFactory.Image(panel.Transform, "RaceZoneMedal", Color.White);
        medal.Rect.Place(new Vector2(0f, 1f), new Vector2(64f, 64f), new Vector2(24f, -12f));
        // The medal and the place label occupy the same top left corner. The medal starts hidden
        // and the label starts empty, so showing one calls for hiding or clearing the other.
        medal.Object.SetActive(false);
        panels.raceZoneMedalImage = medal;
        var place = UiFactory.Label(panel.Transform, "", 40f, TextAlign.Left, ScreenPanel.Accent, "RaceZoneResult");
        place.Bold = true;
        place.Rect.Place(new Vector2(0f, 1f), new Vector2(120f, 56f), new Vector2(24f, -10f));
        panels.raceZoneResultText = place;

        var columns = new[] { panels.raceZoneNicknameTexts, panels.raceZoneTimeTexts, panels.raceZone0100Texts, panels.raceZoneMaxSpeedTexts };
        string[] headers = { "Player", "Time", "0-100 KM/H", "Max Speed KM/H" };
        // The bound is inclusive because row 0 is the header, which gives ResultRows + 1 passes.
        for (var row = 0; row <= ResultRows; row++)
        {
            // Rows are 54 units apart and 48 high, leaving a gap of 6: the header is at -76, the
            // first racer at -130, the second at -184. The panel's height is fixed at 440, so a
            // higher player limit also needs a look at the space above the award and the buttons.
            var y = -76f - row * 54f;
            if (row > 0)
            {
                var background = UiFactory.Image(panel.Transform, "RaceResultRow" + row, Color.White);
                background.Rect.Place(new Vector2(0.5f, 1f), new Vector2(620f, 48f), new Vector2(0f, y));
                background.Color = Color.White;
                background.Object.SetActive(false);
                panels.raceZoneResultObjects.Add(background);
            }
            for (var c = 0; c < columns.Length; c++)
            {
                // Racer cells use dark text because they lie on white row backgrounds, while the
                // header has no background and uses the muted colour on the dark panel.
                var cell = UiFactory.Label(panel.Transform, row == 0 ? headers[c] : "", row == 0 ? 17f : 20f,
                    c == 0 ? TextAlign.Left : TextAlign.Center, row == 0 ? ScreenPanel.Muted : new Color(0.1f, 0.1f, 0.12f), ColumnNames[c] + "Cell" + row);
                cell.Rect.Place(new Vector2(0.5f, 1f), new Vector2(ColumnWidth[c], 48f), new Vector2(ColumnX[c], y));
                // Cells are children of the panel, not of their row background, so switching the
                // background on or off leaves them untouched. To show a racer, activate the
                // background and the four cells.
                if (row > 0) cell.Object.SetActive(false);
                columns[c].Add(cell);
            }
        }
        var award = UiFactory.Label(panel.Transform, "", 26f, TextAlign.Center, ScreenPanel.Accent, "RaceZoneAward");
        award.Rect.Place(new Vector2(0.5f, 0f), new Vector2(300f, 40f), new Vector2(0f, 78f));
        panels.raceZoneAwardText = award;
        var close = ScreenPanel.MenuButton(panel.Transform, "Close", () => panels.races?.CloseRaceZoneFinishPanel(), "CloseRaceResultButton", ScreenPanel.BackColor, 24f);
        close.Rect().Place(new Vector2(0f, 0f), new Vector2(200f, 56f), new Vector2(24f, 16f));
        var rematch = ScreenPanel.MenuButton(panel.Transform, "Rematch", () => panels.races?.Rematch(), "RematchButton", ScreenPanel.Accent, 24f);
        rematch.Rect().Place(new Vector2(1f, 0f), new Vector2(200f, 56f), new Vector2(-24f, 16f));
        panels.raceZoneFinishPanel = panel.Object;
        panel.Object.SetActive(false);
    }

    // The live drift board: the top rows and, last, the row kept for the local player.
    private static void BuildDriftBoard(Transform parent, RacePanels panels)
    {
        var board = UiFactory.Panel(parent, "DriftBoard", PanelColor);
        board.Rect.Place(new Vector2(0f, 1f), new Vector2(260f, 40f + BoardRows * 34f), new Vector2(16f, -140f));
        for (var i = 0; i < BoardRows; i++)
        {
            var row = UiFactory.Image(board.Transform, "DriftBoardRow" + i, Color.White);
            // Rows step by 34 units, and the last one drops 6 more to set it apart: with four rows
            // the offsets are -8, -42, -76 and -116. Name and score are children of this image, so
            // toggling the row toggles them too.
            row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(244f, 30f), new Vector2(0f, -8f - i * 34f - (i == BoardRows - 1 ? 6f : 0f)));
            var name = UiFactory.Label(row.Transform, "", 18f, TextAlign.Left, new Color(0.1f, 0.1f, 0.12f), "DriftBoardName" + i);
            name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(170f, 30f), new Vector2(8f, 0f));
            var score = UiFactory.Label(row.Transform, "", 18f, TextAlign.Right, new Color(0.1f, 0.1f, 0.12f), "DriftBoardScore" + i);
            score.Rect.Place(new Vector2(1f, 0.5f), new Vector2(70f, 30f), new Vector2(-8f, 0f));
            row.Object.SetActive(false);
            panels.rankObjects.Add(row.Object);
            panels.topScoreImages.Add(row);
            panels.topScoreDisplays.Add(name);
            panels.topScoreDisplays2.Add(score);
        }
        panels.driftOpenObject = board.Object;
        board.Object.SetActive(false);
        // This rect takes the same corner position as the board, and the second one sits 44 units
        // to its right. They hang from the parent instead of the board, so hiding the board does
        // not hide them.
        var closed = UiFactory.Rect(parent, "DriftBoardClosed");
        closed.Place(new Vector2(0f, 1f), new Vector2(40f, 40f), new Vector2(16f, -140f));
        panels.driftCloseObject = closed.Object;
        closed.Object.SetActive(false);
        var closed2 = UiFactory.Rect(parent, "DriftBoardClosedTab");
        closed2.Place(new Vector2(0f, 1f), new Vector2(40f, 40f), new Vector2(60f, -140f));
        panels.driftCloseObject2 = closed2.Object;
        closed2.Object.SetActive(false);
    }
}
