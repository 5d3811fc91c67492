using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>A region of the rooms service as the server list shows it: its code and its name.</summary>
public sealed record Regions(string shortcut, string region);

/// <summary>
/// The main menu's connection to the rooms service: the player's permanent user id, the connection to
/// the best region or to the one the player picked, a new attempt every 2.5 s while the service cannot
/// be reached, the lobby join when online play opens, a check every 0.7 s that the lobby is still
/// connected, and the region's name. It also carries to the game scene which room to join, or that a
/// new room is to be created. It sits on an object that stays active while the menu's panels switch,
/// so its routines and reports survive the lobby screen being hidden.
/// </summary>
public sealed partial class NetworkConnection : RoomsBehaviour
{
    public const string GuidKey = "GUID";
    public const string NickNameKey = "NickName";
    public const int UserIdLength = 8;
    public const float ReconnectDelay = 2.5f;
    public const float LobbyCheckPeriod = 0.7f;
    public const float SpinnerDegreesPerSecond = -300f;

    /// <summary>The region argument of the server list's back action: keep the region in use.</summary>
    public const string ExitRegion = "EXIT";

    static NetworkConnection() => Runtime.Resetting += ResetStatics;

    /// <summary>The live connection of the menu scene.</summary>
    public static NetworkConnection? _instance => Single.Current;

    private static readonly SingleInstance<NetworkConnection> Single = new();

    /// <summary>Name of the room the game scene joins once it has loaded.</summary>
    public static string targetRoom { get; set; } = "";

    /// <summary>True when the game scene creates a new room instead of joining <see cref="targetRoom"/>.</summary>
    public static bool isRoomCreate { get; set; }

    private static ObscuredBool _isLocked;

    /// <summary>Whether the chosen room asks for a password.</summary>
    public static bool isLocked { get => _isLocked; set => _isLocked = value; }

    private static ObscuredString _roomPassword;

    /// <summary>
    /// The password the player typed for the chosen locked room; the game scene's join hands it to the
    /// rooms server, which checks it. It is never logged or shown.
    /// </summary>
    public static string roomPassword { get => _roomPassword.Value ?? ""; set => _roomPassword = value ?? ""; }

    private static void ResetStatics()
    {
        targetRoom = "";
        isRoomCreate = false;
        isLocked = false;
        roomPassword = "";
    }

    // ---- references (set by the scene) ----

