using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>
/// The create-room screen of the lobby. It will create a public or password-locked room with a name,
/// a player limit and a map; for now it offers the public/private choice and creates nothing.
/// </summary>
public sealed class CreateCustomRoom : MenuScreenBase
{
    static CreateCustomRoom() => Runtime.Resetting += () =>
    {
        roomName = "";
        roomPassword = "";
        isPrivate = false;
    };

    // The lobby stores the player's choices; the game scene creates the room once it has loaded.
    public static string roomName { get; set; } = "";
    public static string roomPassword { get; set; } = "";
    public static bool isPrivate { get; set; }

    /// <summary>Creates the chosen room (called by the game scene once it has loaded).</summary>
    public static void CreateRoom()
    {
        var options = new Velmora.Rooms.RoomOptions { Password = isPrivate && roomPassword.Length > 0 ? roomPassword : null };
        Velmora.Rooms.Rooms.CreateRoom(roomName.Length > 0 ? roomName : null, options);
    }

    /// <summary>0 public, 1 private.</summary>
    public int selectedToggle { get; private set; }

    public Toggle? publicToggle { get; set; }
    public Toggle? privateToggle { get; set; }

    /// <summary>Selects a public (0) or private (1) room.</summary>
    public void UpdateToggle(int toggleId)
    {
        Record(nameof(UpdateToggle) + "(" + toggleId + ")");
        selectedToggle = toggleId;
        publicToggle?.SetIsOnWithoutNotify(toggleId == 0);
        privateToggle?.SetIsOnWithoutNotify(toggleId == 1);
    }

    public static CreateCustomRoom BuildPanel(Transform parent)
    {
        var screen = BuildScreen<CreateCustomRoom>(parent, "CreateRoomPanel", "CREATE ROOM", PanelPlacement.Dialog,
            "Rooms open once the online service is connected.");
        var body = screen.panel!.body!.Transform;
        var name = UiFactory.InputField(body, "Room name");
        name.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(440f, 52f), new Vector2(0f, -10f));
        screen.publicToggle = UiFactory.Toggle(body, "Public", true, "PublicToggle");
        screen.publicToggle.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(200f, 40f), new Vector2(-110f, -90f));
        screen.privateToggle = UiFactory.Toggle(body, "Private", false, "PrivateToggle");
        screen.privateToggle.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(200f, 40f), new Vector2(110f, -90f));
        var self = screen;
        screen.publicToggle.ValueChanged.Add(on => { if (on) self.UpdateToggle(0); });
        screen.privateToggle.ValueChanged.Add(on => { if (on) self.UpdateToggle(1); });
        var create = ScreenPanel.MenuButton(body, "CREATE", null, "CreateButton", ScreenPanel.ButtonColor);
        create.Interactable = false;
        create.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(240f, 56f), new Vector2(0f, 10f));
        return screen;
    }
}
