/*
 * Drives the lobby's create, join and quick-join paths through the real menu panel, room rows and
 * static connection fields, while harness players act as hosts or watchers. A typical test
 * prepares the nickname or remote values, opens the lobby, acts as the player would, runs until
 * the request is answered, then compares the client's room with the toast, the screen or the
 * recorded failures. Refusals come from two places: the game refuses some requests itself with a
 * toast, and the server answers others with an error code. Settings and preferences must be in
 * place before the step that reads them.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Tests.Rooms;

/// <summary>Creating rooms from the lobby and joining them: names, passwords on the server, full rooms, room size.</summary>
public class CustomRoomTests : LobbyTest
{
    private CreateCustomRoom Panel => Menu.createCustomRoom!;

    /// <summary>
    /// Read through the facade on each use, so the assertions follow whichever client is installed
    /// there at that moment.
    /// </summary>
    private static global::Velmora.Rooms.RoomsClient Client => global::Velmora.Rooms.Rooms.Client;

    /// <summary>
    /// Opens the lobby first, because the panel is reached through the menu. The toggle and both
    /// fields are set as a player would set them, so their change handlers run; the toggle is what
    /// sets the static CreateCustomRoom.isPrivate. The password is typed even for a public room.
    /// </summary>
    private void OpenCreatePanel(string name, bool isPrivate, string password = "")
    {
        OpenLobby();
        Menu.GoCreateRoom();
        if (isPrivate) Panel.privateToggle!.IsOn = true;
        Panel.roomNameInputField!.Text = name;
        Panel.roomPasswordInputField!.Text = password;
    }

    /// <summary>Every value any lobby member was ever shown for any room.</summary>
    private static IEnumerable<object?> ListedValues(global::Velmora.Rooms.Testing.TestPlayer watcher) =>
        watcher.RoomListUpdates.SelectMany(u => u).SelectMany(e => e.CustomProperties.Values);

    /// <summary>
    /// The watcher enters the lobby before the room exists, so its recorded updates cover the room
    /// from its first listing onwards.
    /// </summary>
    [Fact]
    public void A_private_room_is_created_locked_with_its_name_and_time_and_its_password_is_never_listed()
    {
        SecurePrefs.SetString(NetworkConnection.NickNameKey, "Ana");
        var watcher = Other("Watcher");
        watcher.Client.JoinLobby();
        Harness.Settle();
        OpenCreatePanel("Night riders", isPrivate: true, password: "Secret42");

        Panel.CreateRoomSave();
        RunUntilGameRequestAnswered();

        Assert.True(Client.InRoom);
        Assert.True(MultiplayerOrNot.MultiplayerOr);
        Assert.True(IsMenuOrNot.HasPassedMenu);
        var room = Client.CurrentRoom!;
        Assert.True(room.IsLocked);
        Assert.Equal(16, room.MaxPlayers);
        // The whole dictionary is compared, so one extra property, such as a password, fails the
        // test just as a wrong value would.
        Assert.Equal(new Dictionary<string, object?> { ["n"] = "Night riders", ["t"] = 0 }, room.CustomProperties);
        Assert.Equal(["t", "n"], room.LobbyKeys);

        Harness.Settle();
        var listed = watcher.Client.RoomList.Single();
        Assert.True(listed.IsLocked);
        Assert.Equal("Night riders", listed.CustomProperties["n"]);
        // Searches the values of all recorded updates and not just the latest list, so a password
        // that was listed briefly and then removed is caught too.
        Assert.DoesNotContain(ListedValues(watcher), v => v is string s && s.Contains("Secret42", StringComparison.Ordinal));
        // Looks for the key itself, which also catches a value that is not a plain string and so
        // slips past the search above.
        Assert.DoesNotContain(watcher.RoomListUpdates.SelectMany(u => u), e => e.CustomProperties.ContainsKey("p"));
        // Nor is the password anywhere in the log.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("Secret42", StringComparison.Ordinal));
    }

    /// <summary>
    /// One exact password and three near misses: other case, last character missing, trailing
    /// space. Together they require a comparison that respects case and does not trim or accept a
    /// prefix.
    /// </summary>
    public static TheoryData<string, bool> TypedPasswords => new()
    {
        { "Secret42", true },
        { "secret42", false },
        { "Secret4", false },
        { "Secret42 ", false },
    };

    /// <summary>
    /// Clicking a locked row opens the password screen instead of joining, and the request goes out
    /// with JoinRoom. A wrong password must come back as one recorded "Join" failure with the
    /// server's code, which shows that the client did not decide the matter itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedPasswords))]
    public void A_locked_room_is_joined_only_with_its_exact_password_checked_by_the_server(string typed, bool joins)
    {
        var host = Other("Host");
        OpenLobby();
        var name = HostRoom(host, "Locked garage", "Secret42");

        var row = RowOf(name);
        Assert.True(row.isLocked);
        Assert.True(row.lockIcon!.ActiveSelf);
        row.OnClickJoinRoom(row.RoomEntery, row.isLocked);
        Assert.Equal(MenuScreen.JoinRoom, Menu.position);
        PasswordField.Text = typed;
        Menu.networkConnection!.JoinRoom();
        RunUntilGameRequestAnswered();

        Assert.Equal(joins, Client.InRoom);
        if (joins)
        {
            Assert.Equal(name, Client.CurrentRoom!.Name);
            // The host learns of the newcomer through the network, so it has to settle before the
            // host's player list is read.
            Harness.Settle();
            Assert.Contains(host.Client.CurrentRoom!.Players.Values, p => p.ActorNumber == Client.LocalPlayer.ActorNumber);
        }
        else Assert.Equal(("Join", (short)RoomErrorCode.WrongPassword), (Me.Failures.Single().Op, Me.Failures.Single().Code));
        // The typed password does not outlive the join.
        Assert.Equal("", NetworkConnection.roomPassword);
    }

    /// <summary>
    /// Nothing is typed before JoinRoom. Unlike a wrong password, this ends in a local toast within
    /// 0.2 seconds, and the player stays on the password screen, able to try again.
    /// </summary>
    [Fact]
    public void An_empty_password_is_refused_at_once_and_the_panel_stays()
    {
        var host = Other("Host");
        OpenLobby();
        var name = HostRoom(host, "Locked garage", "Secret42");
        var row = RowOf(name);
        row.OnClickJoinRoom(row.RoomEntery, row.isLocked);
        Menu.networkConnection!.JoinRoom();
        RunSeconds(0.2);
        Assert.Equal(NetworkConnection.WrongPasswordToast, ToastText);
        Assert.Equal(MenuScreen.JoinRoom, Menu.position);
        Assert.False(GameLoaded);
    }

    /// <summary>
    /// A remote count of 1 gives a room of 1 + 1 = 2 places, which the host and one extra player
    /// fill. The remote value must be stored before start-up runs, since start-up is what puts it
    /// into effect.
    /// </summary>
    [Fact]
    public void A_full_room_is_refused_by_its_row_and_by_the_server()
    {
        ActivatedInEarlierRun(("MaxRoomPlayerCount", "1"));
        StartUpUntilActivated();
        var host = Other("Host");
        OpenLobby();
        var name = HostRoom(host, "Tiny", null, extraPlayers: 1);

        var row = RowOf(name);
        // The row learns its count from list updates, so the test waits for 2 before relying on
        // isFull.
        Runtime.RunUntil(() => row.playerCount == 2, 100, Frame);
        Assert.True(row.isFull);
        // The label reads 1 / 1 although playerCount is 2. A lone host in an eight-place room
        // reads 1 / 7, so the first number is not simply playerCount minus one.
        Assert.Equal("1 / 1", row.RoomStatus);
        row.OnClickJoinRoom(row.RoomEntery, row.isLocked);
        Assert.Equal(global::Velmora.Game.Rooms.RoomListing.FullRoomToast, ToastText);
        Assert.False(GameLoaded);

        // Picked before it filled up: the server turns the join down.
        NetworkConnection.targetRoom = name;
        NetworkConnection.isLocked = false;
        // Setting the static target directly goes around the row, which would refuse. True here
        // means that the request was sent; the refusal arrives later as a failure.
        Assert.True(NetworkConnection.JoinTargetRoom());
        Runtime.RunUntil(() => Me.Failures.Count > 0, 100, Frame);
        Assert.Equal((short)RoomErrorCode.RoomFull, Me.Failures.Single().Code);
        Assert.False(Client.InRoom);
    }

    /// <summary>
    /// The value "7.9" is cut to 7, and one is added for a room of 8; rounding would have given 9.
    /// The row shows the configured 7 as its limit, not the 8 that the server holds.
    /// </summary>
    [Fact]
    public void The_room_size_is_the_remote_player_count_plus_one_and_rows_show_the_count()
    {
        ActivatedInEarlierRun(("MaxRoomPlayerCount", "7.9"));
        StartUpUntilActivated();
        var host = Other("Host");
        OpenLobby();
        var name = HostRoom(host, "Eight", null);
        Assert.Equal(8, host.Client.CurrentRoom!.MaxPlayers);
        Assert.Equal("1 / 7", RowOf(name).RoomStatus);
    }

    /// <summary>
    /// An empty name falls back to the nickname plus "'s Room". An empty password stops a private
    /// room but not a public one.
    /// </summary>
    public static TheoryData<string, string, bool, string, string?> Saves => new()
    {
        // typed name, nickname, private, password: the room name stored, or the toast when nothing starts
        { "", "Ana", false, "", "Ana's Room" },
        { "Harbour run", "Ana", false, "", "Harbour run" },
        { "Harbour run", "Ana", true, "pw", "Harbour run" },
        { "Harbour run", "Ana", true, "", null },
        { "shitty drivers", "Ana", false, "", null },
        { "join cheats.com", "Ana", false, "", null },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void Saving_the_panel_checks_the_name_and_password_before_the_game_starts(string typed, string nick, bool isPrivate, string password, string? stored)
    {
        SecurePrefs.SetString(NetworkConnection.NickNameKey, nick);
        OpenCreatePanel(typed, isPrivate, password);
        Panel.CreateRoomSave();
        // Gives a refused save time to start something by mistake, so that the checks for "nothing
        // started" mean something.
        RunSeconds(0.2);
        if (stored != null) Runtime.RunUntil(() => GameLoaded, 300, Frame);
        if (stored == null)
        {
            Assert.False(GameLoaded);
            Assert.False(NetworkConnection.isRoomCreate);
            // No row combines a missing private password with a bad name, so this choice does not
            // depend on which check comes first.
            Assert.Equal(isPrivate && password.Length == 0 ? CreateCustomRoom.NoPasswordToast : CreateCustomRoom.BadWordToast, ToastText);
            return;
        }
        Assert.True(GameLoaded);
        Assert.Equal(stored, CreateCustomRoom.roomName);
        Assert.Equal(isPrivate ? password : "", CreateCustomRoom.roomPassword);
    }

    /// <summary>
    /// The expected name keeps its full 15 characters, 8 of nickname and 7 of suffix. Masking must
    /// therefore replace characters one for one, not remove them, and leave the suffix alone.
    /// </summary>
    [Fact]
    public void A_nickname_with_a_bad_word_is_masked_in_the_default_room_name()
    {
        SecurePrefs.SetString(NetworkConnection.NickNameKey, "shitlord");
        OpenCreatePanel("", isPrivate: false);
        Panel.CreateRoomSave();
        Runtime.RunUntil(() => GameLoaded, 300, Frame);
        Assert.True(GameLoaded);
        Assert.False(CreateCustomRoom.Filter.Contains(CreateCustomRoom.roomName));
        Assert.EndsWith("'s Room", CreateCustomRoom.roomName);
        Assert.Equal("shitlord's Room".Length, CreateCustomRoom.roomName.Length);
    }

    /// <summary>
    /// No frame runs between setting the text and checking the colour, so the change handler has to
    /// do the work at once. The normal colour is captured from the panel beforehand, which keeps
    /// the test independent of its actual value.
    /// </summary>
    [Fact]
    public void Typing_a_bad_word_turns_the_name_red_and_shows_the_warning_until_it_is_gone()
    {
        OpenCreatePanel("", isPrivate: false);
        RunSeconds(0.3);
        var normal = Panel.roomNameText!.Color;
        Panel.roomNameInputField!.Text = "shit happens";
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Panel.roomNameText.Color);
        Assert.True(Panel.roomNameWarning!.ActiveSelf);
        Panel.roomNameInputField.Text = "Happy drivers";
        Assert.Equal(normal, Panel.roomNameText.Color);
        Assert.False(Panel.roomNameWarning.ActiveSelf);
    }

    /// <summary>
    /// Disconnecting first makes the request impossible to send. The toast must be up as soon as
    /// CreateRoom returns, while the menu scene may load some frames later, hence the flag and the
    /// wait.
    /// </summary>
    [Fact]
    public void A_creation_that_cannot_be_sent_toasts_and_returns_to_the_menu()
    {
        var menuLoaded = false;
        Scenes.Register(SceneNames.MainMenu, () => menuLoaded = true);
        Client.Disconnect();
        RunSeconds(0.1);

        CreateCustomRoom.CreateRoom();
        Assert.Equal(CreateCustomRoom.CreationFailedToast, ToastText);
        Assert.True(Runtime.RunUntil(() => menuLoaded, 50, Frame));
    }

    /// <summary>
    /// The private choice is static and outlasts the closed panel. Quick join has to ignore it, or
    /// the fallback room would be created locked.
    /// </summary>
    [Fact]
    public void Quick_join_in_an_empty_lobby_creates_a_public_room_even_after_private_was_chosen()
    {
        SecurePrefs.SetString(NetworkConnection.NickNameKey, "Ana");
        OpenLobby();
        Menu.GoCreateRoom();
        Panel.privateToggle!.IsOn = true;
        Assert.True(CreateCustomRoom.isPrivate);
        Menu.GoBack();

        Connection.RandomJoin();
        Assert.Equal(NetworkConnection.NoRoomToast, ToastText);
        RunUntilGameRequestAnswered();
        Assert.True(Client.InRoom);
        Assert.False(Client.CurrentRoom!.IsLocked);
        Assert.Equal("Ana's Room", Client.CurrentRoom.CustomProperties["n"]);
    }

    /// <summary>
    /// The locked room is hosted first and has the most players, so picking by position or by
    /// player count alone would choose it. Of the two open rooms, the one with more players is
    /// expected.
    /// </summary>
    [Fact]
    public void Quick_join_enters_the_room_the_list_picks_and_never_a_locked_one()
    {
        var hosts = new[] { Other("H1"), Other("H2"), Other("H3") };
        OpenLobby();
        HostRoom(hosts[0], "Locked", "pw", extraPlayers: 3);
        var two = HostRoom(hosts[1], "Two", null, extraPlayers: 1);
        HostRoom(hosts[2], "One", null);
        RowOf(two);
        // The hosts bring 4 + 2 + 1 = 7 players. Waiting for that sum makes sure the pick is made
        // on final counts and not on a list that is still filling.
        Runtime.RunUntil(() => RoomList.RoomListingButtons.Count == 3 && RoomList.RoomListingButtons.Sum(r => r.playerCount) == 7, 100, Frame);

        Connection.RandomJoin();
        RunUntilGameRequestAnswered();
        Assert.True(Client.InRoom);
        Assert.Equal(two, Client.CurrentRoom!.Name);
    }
}
