using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Frontend;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Rooms;

/// <summary>
/// The real menu scene connected to an in-process rooms server, with a stand-in game scene that does
/// what the game scene does with the lobby's choice: create the chosen room, or join the chosen one.
/// Other players are plain harness clients.
/// </summary>
public abstract class LobbyTest : MenuTest
{
    /// <summary>Whether the stand-in game scene has loaded, and what its request to the rooms service returned.</summary>
    protected bool GameLoaded { get; private set; }
    protected bool? GameRequestSent { get; private set; }

    protected NetworkConnection Connection => Menu.networkConnection!;
    protected RoomManager RoomList => Connection.roomManager!;

    protected LobbyTest()
    {
        Scenes.Register(MenuManager.gameSceneToLoad, () =>
        {
            GameLoaded = true;
            if (NetworkConnection.isRoomCreate)
            {
                CreateCustomRoom.CreateRoom();
                GameRequestSent = true;
            }
            else GameRequestSent = NetworkConnection.JoinTargetRoom();
        });
    }

    protected static string? ToastText => SSTools.msg_text?.Object.ActiveInHierarchy == true ? SSTools.msg_text.Text : null;

    protected void RunSeconds(double seconds) => Runtime.RunSeconds(seconds, Frame);

    /// <summary>Play, online: runs until the lobby's room list shows.</summary>
    protected void OpenLobby()
    {
        Menu.GoDrive();
        Menu.StartGame(1);
        Assert.True(Runtime.RunUntil(() => On("GoLobby") && global::Velmora.Rooms.Rooms.InLobby, 200, Frame), "The lobby did not open.");
    }

    /// <summary>Another player, connected to the same server.</summary>
    protected TestPlayer Other(string name) => Harness.AddPlayer(name);

    /// <summary>Another player creates a room with the options the game gives every room; returns its unique name.</summary>
    protected string HostRoom(TestPlayer host, string displayName, string? password, int extraPlayers = 0)
    {
        CreateCustomRoom.roomName = displayName;
        CreateCustomRoom.isPrivate = password != null;
        CreateCustomRoom.roomPassword = password ?? "";
        host.Client.CreateRoom(null, CreateCustomRoom.RoomOptionsNow());
        Harness.Settle();
        Assert.True(host.Client.InRoom, string.Join(", ", host.Log));
        var name = host.Client.CurrentRoom!.Name;
        for (var i = 0; i < extraPlayers; i++)
        {
            var guest = Other(host.Name + "-guest" + i);
            guest.Client.JoinRoom(name, password);
            Harness.Settle();
            Assert.True(guest.Client.InRoom);
        }
        CreateCustomRoom.roomName = "";
        CreateCustomRoom.isPrivate = false;
        CreateCustomRoom.roomPassword = "";
        return name;
    }

    /// <summary>Runs frames until the menu's list shows a row for the room.</summary>
    protected RoomListing RowOf(string roomName)
    {
        Assert.True(Runtime.RunUntil(() => RoomList.RoomListingButtons.Any(r => r.RoomName == roomName), 200, Frame), "No row for " + roomName);
        return RoomList.RoomListingButtons.Single(r => r.RoomName == roomName);
    }

    /// <summary>Runs until the stand-in game scene's request has been answered by the server.</summary>
    protected void RunUntilGameRequestAnswered()
    {
        Assert.True(Runtime.RunUntil(() => GameLoaded, 200, Frame), "The game scene did not load.");
        Runtime.RunUntil(() => global::Velmora.Rooms.Rooms.InRoom || Me.Failures.Count > 0, 200, Frame);
    }

    protected InputField PasswordField => Connection.writtenPaswordField!;
}
