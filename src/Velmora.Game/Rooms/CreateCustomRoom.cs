using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Rooms;
using Velmora.Services.Text;

namespace Velmora.Game.Rooms;

/// <summary>
/// The lobby's create-room panel: a public room, or a private one with a password, under a name of the
/// player's choice (by default the nickname followed by "'s Room"). The menu only stores the choices;
/// the game scene creates the room once it has loaded (<see cref="CreateRoom"/>).
/// </summary>
public sealed class CreateCustomRoom : Component
{
    public const string RoomSuffix = "'s Room";
    public const string BadWordToast = "The room name cannot include a bad word!";
    public const string NoPasswordToast = "You have to specify a password to create private room.";
    public const string CreationFailedToast = "Room creation failed. Please check your internet connecting and try again.";
    public const string MaxPlayersKey = "MaxRoomPlayerCount";

    /// <summary>The connection and room failure toasts' type.</summary>
    public const int ConnectionToastType = 3;

    static CreateCustomRoom() => Runtime.Resetting += ResetStatics;

    /// <summary>Not used by any operation; the room size comes from remote configuration.</summary>
    public static byte maxPlayer { get; set; } = 10;

    public static bool isPrivate { get; set; }
    public static string roomName { get; set; } = "";

    private static ObscuredString _roomPassword;

    /// <summary>The password of a private room; the rooms server keeps and checks it, the lobby only shows a lock.</summary>
    public static string roomPassword { get => _roomPassword.Value ?? ""; set => _roomPassword = value ?? ""; }

    private static void ResetStatics()
    {
        maxPlayer = 10;
        isPrivate = false;
        roomName = "";
        roomPassword = "";
        Filter = WordFilter.Default;
    }