    public IMenuScreens? menuManager { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public RoomManager? roomManager { get; set; }
    public CreateCustomRoom? createCustomRoom { get; set; }
    public Transform? loadingCircle { get; set; }
    public List<Regions> regions { get; set; } = new();
    public Label? regionText { get; set; }
    public Label? playerNameIdText { get; set; }
    public SceneObject? noInternetWarning { get; set; }

    /// <summary>The password input of the locked-room panel.</summary>
    public InputField? writtenPaswordField { get; set; }

    /// <summary>The lobby screen's panel (shown by the menu while connecting or in the lobby).</summary>
    public ScreenPanel? panel { get; set; }

    // ---- state ----

    /// <summary>The service reported a ready connection and no disconnect since.</summary>
    public bool isConnected { get; private set; }

    /// <summary>A connection attempt is under way.</summary>
    public bool tryingToConnect { get; private set; }

    /// <summary>A region change is under way: the lobby is joined as soon as the connection is ready.</summary>
    public bool changingServer { get; private set; }

    /// <summary>The region code last passed to <see cref="ChangeServer"/>.</summary>
    public string targetServer { get; private set; } = "";

    /// <summary>The player is in the server list (the connection was dropped for the region choice).</summary>
    public bool serverSelection { get; private set; }

    public Routine? reconnectRoutine { get; private set; }
    public Routine? lobbyConnectCheckCoroutine { get; private set; }

    private bool _prepared;

    /// <summary>The regions of the rooms client's settings, as the server list shows them.</summary>
    public static List<Regions> ServiceRegions() =>
        Velmora.Rooms.Rooms.Settings.Regions.Select(r => new Regions(r.Code, r.Name)).ToList();

    // One per menu scene: it goes with the scene.
    protected override void OnCreate() => Single.Claim(this, persist: false);

    protected override void OnStart() => PrepareService();

    protected override void OnDestroy() => Single.Release(this);

    protected override void OnFrame()
    {
        loadingCircle?.Rotate(new Vector3(0f, 0f, SpinnerDegreesPerSecond * Time.Delta), worldSpace: true);
    }

    /// <summary>
    /// The service as the menu wants it before its first connection: any earlier connection dropped
    /// (a game that just ended), no scene synchronisation, the permanent user id, online. Runs once,
    /// at start or at the first connection request, whichever comes first, so the user id always goes
    /// with the first connection.
    /// </summary>
    private void PrepareService()
    {
        if (_prepared) return;
        _prepared = true;
        if (Velmora.Rooms.Rooms.IsConnected) Velmora.Rooms.Rooms.Disconnect();
        Velmora.Rooms.Rooms.AutomaticallySyncScene = false;
        if (!SecurePrefs.HasKey(GuidKey)) SecurePrefs.SetString(GuidKey, RandomIdGenerator.GetBase36(UserIdLength));
        Velmora.Rooms.Rooms.AuthUserId = SecurePrefs.GetString(GuidKey, "");
        Velmora.Rooms.Rooms.OfflineMode = false;
    }

    // ---- connection ----

    /// <summary>Connects with the automatic region choice; the menu calls it once when it starts.</summary>
    public void StartConnection()
    {
        PrepareService();
        ConnectServer("");
        tryingToConnect = true;
    }

    /// <summary>Stores the region to use (empty: the best one), empties the room list, and connects unless connected.</summary>
    public void ConnectServer(string regionString)
    {
        Velmora.Rooms.Rooms.Settings = Velmora.Rooms.Rooms.Settings with { FixedRegion = regionString ?? "" };
        roomManager?.RemoveOldRooms();
        if (!Velmora.Rooms.Rooms.IsConnected) Velmora.Rooms.Rooms.ConnectUsingSettings();
    }

    public override void OnConnectedToMaster()
    {
        StopRoutine(reconnectRoutine);
        reconnectRoutine = null;
        isConnected = true;
        tryingToConnect = false;
        serverSelection = false;
        UpdateRegionText();
        roomManager?.UpdateRoomList();
        if (changingServer)
        {
            changingServer = false;
            ConnectLobby();
        }
        noInternetWarning?.SetActive(!isConnected);
    }

    public override void OnDisconnected(DisconnectCause cause, string message)
    {
        isConnected = false;
        tryingToConnect = false;
        // One attempt at a time: a second report before the first retry must not double the cadence.
        StopRoutine(reconnectRoutine);
        reconnectRoutine = StartRoutine(Reconnect(), nameof(Reconnect));
        noInternetWarning?.SetActive(true);
    }

    private IEnumerator Reconnect()
    {
        yield return Wait.Seconds(ReconnectDelay);
        reconnectRoutine = null;
        if (Velmora.Rooms.Rooms.IsConnected) yield break;
        tryingToConnect = true;
        Velmora.Rooms.Rooms.ConnectUsingSettings();
    }

    /// <summary>The region's name on the label: the fixed region, else the best region, else the one connected to.</summary>
    private void UpdateRegionText()
    {
        var code = RegionInUse();
        foreach (var entry in regions)
            if (entry.shortcut == code && regionText != null) regionText.Text = entry.region;
    }

    /// <summary>
    /// The code of the region in use. With the automatic choice it is the first field of the best-region
    /// summary; a client that reached no region by ping (the game's own local region) has no summary,
    /// and then the region it connected to names it.
    /// </summary>
    public static string RegionInUse() =>
        RegionCode(Velmora.Rooms.Rooms.Settings.FixedRegion, Velmora.Rooms.Rooms.BestRegionSummary, Velmora.Rooms.Rooms.CurrentRegion);

    /// <summary>The region code from the fixed region, the best-region summary ("code;ping;codes") and the region connected to, in that order.</summary>
    public static string RegionCode(string fixedRegion, string? bestRegionSummary, string? connectedRegion)
    {
        if (fixedRegion.Length > 0) return fixedRegion;
        if (!string.IsNullOrEmpty(bestRegionSummary)) return bestRegionSummary.Split(';')[0];
        return connectedRegion ?? "";
    }

    // ---- lobby ----

    /// <summary>Sets the service nickname and joins the lobby; the menu calls it when online play opens.</summary>
    public void ConnectLobby()
    {
        Velmora.Rooms.Rooms.NickName = SecurePrefs.GetString(NickNameKey, "");
        StartRoutine(JoinLobbyRoutine(), nameof(JoinLobbyRoutine));
    }

    private IEnumerator JoinLobbyRoutine()
    {
        if (tryingToConnect) yield break;
        if (playerNameIdText != null) playerNameIdText.Text = SecurePrefs.GetString(NickNameKey, "");
        Velmora.Rooms.Rooms.JoinLobby();
        StopLobbyCheck();
        lobbyConnectCheckCoroutine = StartRoutine(LobbyConnectCheck(), nameof(LobbyConnectCheck));
        UpdateRegionText();
        yield return null;
    }

    public override void OnJoinedLobby() => menuManager?.GoLobby();

    private IEnumerator LobbyConnectCheck()
    {
        while (true)
        {
            yield return Wait.Seconds(LobbyCheckPeriod);
            if (Velmora.Rooms.Rooms.IsConnected) continue;
            lobbyConnectCheckCoroutine = null;
            if (!serverSelection) menuManager?.GoBack();
            yield break;
        }
    }

    /// <summary>Stops the lobby-loss check (the menu does it when it leaves the lobby).</summary>
    public void StopLobbyCheck()
    {
        StopRoutine(lobbyConnectCheckCoroutine);
        lobbyConnectCheckCoroutine = null;
    }

    // ---- region ----

    /// <summary>The server list opens: the connection is dropped until a region is chosen.</summary>
    public void EnterServerPanel()
    {
        Velmora.Rooms.Rooms.Disconnect();
        serverSelection = true;
        StopLobbyCheck();
    }

    /// <summary>
    /// Moves to the region <paramref name="regionString"/> ("EXIT": the region in use) and shows the
    /// connecting screen until its lobby is joined. The server list's disconnect starts the usual
    /// reconnection, which may already have connected again to the old region by the time the player
    /// chooses. So a choice always ends in the chosen region's lobby: connected to another region, the
    /// connection is dropped and made again to the chosen one; connected to the chosen region (or to any
    /// with the automatic choice), its lobby is joined at once; still connecting, the lobby is joined
    /// when the connection is ready.
    /// </summary>
    public void ChangeServer(string regionString)
    {
        var region = regionString == ExitRegion ? Velmora.Rooms.Rooms.Settings.FixedRegion : regionString ?? "";
        targetServer = region;
        changingServer = true;
        menuManager?.CloseGoLobby();
        if (menuManager != null) menuManager.position = MenuScreen.Lobby;
        menuManager?.GoConnect();

        var client = Velmora.Rooms.Rooms.Client;
        var elsewhere = client.IsConnected && region.Length > 0 && client.CurrentRegion != region;
        if (elsewhere) Velmora.Rooms.Rooms.Disconnect();
        ConnectServer(targetServer);
        if (elsewhere) tryingToConnect = true;
        else if (Velmora.Rooms.Rooms.IsConnectedAndReady && isConnected)
        {
            changingServer = false;
            ConnectLobby();
        }
    }
}
