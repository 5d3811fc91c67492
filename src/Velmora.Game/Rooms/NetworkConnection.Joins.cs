using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

// The lobby's join actions. Nothing is joined in the menu: the choice is recorded for the game scene,
// which joins or creates the room once it has loaded.
public sealed partial class NetworkConnection
{
    public const string WrongPasswordToast = "The password entered does not match with password of the room!";
    public const string NoRoomToast = "There is no room available to join! The room has been created for you.";

    /// <summary>
    /// A row was picked: remember it, then ask for the password of a locked room or start at once. The
    /// lobby never lists a room's password, so a locked room's password is checked by the rooms server
    /// when the game scene joins.
    /// </summary>
    public void OnClickJoinRoom(string roomName, bool isRoomLocked)
    {
        targetRoom = roomName;
        isLocked = isRoomLocked;
        roomPassword = "";
        if (isRoomLocked)
        {
            writtenPaswordField?.SetTextWithoutNotify("");
            menuManager?.GoJoinRoom();
        }
        else JoinRoom();
    }

    /// <summary>
    /// Starts the online game into <see cref="targetRoom"/>; for a locked room the typed password goes
    /// with it (the confirm button of the password panel). An empty password can never open a locked
    /// room (a private room is only created with one), so it is refused here and the panel stays.
    /// </summary>
    public void JoinRoom()
    {
        isRoomCreate = false;
        if (isLocked)
        {
            var typed = writtenPaswordField?.Text ?? "";
            if (typed.Length == 0)
            {
                ShowToast.showToastOnUiThread(WrongPasswordToast);
                return;
            }
            roomPassword = typed;
        }
        else roomPassword = "";
        StartOnlineGame();
    }

    /// <summary>Quick join: the room <see cref="RoomManager.RoomToJoin"/> picks, or a new public room when none can be joined.</summary>
    public void RandomJoin()
    {
        var choice = roomManager?.RoomToJoin();
        if (choice != null)
        {
            isRoomCreate = false;
            isLocked = false;
            roomPassword = "";
            targetRoom = choice;
            StartOnlineGame();
            return;
        }
        createCustomRoom?.CreateFastRoom();
        ShowToast.showToastOnUiThread(NoRoomToast);
    }

    /// <summary>The online game start: the garage unloads, then the menu loads the game scene.</summary>
    internal void StartOnlineGame()
    {
        if (carShopManager != null) StartRoutine(carShopManager.UnloadAll(true), "UnloadAll");
        else menuManager?.StartGameComplete(1);
    }

    /// <summary>
    /// The game scene's join of the chosen room, with the typed password for a locked one; the server
    /// refuses a wrong password or a full room, and the game scene handles the refusal. The password is
    /// forgotten once it has been sent.
    /// </summary>
    public static bool JoinTargetRoom()
    {
        var password = isLocked ? roomPassword : null;
        roomPassword = "";
        return Velmora.Rooms.Rooms.JoinRoom(targetRoom, string.IsNullOrEmpty(password) ? null : password);
    }
}