    public InputField? roomNameInputField { get; set; }
    public InputField? roomPasswordInputField { get; set; }
    public Label? roomNameText { get; set; }
    public Color defaultColor { get; set; }
    public Toggle? privateToggle { get; set; }
    public Toggle? publicToggle { get; set; }
    public StateAnimator? createRoomAnimator { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public SceneObject? roomNameWarning { get; set; }

    /// <summary>The menu, for the online start when there is no garage to unload.</summary>
    public IMenuScreens? menuManager { get; set; }

    /// <summary>The panel's frame.</summary>
    public ScreenPanel? panel { get; set; }

    /// <summary>The filter for room names; the shipped list unless a test gives another.</summary>
    public static WordFilter Filter { get; set; } = WordFilter.Default;

    protected override void OnStart()
    {
        if (roomNameText != null) defaultColor = roomNameText.Color;
    }

    /// <summary>0 (the menu opening the panel, or the public toggle) public, 1 private.</summary>
    public void UpdateToggle(int toggleId)
    {
        createRoomAnimator?.SetBool("isPrivate", toggleId != 0);
        isPrivate = toggleId == 1;
        privateToggle?.SetIsOnWithoutNotify(toggleId == 1);
        publicToggle?.SetIsOnWithoutNotify(toggleId != 1);
        roomPasswordInputField?.Object.SetActive(isPrivate);
    }

    /// <summary>Colours the name red and shows the warning while the typed name holds a bad word or an address.</summary>
    public void RoomTextChanged(string text)
    {
        var bad = Filter.Matches(text).Count > 0;
        if (roomNameText != null) roomNameText.Color = bad ? new Color(1f, 0f, 0f, 1f) : defaultColor;
        roomNameWarning?.SetActive(bad);
    }

    /// <summary>The panel's create button.</summary>
    public void CreateRoomSave()
    {
        var typedName = roomNameInputField?.Text ?? "";
        var typedPassword = roomPasswordInputField?.Text ?? "";
        if (typedName.Length == 0) roomName = DefaultRoomName();
        else if (Filter.Contains(typedName))
        {
            ShowToast.showToastOnUiThread(BadWordToast);
            return;
        }
        else roomName = typedName;
        if (isPrivate && typedPassword.Length == 0)
        {
            ShowToast.showToastOnUiThread(NoPasswordToast);
            return;
        }
        roomPassword = isPrivate ? typedPassword : "";
        NetworkConnection.isRoomCreate = true;
        StartOnlineGame();
    }

    /// <summary>Quick join found nothing to join: a public room under the default name.</summary>
    public void CreateFastRoom()
    {
        roomName = DefaultRoomName();
        roomPassword = "";
        isPrivate = false;
        NetworkConnection.isRoomCreate = true;
        StartOnlineGame();
    }

    /// <summary>
    /// The nickname followed by "'s Room". The nickname is shown to every lobby, so it goes through the
    /// same filter as a typed name; anything unwanted in it is masked.
    /// </summary>
    public static string DefaultRoomName() => Filter.ReplaceAll(Velmora.Rooms.Rooms.NickName + RoomSuffix);

    private void StartOnlineGame()
    {
        var connection = NetworkConnection._instance;
        if (connection != null && connection.IsAlive) connection.StartOnlineGame();
        else if (carShopManager != null) StartRoutine(carShopManager.UnloadAll(true), "UnloadAll");
        else menuManager?.StartGameComplete(1);
    }

    /// <summary>The lobby-listed properties of a new room: its name and the time of day (0, day).</summary>
    public static Dictionary<string, object?> RoomProperties() => new()
    {
        [RoomManager.NameKey] = roomName,
        [RoomManager.TimeKey] = 0,
    };

    /// <summary>
    /// The options of a new room. Its size is the remote "MaxRoomPlayerCount" plus the place kept free;
    /// a private room's password goes to the rooms server, which checks it on join and never lists it.
    /// </summary>
    public static RoomOptions RoomOptionsNow() => new()
    {
        IsVisible = true,
        IsOpen = true,
        MaxPlayers = (int)GameParameters.GetDouble(MaxPlayersKey) + 1,
        CleanupCacheOnLeave = true,
        PlayerTtlMs = 0,
        EmptyRoomTtlMs = 0,
        Password = isPrivate && roomPassword.Length > 0 ? roomPassword : null,
        CustomProperties = RoomProperties(),
        LobbyKeys = new[] { RoomManager.TimeKey, RoomManager.NameKey },
    };

    /// <summary>Creates the chosen room (the game scene calls it once it has loaded); back to the menu when the request cannot go out.</summary>
    public static void CreateRoom()
    {
        if (Velmora.Rooms.Rooms.CreateRoom(null, RoomOptionsNow())) return;
        ShowToast.showSpecialToastOnUiThread(CreationFailedToast, ConnectionToastType, 1);
        SceneUtility.LoadScene(SceneNames.MainMenu);
    }

    public static CreateCustomRoom BuildPanel(Transform parent)
    {
        CreateCustomRoom? screen = null;
        var frame = ScreenPanel.Build(parent, "CreateRoomPanel", "CREATE ROOM", () => screen?.menuManager?.GoBack(),
            PanelPlacement.Dialog, "Open to everyone, or private with a password.");
        screen = frame.AddComponent<CreateCustomRoom>();
        screen.panel = frame;
        var self = screen;
        var body = frame.body!.Transform;

        var name = UiFactory.InputField(body, "Room name (your nickname's room)", "", "RoomNameInput");
        name.CharacterLimit = 24;
        name.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(440f, 52f), new Vector2(0f, -6f));
        name.ValueChanged.Add(self.RoomTextChanged);
        screen.roomNameInputField = name;
        screen.roomNameText = name.TextLabel;
        var warning = UiFactory.Label(body, "That name is not allowed.", 18f, TextAlign.Center, new Color(1f, 0.35f, 0.3f), "RoomNameWarning");
        warning.Rect.Place(new Vector2(0.5f, 1f), new Vector2(440f, 24f), new Vector2(0f, -60f));
        warning.Object.SetActive(false);
        screen.roomNameWarning = warning.Object;

        screen.publicToggle = UiFactory.Toggle(body, "Public", true, "PublicToggle");
        screen.publicToggle.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(200f, 40f), new Vector2(-110f, -92f));
        screen.privateToggle = UiFactory.Toggle(body, "Private", false, "PrivateToggle");
        screen.privateToggle.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(200f, 40f), new Vector2(110f, -92f));
        screen.publicToggle.ValueChanged.Add(on => { if (on) self.UpdateToggle(0); });
        screen.privateToggle.ValueChanged.Add(on => { if (on) self.UpdateToggle(1); });

        var password = UiFactory.InputField(body, "Password", "", "RoomPasswordInput");
        password.ContentType = InputContent.Password;
        password.CharacterLimit = 32;
        password.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(440f, 52f), new Vector2(0f, -148f));
        password.Object.SetActive(false);
        screen.roomPasswordInputField = password;

        var create = ScreenPanel.MenuButton(body, "CREATE", self.CreateRoomSave, "CreateButton", ScreenPanel.Accent);
        create.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(240f, 56f), new Vector2(0f, 6f));
        return screen;
    }
}
