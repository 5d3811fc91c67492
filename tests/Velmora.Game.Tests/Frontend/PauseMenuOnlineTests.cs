/*
 * Runs the pause menu inside a built online world, where joined test players record the remote
 * calls that reach them. Scene tests begin with Up, which stores the frame-rate list, chosen index
 * and volume before the world comes up, then bring in others with Join or JoinNamed. They act
 * through the menu or the player info, let the harness settle so that calls arrive, and read the
 * recorded calls, the saved preferences and the hub's widgets. Player actions such as gifts,
 * profiles and teleports take no target of their own: openInfo must run first, because it sets the
 * player they go to.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Rooms;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Frontend;

/// <summary>The pause menu of an online game as the world scene builds it, with other players joining through the harness.</summary>
public sealed class PauseMenuOnlineTests : NetworkedCarTest
{
    private static PauseMenu Pause(Scene scene) => (PauseMenu)scene.Hub.pauseMenu!;

    private Scene Up()
    {
        // The toast template and the preferences have to stand before OwnCarUp brings the scene
        // up. Index 1 of "30,60" gives the 60 frames expected while driving, and 0.7 is the volume
        // expected back after a pause.
        Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        Prefs.SetString(PauseMenu.FpsIndexKey, "30,60");
        Prefs.SetInt(PauseMenu.SelectedFpsKey, 1);
        Prefs.SetFloat(SoundPreferences.VolumeKey, 0.7f);
        return OwnCarUp();
    }

    /// <summary>A player joins with a car that has announced its nickname.</summary>
    private (TestPlayer Player, int View) JoinNamed(string name)
    {
        var (player, view) = Join(name);
        WiredRelayOf(view);
        // The name travels as a call from the player's own car view, and the two frames after it
        // let the game handle it before a test looks the player up by name.
        Send(player, view, CarCalls.SetName, (object)new object?[] { view, name, 1 });
        Frame(2);
        return (player, view);
    }

    /// <summary>
    /// Both kinds of time request count together, so 0 proves that neither was sent to this player.
    /// </summary>
    private static int TimeRequests(TestPlayer player) =>
        player.Rpcs.Count(r => r.Method is CarCalls.HelicopterTimeUpdate or CarCalls.GameTimeUpdate);

    [Fact]
    public void Resuming_asks_the_first_other_player_for_both_times_and_nobody_when_alone()
    {
        var scene = Up();
        var pause = Pause(scene);
        // The first resume happens with nobody else in the room. Bo joins only afterwards, so his
        // count of 0 also shows that the lone resume left no request behind for a later joiner.
        pause.openPauseMenu();
        pause.continueToGame();
        Harness.Settle();
        var (bo, _) = Join("Bo");
        var (cy, _) = Join("Cy");
        Frame(2);
        Assert.Equal(0, TimeRequests(bo));

        pause.openPauseMenu();
        pause.continueToGame();
        Harness.Settle();

        // Comparing the whole sequence fixes the order, helicopter time before game time, and that
        // each is asked once. Bo joined before Cy, so he is the first other player and Cy must get
        // nothing.
        Assert.Equal(new[] { CarCalls.HelicopterTimeUpdate, CarCalls.GameTimeUpdate },
            bo.Rpcs.Where(r => r.Method is CarCalls.HelicopterTimeUpdate or CarCalls.GameTimeUpdate).Select(r => r.Method));
        Assert.Equal(0, TimeRequests(cy));
    }

    [Fact]
    public void While_paused_the_game_runs_at_30_and_silent_and_the_new_choices_apply_on_resume()
    {
        var scene = Up();
        var pause = Pause(scene);
        Assert.Equal(60, Time.TargetFrameRate);
        pause.openPauseMenu();
        Assert.True(PauseMenu.paused);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(0f, AudioListener.MasterVolume);

        // Both choices are made during the pause and must wait. The step forward from index 1
        // wraps to index 0, so the text already reads "30", while the volume stays 0 even after
        // three frames. On resume 0.3 becomes audible, and the rate stays 30 because that is now
        // the chosen entry.
        pause.volumeSlider!.Value = 0.3f;
        pause.ChangeFps(true);
        Frame(3);
        Assert.Equal(0f, AudioListener.MasterVolume);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal("30", pause.fpsText!.Text);

        pause.continueToGame();
        Assert.False(PauseMenu.paused);
        Assert.Equal(0.3f, AudioListener.MasterVolume);
        Assert.Equal(0.3f, Prefs.GetFloat(SoundPreferences.VolumeKey));
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.False(pause.PausePanel!.ActiveSelf);
    }

    [Fact]
    public void A_started_race_refuses_the_pause_with_a_toast()
    {
        var scene = Up();
        // Setting the flag directly is enough to make the menu refuse, so no race has to be run.
        scene.Hub.raceManager!.raceStarted = true;
        Pause(scene).openPauseMenu();
        Assert.False(PauseMenu.paused);
        Assert.False(Pause(scene).PausePanel!.ActiveSelf);
        // The message is read from the shared toast text, which exists only because Up registered
        // its template.
        Assert.Equal(PauseMenu.RacingToast, SSTools.msg_text!.Text);
    }

    [Fact]
    public void Online_the_traffic_switch_is_hidden_and_the_players_tab_shown()
    {
        var scene = Up();
        var pause = Pause(scene);
        // The single-player scene test expects the reverse of both lines.
        Assert.False(pause.trafficToggleObject!.Object.ActiveSelf);
        Assert.True(pause.roomListPage!.ActiveSelf);
    }

    [Fact]
    public void Minimising_the_window_with_the_menu_open_resumes_and_while_driving_changes_nothing()
    {
        var scene = Up();
        var pause = Pause(scene);
        // The first round trip happens while driving and must not open the menu. The second pause
        // comes with the menu open and must close it and bring back the 0.7 volume. Those checks
        // run before the runtime is unpaused, so it is the minimising that resumes the game, not
        // the return to the window.
        Runtime.SetPaused(true);
        Runtime.SetPaused(false);
        Assert.False(PauseMenu.paused);
        pause.openPauseMenu();
        Runtime.SetPaused(true);
        Assert.False(PauseMenu.paused);
        Assert.False(pause.PausePanel!.ActiveSelf);
        Assert.Equal(0.7f, AudioListener.MasterVolume);
        Runtime.SetPaused(false);
    }

    [Fact]
    public void Leaving_the_room_from_the_menu_loads_the_main_menu()
    {
        var scene = Up();
        var loaded = new List<string>();
        // The main menu is registered with a loader that only notes its name, so the test sees the
        // load without building the menu scene.
        Scenes.Register(SceneNames.MainMenu, () => loaded.Add(SceneNames.MainMenu));
        Pause(scene).goBackToMenu();
        // Leaving the room and loading the scene take several frames, so both are checked only
        // after 20.
        Frame(20);
        Assert.False(Velmora.Rooms.Rooms.InRoom);
        Assert.Contains(SceneNames.MainMenu, loaded);
    }

    // ---- the player list and the info rows ----

    private List<SceneObject> Rows(PauseMenu pause) =>
        pause.playerListUIController!.UIList!.Transform.Children.Select(t => t.Object).Where(o => o.ActiveSelf).ToList();

    [Fact]
    public void Opening_lists_the_room_at_once_and_a_row_opens_that_players_level_and_name_escaped()
    {
        var scene = Up();
        // The nickname carries markup on purpose: the panel must show it escaped, or a player
        // could format other players' labels through a name.
        var (bo, boView) = JoinNamed("<b>Bo</b>");
        Send(bo, boView, CarCalls.SendLevel, 12);
        Frame();
        var pause = Pause(scene);

        pause.openPauseMenu();
        Frame(3);
        // Rows skips inactive children of the list, so 2 means the own player and Bo. The own row
        // comes first, which makes index 1 Bo's.
        var rows = Rows(pause);
        Assert.Equal(2, rows.Count);
        rows[1].GetComponent<Button>()!.Press();

        Assert.True(scene.Hub.infoPanel!.ActiveSelf);
        Assert.Equal(RichText.Escape("<b>Bo</b>"), scene.Hub.playerName!.Text);
        Assert.Equal("Level <color=#FFA500>12", scene.Hub.playerLevel!.Text);
        pause.continueToGame();
        Assert.False(scene.Hub.infoPanel.ActiveSelf);
    }

    /// <summary>
    /// The fraction is cut, not rounded, so 12.9 still shows 12. A negative level means no data,
    /// whereas 0 is a real level and is shown.
    /// </summary>
    [Theory]
    [InlineData(12f, "Level <color=#FFA500>12")]
    [InlineData(12.9f, "Level <color=#FFA500>12")]
    [InlineData(-1f, "No <color=#FFA500>Data")]
    [InlineData(0f, "Level <color=#FFA500>0")]
    public void The_level_line_shows_the_whole_level_or_no_data(float level, string line) =>
        Assert.Equal(line, PlayerInfo.LevelLine(level));

    [Fact]
    public void A_player_whose_car_is_not_here_keeps_the_previous_level_line_and_a_car_without_a_level_shows_no_data()
    {
        var scene = Up();
        var (bo, boView) = JoinNamed("Bo");
        Join("Cy", withCar: false);
        var info = (PlayerInfo)scene.Spawn.carReferences!.playerInfo!;

        // Bo has a car but has not sent a level yet, so the line says there is no data. After his
        // level 4 arrives, the panel has to be opened again to show it.
        info.openInfo("Bo");
        Assert.Equal(PlayerInfo.NoDataLine, scene.Hub.playerLevel!.Text);
        Send(bo, boView, CarCalls.SendLevel, 4);
        Frame();
        info.openInfo("Bo");
        Assert.Equal("Level <color=#FFA500>4", scene.Hub.playerLevel.Text);
        // Cy joined without a car, so there is no level to read: the name changes to Cy while the
        // line keeps Bo's 4.
        info.openInfo("Cy");
        Assert.Equal(RichText.Escape("Cy"), scene.Hub.playerName!.Text);
        Assert.Equal("Level <color=#FFA500>4", scene.Hub.playerLevel.Text);
    }

    /// <summary>
    /// The cases fail for different reasons: "" and "abc" are no numbers, "-500" and "0" are not
    /// positive, and "99999999999" is beyond the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("-500")]
    [InlineData("0")]
    [InlineData("99999999999")]
    public void A_gift_that_is_not_a_positive_whole_amount_sends_nothing_and_stays_typed(string amount)
    {
        var scene = Up();
        var (bo, boView) = JoinNamed("Bo");
        var info = (PlayerInfo)scene.Spawn.carReferences!.playerInfo!;
        info.openInfo("Bo");
        scene.Hub.moneyInput!.Text = amount;

        Pause(scene).SendMoney();
        // Settling first gives a wrongly sent gift time to arrive, so its absence means something.
        Harness.Settle();

        Assert.DoesNotContain(bo.Rpcs, r => r.Method == CarCalls.MoneyGive);
        Assert.Equal(amount, scene.Hub.moneyInput.Text);
    }

    [Fact]
    public void A_positive_gift_goes_to_the_shown_player_and_clears_the_input()
    {
        var scene = Up();
        // Money is added first so that the balance covers the gift of 250.
        MarketManager.AddMoney(false, 5000, 0, false);
        var (bo, boView) = JoinNamed("Bo");
        var info = (PlayerInfo)scene.Spawn.carReferences!.playerInfo!;
        info.openInfo("Bo");
        scene.Hub.moneyInput!.Text = "250";

        Pause(scene).SendMoney();
        Harness.Settle();

        var gift = Assert.Single(bo.Rpcs, r => r.Method == CarCalls.MoneyGive);
        // The amount is looked for among the int arguments, so the check does not depend on its
        // position in the call.
        Assert.Contains(250, gift.Args.OfType<int>());
        Assert.Equal("", scene.Hub.moneyInput.Text);
    }

    [Fact]
    public void The_profile_request_goes_to_that_player_only_and_opens_the_statistics_panel()
    {
        var scene = Up();
        var (bo, _) = JoinNamed("Bo");
        // Cy is there to show that the request is addressed to one player and not sent to the
        // whole room.
        var (cy, _) = Join("Cy");
        // The game's statistics panel, which opens in its loading state while the answer comes.
        scene.Hub.playerStatistics = PlayerStatistics.BuildGamePanel(new SceneObject("Hud").Transform);
        var info = (PlayerInfo)scene.Spawn.carReferences!.playerInfo!;
        info.openInfo("Bo");

        Pause(scene).ShowProfile();
        Harness.Settle();

        Assert.Single(bo.Rpcs, r => r.Method == CarCalls.RequestStats);
        Assert.DoesNotContain(cy.Rpcs, r => r.Method == CarCalls.RequestStats);
        var statistics = scene.Hub.playerStatistics!;
        Assert.True(statistics.characterStatisticsPanel!.ActiveSelf);
        Assert.True(statistics.loadingText!.ActiveSelf);
        Assert.False(statistics.statisticsPanel!.ActiveSelf);
    }

    [Fact]
    public void A_profile_for_a_name_no_longer_in_the_room_sends_nothing_and_logs_the_name()
    {
        var scene = Up();
        var (bo, _) = Join("Bo");
        var info = (PlayerInfo)scene.Spawn.carReferences!.playerInfo!;
        // The panel accepts a name nobody has; the lookup fails only when the profile is asked
        // for. Bo is present to show that the request does not fall to some other player.
        info.openInfo("Zed");
        Pause(scene).ShowProfile();
        Harness.Settle();
        Assert.DoesNotContain(bo.Rpcs, r => r.Method == CarCalls.RequestStats);
        Assert.Contains(PlayerInfo.NoPlayerError + "Zed", Logs.Errors);
    }

    [Fact]
    public void The_teleport_request_reaches_the_shown_player_and_the_game_goes_on()
    {
        var scene = Up();
        var (bo, boView) = JoinNamed("Bo");
        var pause = Pause(scene);
        // The menu is opened first so that the closing checks prove something: sending the request
        // must itself resume the game and close the info panel.
        pause.openPauseMenu();
        ((PlayerInfo)scene.Spawn.carReferences!.playerInfo!).openInfo("Bo");

        pause.SendTP();
        Harness.Settle();

        Assert.Single(bo.Rpcs, r => r.Method == CarCalls.TPReq);
        Assert.False(PauseMenu.paused);
        Assert.False(scene.Hub.infoPanel!.ActiveSelf);
    }

    [Fact]
    public void Name_tags_hide_only_other_players_cars_tags()
    {
        var scene = Up();
        var (_, boView) = JoinNamed("Bo");
        var bo = RelayOf(boView).carReferences!;
        var own = scene.Spawn.carReferences!;
        // Both tags are switched on beforehand, so a hidden tag afterwards can only come from the
        // switch, and the own tag staying visible shows that the own car is left out.
        own.nameTag!.SetActive(true);
        bo.nameTag!.SetActive(true);

        Pause(scene).nameTags!.ChangeToogle(false);

        Assert.False(bo.nameTag.ActiveSelf);
        Assert.True(own.nameTag.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(ShowNametags.NametagKey));
        Pause(scene).nameTags!.ChangeToogle(true);
        Assert.True(bo.nameTag.ActiveSelf);
    }
}
