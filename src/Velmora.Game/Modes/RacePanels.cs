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
    public List<UiRect> playerLayoutGroup = new();

    /// <summary>The manager the buttons act on.</summary>
    public RaceManager? races;

    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.12f, 0.9f);

    public static RacePanels BuildPanel(Transform parent)
    {
        var root = UiFactory.Rect(parent, "RacePanels");
        root.Stretch();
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
        var join = ScreenPanel.MenuButton(entrance.Transform, "", () => panels.races?.JoinOrCreateRace(), "JoinOrCreateRaceButton", ScreenPanel.Accent, 26f);
        join.Rect().Place(new Vector2(0.5f, 0f), new Vector2(300f, 64f), new Vector2(0f, 22f));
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
        stack.ControlChildWidth = true;
        stack.ExpandChildWidth = true;
        var inRaceTitle = UiFactory.Label(lists.Transform, "In Race", 20f, TextAlign.Left, ScreenPanel.Muted, "InRaceTitle");
        inRaceTitle.Object.AddComponent<LayoutSize>().PreferredHeight = 28f;
        panels.inRaceText = inRaceTitle.Object;
        var inRace = UiFactory.Rect(lists.Transform, "InRacePlayerList");
        var inRaceLayout = inRace.Object.AddComponent<VerticalLayout>();
        inRaceLayout.Spacing = 4f;
        inRaceLayout.FitToContent = true;
        inRaceLayout.ControlChildWidth = true;
        inRaceLayout.ExpandChildWidth = true;
        panels.inRacePlayerListContent = inRace.Transform;
        var inviteTitle = UiFactory.Label(lists.Transform, "Invite Players", 20f, TextAlign.Left, ScreenPanel.Muted, "InviteTitle");
        inviteTitle.Object.AddComponent<LayoutSize>().PreferredHeight = 28f;
        panels.inviteText = inviteTitle.Object;
        var invitable = UiFactory.Rect(lists.Transform, "InvitePlayerList");
        var invitableLayout = invitable.Object.AddComponent<VerticalLayout>();
        invitableLayout.Spacing = 4f;
        invitableLayout.FitToContent = true;
        invitableLayout.ControlChildWidth = true;
        invitableLayout.ExpandChildWidth = true;
        panels.availableToInvitePlayerListContent = invitable.Transform;
        inRaceTitle.Object.SetActive(false);
        inviteTitle.Object.SetActive(false);
        panels.playerLayoutGroup.Add(inRace);
        panels.playerLayoutGroup.Add(invitable);
        panels.playerLayoutGroup.Add(lists);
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
        return panels;
    }
}
