using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>
/// The menu's connection to the rooms service. It will connect to the best region, join the lobby, list
/// and filter rooms, watch for a lost connection and change regions; for now it never connects: the
/// lobby shows its connecting state, and changing the region only puts the menu back on the lobby.
/// </summary>
public sealed class NetworkConnection : MenuScreenBase
{
    public static NetworkConnection? _instance => Single.Current;

    private static readonly SingleInstance<NetworkConnection> Single = new();

    static NetworkConnection() => Runtime.Resetting += () =>
    {
        targetRoom = "";
        isRoomCreate = false;
    };

    /// <summary>The room to join once the game scene has loaded.</summary>
    public static string targetRoom { get; set; } = "";

    /// <summary>True when the game scene creates a new room instead of joining <see cref="targetRoom"/>.</summary>
    public static bool isRoomCreate { get; set; }

    /// <summary>Connected to the rooms service.</summary>
    public bool isConnected { get; private set; }

    /// <summary>A connection attempt is running.</summary>
    public bool tryingToConnect { get; private set; }

    // One per menu scene: it goes with the scene.
    protected override void OnCreate() => Single.Claim(this, persist: false);

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>Connects with the best region.</summary>
    public void StartConnection() => Record(nameof(StartConnection));

    /// <summary>Sets the nickname and joins the lobby.</summary>
    public void ConnectLobby() => Record(nameof(ConnectLobby));

    /// <summary>Leaves the service for the region choice.</summary>
    public void EnterServerPanel() => Record(nameof(EnterServerPanel));

    /// <summary>Reconnects in <paramref name="region"/> ("EXIT": the region in use) and shows the lobby again.</summary>
    public void ChangeServer(string region)
    {
        Record(nameof(ChangeServer) + "(" + region + ")");
        if (menuManager != null) menuManager.position = MenuScreen.Lobby;
    }

    /// <summary>The lobby: the connecting state, the room list, the region and create-room buttons.</summary>
    public static NetworkConnection BuildPanel(Transform parent)
    {
        var lobby = BuildScreen<NetworkConnection>(parent, "LobbyPanel", "ONLINE LOBBY", PanelPlacement.FullScreen,
            "Connecting to the rooms server\u2026");
        var body = lobby.panel!.body!.Transform;
        var rooms = UiFactory.Panel(body, "RoomList", ScreenPanel.ButtonColor);
        rooms.Rect.AnchorMin = new Vector2(0f, 0f);
        rooms.Rect.AnchorMax = new Vector2(1f, 1f);
        rooms.Rect.OffsetMin = new Vector2(40f, 110f);
        rooms.Rect.OffsetMax = new Vector2(-40f, -10f);
        UiFactory.FillLabel(rooms.Transform, "No rooms to show yet.", 26f, TextAlign.Center, ScreenPanel.Muted, 20f, "EmptyText");
        var region = ScreenPanel.MenuButton(body, "REGION", () => lobby.menuManager?.GoServerSelection(), "RegionButton");
        region.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(260f, 70f), new Vector2(40f, 20f));
        var create = ScreenPanel.MenuButton(body, "CREATE ROOM", () => lobby.menuManager?.GoCreateRoom(), "CreateRoomButton", ScreenPanel.Accent);
        create.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(300f, 70f), new Vector2(-40f, 20f));
        return lobby;
    }
}
