/*
 * Covers what the menu does when it starts and how a game is started from it. The first class
 * builds a bare MenuManager and checks frame rates, the return ad, the daily rewards and saved
 * defaults. The later ones use the full menu scene for offline and online starts, the internet
 * check and a returning player's launch. Much of the state is static or saved in Prefs, so tests
 * set it before the menu starts and read it back afterwards. Waits are bounded, and a condition
 * that never comes true fails the test.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Tests.Clock;

namespace Velmora.Game.Tests.Frontend;

/// <summary>The menu's own start-up on a menu object alone: frame rates, the return ad and the daily rewards.</summary>
public class MenuStartUpTests : GameTest
{
    /// <summary>
    /// Belongs to the menu started last: StartMenu replaces it, so after a second start it reads
    /// the new menu's label.
    /// </summary>
    private Label? _fpsText;

    /// <summary>
    /// Builds a menu and runs its start-up. The callback gets the component while its object is
    /// still inactive, which is the moment to fill in references that start-up reads, such as the
    /// daily rewards panel.
    /// </summary>
    private MenuManager StartMenu(Action<MenuManager>? before = null)
    {
        var menuObject = new SceneObject("MenuManager");
        // Switched off before the component is added and on again once the fields are set.
        // Otherwise start-up could run with the label and the warning still null.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MenuManager>();
        _fpsText = UiFactory.Label(UiFactory.Canvas("Settings").Transform, "");
        menu.fpsText = _fpsText;
        menu.fpsWarning = new SceneObject("FpsWarning");
        before?.Invoke(menu);
        menuObject.SetActive(true);
        Runtime.Step(0.02f);
        return menu;
    }

    // refresh rate, saved index (-1 none) -> written list, index used, frame rate
    [Theory]
    [InlineData(60, -1, "30,60", 1, 60)]
    [InlineData(120, -1, "30,60,120", 1, 60)]
    [InlineData(60, 2, "30,60", 1, 60)]
    [InlineData(144, 0, "30,60,144", 0, 30)]
    [InlineData(144, 2, "30,60,144", 2, 144)]
    public void The_frame_rate_list_follows_the_display_and_the_saved_choice_is_kept_within_it(int hertz, int saved, string list, int index, int fps)
    {
        Screen.SetRefreshRate(hertz);
        // A saved value of -1 leaves the key unwritten, which is how a first launch looks.
        if (saved >= 0) Prefs.SetInt(MenuManager.SelectedFpsKey, saved);

        var menu = StartMenu();

        Assert.Equal(list, Prefs.GetString(MenuManager.FpsIndexKey));
        // The saved choice is not rewritten when it falls outside the list. With 60 Hz and a saved
        // 2, the list has indexes 0 and 1, so index 1 is used while Prefs keeps 2. With nothing
        // saved, 1 is written.
        Assert.Equal(saved >= 0 ? saved : 1, Prefs.GetInt(MenuManager.SelectedFpsKey));
        Assert.Equal(index, menu.selectedFps);
        Assert.Equal(fps, Time.TargetFrameRate);
        Assert.Equal(fps.ToString(), _fpsText!.Text);
        // The warning goes with every choice above the first entry, so 30 is the one rate without
        // it.
        Assert.Equal(index != 0, menu.fpsWarning!.ActiveSelf);
    }

    [Fact]
    public void The_frame_rate_arrows_wrap_and_a_display_that_became_faster_offers_its_rate()
    {
        var menu = StartMenu();
        // An argument of 1 steps forward and 0 steps back. The menu starts on index 1 of "30,60",
        // so forward wraps to 30 and the step back wraps to 60 again.
        menu.ChangeFps(1);
        Assert.Equal("30", _fpsText!.Text);
        Assert.Equal(0, Prefs.GetInt(MenuManager.SelectedFpsKey));
        Assert.False(menu.fpsWarning!.ActiveSelf);
        menu.ChangeFps(0);
        Assert.Equal("60", _fpsText.Text);
        Assert.Equal(1, Prefs.GetInt(MenuManager.SelectedFpsKey));

        // The next launch on a 120 Hz display: the list grows and the arrows reach the new rate.
        SceneObject.Destroy(menu.Object);
        // Lets the old menu finish being destroyed before the display changes and a new one
        // starts.
        Runtime.Step(0.02f);
        Screen.SetRefreshRate(120);
        menu = StartMenu();
        Assert.Equal("30,60,120", Prefs.GetString(MenuManager.FpsIndexKey));
        // The saved index 1 still means 60 in the longer list. Forward gives index 2, the new 120;
        // forward again wraps to 30, and back from there wraps to 120.
        menu.ChangeFps(1);
        Assert.Equal("120", _fpsText!.Text);
        Assert.Equal(2, Prefs.GetInt(MenuManager.SelectedFpsKey));
        menu.ChangeFps(1);
        Assert.Equal("30", _fpsText.Text);
        menu.ChangeFps(0);
        Assert.Equal("120", _fpsText.Text);
    }

    [Fact]
    public void Only_the_menus_after_the_first_of_a_run_ask_for_the_return_ad()
    {
        // The ad requests are read from logged events, so analytics has to be ready before the
        // first menu starts.
        CreateHub();
        StepUntil(() => GameParameters.IsFirebaseInitialized);
        var menu = StartMenu();
        Assert.DoesNotContain(ReturnAdRequests(), t => t == "menu_return");
        SceneObject.Destroy(menu.Object);
        Runtime.Step(0.02f);

        StartMenu();
        // The log still holds the first menu's events, so exactly one match means that the second
        // start added it.
        Assert.Single(ReturnAdRequests(), t => t == "menu_return");
    }

    /// <summary>
    /// Finds ad requests by the event logged when an interstitial is blocked, and returns the
    /// trigger named in it. The list holds other triggers too, so callers filter for "menu_return".
    /// </summary>
    private IEnumerable<string?> ReturnAdRequests() =>
        Analytics.Named(AdManager.InterstitialBlockedEvent).Select(e => e.Parameters.First(p => p.Name == "ad_trigger").StringValue);

    // "Traffic" saved, back from the game, menu entries counted -> the daily rewards open
    [Theory]
    [InlineData(false, false, 3, false)]
    [InlineData(true, false, 1, true)]
    [InlineData(true, true, 1, false)]
    [InlineData(true, false, 0, false)]
    public void The_daily_rewards_open_on_a_cold_start_of_a_returning_player_only(bool trafficSaved, bool passedMenu, int enterCount, bool shown)
    {
        // The key's presence marks a returning player, whatever its value. Saving 0, the opposite
        // of the first-launch default 1, lets the last assert tell a kept value from a rewritten
        // one.
        if (trafficSaved) Prefs.SetInt(MenuManager.TrafficKey, 0);
        IsMenuOrNot.HasPassedMenu = passedMenu;
        IsMenuOrNot.MenuEnterCount = enterCount;
        var panel = new SceneObject("DailyRewards").AddComponent<DailyRewardsPanel>();

        StartMenu(m => m.DailyReward = panel);

        // Counts the calls to open the panel. One comes only with traffic saved, no return from a
        // game and a count above zero; each of the other rows breaks one of these conditions.
        Assert.Equal(shown ? 1 : 0, panel.showRequests);
        // A first launch switches the traffic on; a saved choice stays.
        Assert.Equal(trafficSaved ? 0 : 1, Prefs.GetInt(MenuManager.TrafficKey));
    }

    [Fact]
    public void The_start_up_writes_the_missing_defaults_and_leaves_saved_ones()
    {
        Prefs.SetInt("vibrate", 1);
        var menu = StartMenu(m => m.trafficToggle = UiFactory.Toggle(UiFactory.Canvas("T").Transform, "Traffic"));
        Assert.Equal(1, Prefs.GetInt("unit"));
        Assert.Equal(1, Prefs.GetInt("nametag"));
        Assert.Equal(1, Prefs.GetInt("vibrate"));
        Assert.Equal(1, Prefs.GetInt("hand"));
        // No traffic choice was saved, so start-up writes the default, on, and the toggle has to
        // show it.
        Assert.True(menu.trafficToggle!.IsOn);
        Assert.Equal("9.1.2_o", Velmora.Rooms.Rooms.Settings.AppVersion);
        Assert.True(IsMenuOrNot.IsMenu);
        menu.trafficToggleUpdate(0);
        Assert.Equal(0, Prefs.GetInt(MenuManager.TrafficKey));
    }
}

/// <summary>The play button and the two ways into a game, in the menu scene as the game builds it.</summary>
public class MenuGameStartTests : MenuTest
{
    public MenuGameStartTests()
    {
        CreateHub();
        StepUntil(() => GameParameters.IsFirebaseInitialized);
        // Drops the events logged during start-up, so the tests below can compare whole event
        // lists.
        Analytics.Clear();
    }

    /// <summary>
    /// Null when no toast object exists or when it is switched off, so old text on a hidden toast
    /// does not count.
    /// </summary>
    private static string? ToastShown => SSTools.messagePrefab is { ActiveSelf: true } ? SSTools.msg_text!.Text : null;

    private IEnumerable<string?> GameModes() =>
        Analytics.Named("game_mode_selected").Select(e => e.Parameters.Single().StringValue);

    [Fact]
    public void The_play_button_off_the_main_menu_only_logs()
    {
        OpenFromMainMenu(MenuScreen.Settings);
        Menu.GoDrive();
        // A full second gives a delayed screen change time to happen, so the unchanged position
        // means that the press was really ignored.
        Runtime.RunSeconds(1f, Frame);
        Assert.Equal(MenuScreen.Settings, Menu.position);
        Assert.False(Menu.GetMenuBool("GoSelection"));
        Assert.Single(Analytics.Named("drive_button_clicked"));
        Assert.Empty(Analytics.Named("play_button_clicked"));
    }

    [Fact]
    public void Online_outside_the_mode_selection_does_nothing()
    {
        Menu.StartGame(1);
        Runtime.RunFrames(5, Frame);
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Assert.Empty(GameModes());
        Assert.DoesNotContain(Menu.carShopManager!.requests, r => r.StartsWith("UnloadAll", StringComparison.Ordinal));
        Assert.Null(ToastShown);
    }

    private void LoseConnection()
    {
        Velmora.Rooms.Rooms.Disconnect();
        // Waits for the menu's own connection flag, which follows the disconnect later. StartGame
        // must be called after it has changed.
        Assert.True(Runtime.RunUntil(() => !Menu.networkConnection!.isConnected, 50, Frame));
    }

    [Fact]
    public void Online_without_a_connection_says_so_and_a_direct_start_plays_alone()
    {
        Menu.GoDrive();
        LoseConnection();

        Menu.StartGame(1);
        Assert.Equal(MenuManager.NoInternetToast, ToastShown);
        Assert.Equal(MenuScreen.ModeSelection, Menu.position);
        Assert.DoesNotContain(Menu.carShopManager!.requests, r => r.StartsWith("UnloadAll", StringComparison.Ordinal));

        var loaded = false;
        Scenes.Register(MenuManager.gameSceneToLoad, () => loaded = true);
        Menu.StartGameCode(1, true);
        Assert.Equal(MenuManager.SinglePlayerInsteadToast, ToastShown);
        Assert.Contains("UnloadAll(false)", Menu.carShopManager.requests);
        // Entries from both calls add up in one list, and their order counts.
        Assert.Equal(["multiplayer", "singleplayer", "multiplayer"], GameModes());
        Assert.True(Runtime.RunUntil(() => loaded, 200, Frame));
        Assert.False(MultiplayerOrNot.MultiplayerOr);
    }

    [Fact]
    public void Single_player_releases_the_garage_then_loads_the_world_offline_with_the_cars_finishes()
    {
        // The two saved numbers are indexes into the colour type tables: body type 3 and wheel
        // type 2 pick the entries compared at the end.
        Prefs.SetInt("1BodyType", 3);
        Prefs.SetInt("1WheelType", 2);
        var order = new List<string>();
        // These checks run inside the loader, so they hold at the moment the world loads and not
        // merely some time later.
        Scenes.Register(MenuManager.gameSceneToLoad, () =>
        {
            order.Add("world");
            Assert.True(Velmora.Rooms.Rooms.OfflineMode);
            Assert.False(MultiplayerOrNot.MultiplayerOr);
            Assert.True(IsMenuOrNot.HasPassedMenu);
        });
        Menu.GoDrive();
        Runtime.RunFrames(2, Frame);
        // Proves that the menu was still online, so the disconnect seen below comes from
        // StartGame.
        Assert.True(Velmora.Rooms.Rooms.IsConnected);

        Menu.StartGame(0);
        // Disconnected at once; the world waits for the garage to let go of its cars.
        Assert.False(Velmora.Rooms.Rooms.IsConnected);
        Assert.Contains("UnloadAll(false)", Menu.carShopManager!.requests);
        Assert.Empty(order);
        Assert.True(Runtime.RunUntil(() => order.Count > 0, 200, Frame));

        var body = Menu.carColor!.colorTypes[3];
        var rims = Menu.wheelColor!.colorTypes[2];
        // The finishes are copied from the chosen table entries into Prefs. Comparing with the
        // table keeps the test valid when its values change.
        Assert.Equal(body.gameMetallic, Prefs.GetFloat("BodyMetallic"));
        Assert.Equal(body.gameSmoothness, Prefs.GetFloat("BodySmoothness"));
        Assert.Equal(body.fresnelPower, Prefs.GetFloat("BodyFresnelPower"));
        Assert.Equal(rims.gameMetallic, Prefs.GetFloat("WheelMetallic"));
        Assert.Equal(rims.gameSmoothness, Prefs.GetFloat("WheelSmoothness"));
        Assert.Equal(["singleplayer"], GameModes());
    }

    [Fact]
    public void An_owned_car_marks_the_run_started_and_asks_for_the_banner()
    {
        // No step is needed here: both effects belong to the scene's start-up, which the
        // constructors have already run.
        Assert.True(MenuManager.gameStarted);
        Assert.Equal(1, AdManager.BannerShowRequests);
    }

    [Fact]
    public void Losing_the_window_focus_is_logged_as_leaving_from_the_menu()
    {
        Runtime.SetFocus(false);
        var exit = Assert.Single(Analytics.Named("game_exit"));
        Assert.Contains(exit.Parameters, p => p.StringValue == MenuManager.FocusLostReason);
        Runtime.SetFocus(true);
    }
}

/// <summary>The play button's internet check, against a time server that never answers.</summary>
public class MenuInternetCheckTests : MenuTest
{
    private void ForceInternet()
    {
        // The setting is supplied as if activated by an earlier run, then start-up runs until it
        // applies. The assert keeps the tests from passing with the check switched off.
        ActivatedInEarlierRun(("ForceInternet", "true"));
        StartUpUntilActivated();
        Assert.True(GameParameters.GetBoolean("ForceInternet"));
    }

    [Fact]
    public void Without_an_answer_the_no_internet_panel_shows_within_three_seconds_and_the_menu_stays()
    {
        // The silent server is put in use before the TimeManager exists, so the clock's requests
        // go to it from the start.
        using var server = new FakeTimeServer(TimeServerBehaviour.Silent, DateTime.UtcNow).Use();
        ForceInternet();
        new SceneObject("TimeManager").AddComponent<TimeManager>();
        Runtime.Step(0f);
        var panel = Menu.noInternetPanel!;
        var started = Time.RealTime;

        Menu.GoDrive();
        RealTimeFrames.StepFastUntil(() => panel.ActiveSelf);

        // Measured in real time, because the wait for the server does not follow the stepped
        // frames. The range leaves some room around three seconds for slow frames.
        Assert.InRange(Time.RealTime - started, 2.9, 3.3);
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        Assert.False(Menu.GetMenuBool("GoSelection"));
        // The panel closes by itself; 1.6 seconds of game time are enough for that.
        Runtime.RunSeconds(1.6f, 0.1f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Without_the_clock_the_check_is_skipped_with_a_warning()
    {
        ForceInternet();
        Menu.GoDrive();
        Runtime.RunFrames(2, Frame);
        Assert.Contains("TimeManager instance not found, skipping internet check", Logs.Warnings);
        // A missing clock does not block play: the same press that kept the menu in place with a
        // silent server moves on here.
        Assert.Equal(MenuScreen.ModeSelection, Menu.position);
    }
}

/// <summary>An online game started from the lobby, and a second player of the same server joining it.</summary>
public class MenuOnlineStartTests : MenuTest
{
    [Fact]
    public void A_room_created_from_the_lobby_loads_the_world_online_and_a_second_client_joins_it()
    {
        // Registers the game's real scenes, so the world is built and the room is really entered,
        // unlike in tests that register a small loader.
        Velmora.Game.Composition.GameScenes.RegisterAll();
        Menu.GoDrive();
        Menu.StartGame(1);
        Assert.Equal(MenuScreen.Lobby, Menu.position);
        // Reaching the lobby screen is immediate, but joining the server's lobby takes frames, and
        // the room is created after that.
        Assert.True(Runtime.RunUntil(() => Velmora.Rooms.Rooms.InLobby, 200, Frame));

        Menu.createCustomRoom!.CreateFastRoom();
        Assert.True(Runtime.RunUntil(() => Scenes.ActiveScene.Name == SceneNames.World, 300, Frame), "The world never loaded.");
        // An online start passes true to the garage's unload, while a game played alone passes
        // false.
        Assert.Contains("UnloadAll(true)", Menu.carShopManager!.requests);
        Assert.False(Velmora.Rooms.Rooms.OfflineMode);
        Assert.True(MultiplayerOrNot.MultiplayerOr);
        Assert.True(IsMenuOrNot.HasPassedMenu);
        Assert.Equal(1f, Velmora.Rooms.Rooms.LevelLoadingProgress);
        Assert.True(Runtime.RunUntil(() => Velmora.Rooms.Rooms.InRoom, 400, Frame), "The game never entered its room.");

        var second = Harness.AddPlayer("Second");
        second.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
        Harness.Settle();
        // The first client must count two players and the second must report itself in the room,
        // so both ends of the join are checked.
        Assert.True(Runtime.RunUntil(() => Velmora.Rooms.Rooms.CurrentRoom!.PlayerCount == 2, 200, Frame));
        Assert.True(second.Client.InRoom);
    }
}

/// <summary>The menu scene as a returning player's cold start builds it: the shop's count comes before the rule.</summary>
public class MenuReturningPlayerTests : MenuTest
{
    /// <summary>
    /// The callback writes the saved values of a player who has been here before. It is handed to
    /// the base constructor so that they are in place when the scene is built.
    /// </summary>
    public MenuReturningPlayerTests() : base(ownsFirstCar: true, () =>
    {
        Prefs.SetInt(MenuManager.TrafficKey, 1);
        Prefs.SetInt(Velmora.Game.Garage.CarShopManager.MenuEnterCountKey, 1);
    })
    { }

    [Fact]
    public void A_returning_players_cold_start_opens_the_daily_rewards_once()
    {
        // The saved count of 1 is raised to 2 during this start. The rewards need a count above
        // zero, so their rule has to run after the shop has loaded it.
        Assert.Equal(2, IsMenuOrNot.MenuEnterCount);
        Assert.Equal(1, Menu.DailyReward!.showRequests);
    }
}
