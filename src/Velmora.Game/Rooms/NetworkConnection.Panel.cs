/*
 * Builds the lobby screen in one static call and wires it to the connection that drives it. The
 * connection and the room list sit on their own object, while the visuals hang under the panel, so
 * the references stored here are their only link. Afterwards the connection's callbacks write the
 * region and name labels, turn the spinner and toggle the warning through those references. Clicks
 * go the other way, to the menu or to quick join.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

// The lobby screen: the connecting view with its spinner, and the lobby view with the region, the
// player's name, the room list, quick join, create room and the region picker.
public sealed partial class NetworkConnection
{
    /// <summary>Shown while the connection or the lobby join is under way.</summary>
    public SceneObject? connectingView { get; set; }

    /// <summary>Shown once the lobby has been joined.</summary>
    public SceneObject? lobbyView { get; set; }

    /// <summary>
    /// Builds the lobby panel under <paramref name="parent"/> and, at the scene's root, the always-active object
    /// that holds the connection and the room list (the panel switches off while hidden, and with it any
    /// routine or report of a component on it).
    /// </summary>
    public static NetworkConnection BuildPanel(Transform parent)
    {
        var holder = new SceneObject("NetworkConnection");
        var connection = holder.AddComponent<NetworkConnection>();
        var rooms = holder.AddComponent<RoomManager>();
        // The two components need each other: the connection empties and refreshes the room list
        // through this reference and asks it for a room on quick join.
        connection.roomManager = rooms;
        rooms.networkConnection = connection;
        // UpdateRegionText looks the region code up in this list; a code missing from it leaves
        // the label as it was.
        connection.regions = ServiceRegions();

        var self = connection;
        // The lambda reads menuManager at the click, not now, so the menu may be assigned after
        // the panel is built; while it is null the button does nothing.
        var panel = ScreenPanel.Build(parent, "LobbyPanel", "ONLINE LOBBY", () => self.menuManager?.GoBack(),
            PanelPlacement.FullScreen, "Join a room or create your own.");
        connection.panel = panel;
        var body = panel.body!.Transform;

        // Connecting view.
        var connecting = UiFactory.Rect(body, "ConnectingView");
        connecting.Stretch();
        var spinner = UiFactory.Image(connecting.Transform, "LoadingCircle", ScreenPanel.Accent, UiSprites.Rounded, ImageType.Sliced);
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(56f, 56f), new Vector2(0f, 50f));
        // OnFrame turns this transform by -300 degrees per second, one full turn every 1.2
        // seconds.
        connection.loadingCircle = spinner.Transform;
        var connectingText = UiFactory.Label(connecting.Transform, "Connecting to the rooms server\u2026", 28f, TextAlign.Center, UiTheme.Text, "ConnectingText");
        connectingText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800f, 44f), new Vector2(0f, -30f));
        connection.connectingView = connecting.Object;

        // Lobby view.
        var lobby = UiFactory.Rect(body, "LobbyView");
        lobby.Stretch();
        connection.lobbyView = lobby.Object;
        // Blank until UpdateRegionText finds the region in use, on connecting or on joining the
        // lobby.
        var region = UiFactory.Label(lobby.Transform, "", 24f, TextAlign.Left, ScreenPanel.Accent, "RegionText");
        region.Rect.Place(new Vector2(0f, 1f), new Vector2(520f, 36f), new Vector2(40f, 0f));
        region.Bold = true;
        region.Wrap = false;
        connection.regionText = region;
        var player = UiFactory.Label(lobby.Transform, "", 24f, TextAlign.Right, ScreenPanel.Muted, "PlayerNameText");
        player.Rect.Place(new Vector2(1f, 1f), new Vector2(520f, 36f), new Vector2(-40f, 0f));
        player.Wrap = false;
        connection.playerNameIdText = player;

        var list = UiFactory.ScrollView(lobby.Transform, true, false, "RoomList", new Color(0.1f, 0.12f, 0.16f, 0.95f));
        var listRect = list.GetComponent<UiRect>()!;
        listRect.AnchorMin = new Vector2(0f, 0f);
        listRect.AnchorMax = new Vector2(1f, 1f);
        // With the anchors at the parent's corners the offsets are margins: 40 at each side, 104
        // below and 46 above, so a 1000 by 600 area leaves a list of 920 by 450.
        listRect.OffsetMin = new Vector2(40f, 104f);
        listRect.OffsetMax = new Vector2(-40f, -46f);
        list.Movement = ScrollMovement.Clamped;
        var column = list.Content!.AddComponent<VerticalLayout>();
        column.Spacing = 8f;
        column.Padding = new Padding(8, 8, 8, 8);
        column.ControlChildWidth = true;
        column.ExpandChildWidth = true;
        column.ControlChildHeight = true;
        // The content grows with its rows, which gives the scroll view something to scroll.
        column.FitToContent = true;
        rooms.roomList = list;
        rooms.SpawnPos = list.Content.Transform;
        rooms.RoomsParent = list.Content.Transform;
        // Parented to the list, not to its content, so the column layout does not stack it as a
        // row.
        var empty = UiFactory.Label(list.Transform, "No rooms in this region yet. Create one, or quick join to start your own.",
            24f, TextAlign.Center, ScreenPanel.Muted, "NotExistWarning");
        empty.Rect.Stretch();
        rooms.NotExistWarning = empty.Object;

        var warning = UiFactory.Label(lobby.Transform, "No connection to the rooms server. Trying again\u2026", 22f, TextAlign.Center,
            new Color(1f, 0.45f, 0.35f), "NoInternetWarning");
        warning.Rect.Place(new Vector2(0.5f, 0f), new Vector2(800f, 28f), new Vector2(0f, 84f));
        // Starts hidden; OnDisconnected shows it and OnConnectedToMaster hides it again.
        warning.Object.SetActive(false);
        connection.noInternetWarning = warning.Object;

        var regionButton = ScreenPanel.MenuButton(lobby.Transform, "REGION", () => self.menuManager?.GoServerSelection(), "RegionButton");
        regionButton.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(260f, 70f), new Vector2(40f, 10f));
        var quick = ScreenPanel.MenuButton(lobby.Transform, "QUICK JOIN", self.RandomJoin, "QuickJoinButton");
        quick.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(300f, 70f), new Vector2(0f, 10f));
        var create = ScreenPanel.MenuButton(lobby.Transform, "CREATE ROOM", () => self.menuManager?.GoCreateRoom(), "CreateRoomButton", ScreenPanel.Accent);
        create.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(300f, 70f), new Vector2(-40f, 10f));
        // The caller still has to set menuManager, carShopManager, createCustomRoom and
        // writtenPaswordField; without the password field, for example, JoinRoom reads an empty
        // password and refuses each locked room.
        return connection;
    }
}
