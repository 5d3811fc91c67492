/*
 * Drives the built menu scene through its state machine and its controls, and checks that the two
 * agree. One group of tests opens a screen by its code, waits out the fade and compares the panels
 * left on with a table. The other group presses buttons, directly or with a simulated mouse, and
 * reads the screen code from Menu.position. The fade wait matters in both, because a closing panel
 * stays active for a while after the position has changed. The last tests cover the loading
 * overlay and the showroom's opening view.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Tests.Frontend;

/// <summary>The menu scene's panels follow the state machine, and its buttons drive it.</summary>
public class MenuSceneTests : MenuTest
{
    private const double Fade = 0.3;

    // Everything on the menu canvas sits under the one full-size rect that the banner raises.
    private Transform Canvas => SceneObject.FindByName("MenuCanvas")!.Transform.Find(MainMenuScene.RaisedRootName)!;

    /// <summary>The menu canvas's panels that are switched on.</summary>
    private List<string> ShownPanels()
    {
        // Collects panel names, not holder names: on the garage screen the child CarShop adds
        // GaragePanel, next to CarFeatures and RevButtonHolder, which are direct children and add
        // their own names.
        var shown = new List<string>();
        foreach (var child in Canvas.Children)
        {
            var name = child.Object.Name;
            if (name.EndsWith("Animator", StringComparison.Ordinal) || name == "PurchaseButton") continue;
            // The character editor stays awake beside its panel (with the arrows it shows while editing).
            if (name == "CharacterEditor") continue;
            // The car shop's and the spoiler screen's holders stay on; their panels are what show and hide.
            if (name is "CarShop" or "Spoilers")
            {
                // The holder's own active flag is not read, since it says nothing about what the
                // player sees. A holder without the expected panel child ends the test with an
                // exception rather than counting as hidden.
                var panel = name == "CarShop" ? "GaragePanel" : "SpoilerPanel";
                if (child.Find(panel)!.Object.ActiveSelf) shown.Add(panel);
                continue;
            }
            // So do the settings screen's (it writes the first-run settings when the menu starts) and the
            // follow-us gifts' (it pays a gift on the return from a page wherever the menu is).
            if (name is "Settings" or "FollowUs")
            {
                var panel = name == "Settings" ? "SettingsPanel" : "FollowPanel";
                if (child.Find(panel)!.Object.ActiveSelf) shown.Add(panel);
                continue;
            }
            // ActiveSelf is the child's own switch, so a panel in the middle of fading out still
            // counts as shown. Callers therefore run the fade time first.
            if (child.Object.ActiveSelf) shown.Add(name);
        }
        return shown;
    }

    /// <summary>
    /// Maps a screen's float code to the full set of panels expected on it. Nested screens keep the
    /// panels beneath them on, so RegionSelection lists four: main, mode selection, lobby and
    /// region. LookMenu and LookGarage expect an empty set, which proves that everything else was
    /// switched off.
    /// </summary>
    public static TheoryData<float, string[]> PanelsByScreen => new()
    {
        { MenuScreen.MainMenu, ["MainScreen"] },
        { MenuScreen.Garage, ["GaragePanel", "CarFeatures", "RevButtonHolder"] },
        { MenuScreen.Customize, ["CustomizePanel"] },
        { MenuScreen.BodyPaint, ["BodyPaintPanel", "LiveryPanel", "ColorPanel"] },
        { MenuScreen.Rims, ["RimsPanel", "ColorPanel"] },
        { MenuScreen.WindowTint, ["WindowTintPanel", "ColorPanel"] },
        { MenuScreen.Plates, ["PlatePanel"] },
        { MenuScreen.Tuning, ["TuningPanel"] },
        { MenuScreen.Spoilers, ["SpoilerPanel"] },
        { MenuScreen.Neon, ["NeonPanel", "ColorPanel"] },
        { MenuScreen.Upgrades, ["UpgradePanel", "CarFeatures"] },
        { MenuScreen.Settings, ["MainScreen", "SettingsPanel"] },
        { MenuScreen.FollowUs, ["MainScreen", "FollowPanel"] },
        { MenuScreen.ModeSelection, ["MainScreen", "ModeSelectionPanel"] },
        { MenuScreen.Lobby, ["MainScreen", "ModeSelectionPanel", "LobbyPanel"] },
        { MenuScreen.RegionSelection, ["MainScreen", "ModeSelectionPanel", "LobbyPanel", "RegionPanel"] },
        { MenuScreen.CreateRoom, ["MainScreen", "ModeSelectionPanel", "LobbyPanel", "CreateRoomPanel"] },
        { MenuScreen.JoinRoom, ["MainScreen", "ModeSelectionPanel", "LobbyPanel", "JoinRoomPanel"] },
        { MenuScreen.Statistics, ["StatisticsPanel"] },
        { MenuScreen.CharacterEditor, ["CharacterPanel"] },
        { MenuScreen.LookMenu, [] },
        { MenuScreen.PhotoMode, ["PhotoModePanel"] },
        { MenuScreen.LookGarage, [] },
    };

    [Theory]
    [MemberData(nameof(PanelsByScreen))]
    public void Each_screen_shows_its_own_panels_and_nothing_else(float code, string[] panels)
    {
        OpenFromMainMenu(code);
        Runtime.RunSeconds(Fade, Frame);
        // Both sides are sorted because the canvas's child order is not under test. A missing,
        // extra or repeated name still fails.
        Assert.Equal(panels.Order(), ShownPanels().Order());
    }

    [Fact]
    public void The_rims_screen_alone_shows_the_rims_and_calipers_tabs()
    {
        OpenFromMainMenu(MenuScreen.BodyPaint);
        Runtime.RunSeconds(Fade, Frame);
        Assert.False(Menu.placementObject!.ActiveSelf);
        // Body paint steps back to the customise screen, and from there GoColor(2) opens the rims.
        // The tabs are checked on both screens, so a tab object that never changed state would
        // fail one of the two asserts.
        Menu.GoBack();
        Menu.GoColor(2);
        Runtime.RunSeconds(Fade, Frame);
        Assert.True(Menu.placementObject.ActiveSelf);
    }

    /// <summary>Screens with a back button of their own: pressing it goes where the back step goes.</summary>
    public static TheoryData<float, string, float> BackButtons => new()
    {
        { MenuScreen.Garage, "CarShop/GaragePanel", MenuScreen.MainMenu },
        { MenuScreen.Customize, "CustomizePanel", MenuScreen.Garage },
        { MenuScreen.BodyPaint, "BodyPaintPanel", MenuScreen.Customize },
        { MenuScreen.BodyPaint, "LiveryPanel", MenuScreen.Customize },
        { MenuScreen.Rims, "RimsPanel", MenuScreen.Customize },
        { MenuScreen.WindowTint, "WindowTintPanel", MenuScreen.Customize },
        { MenuScreen.Plates, "PlatePanel", MenuScreen.Customize },
        { MenuScreen.Tuning, "TuningPanel", MenuScreen.Customize },
        { MenuScreen.Spoilers, "Spoilers/SpoilerPanel", MenuScreen.Customize },
        { MenuScreen.Neon, "NeonPanel", MenuScreen.Customize },
        { MenuScreen.Upgrades, "UpgradePanel", MenuScreen.Garage },
        { MenuScreen.Settings, "Settings/SettingsPanel", MenuScreen.MainMenu },
        { MenuScreen.FollowUs, "FollowUs/FollowPanel", MenuScreen.MainMenu },
        { MenuScreen.ModeSelection, "ModeSelectionPanel", MenuScreen.MainMenu },
        { MenuScreen.Lobby, "LobbyPanel", MenuScreen.ModeSelection },
        { MenuScreen.RegionSelection, "RegionPanel", MenuScreen.Lobby },
        { MenuScreen.CreateRoom, "CreateRoomPanel", MenuScreen.Lobby },
        { MenuScreen.JoinRoom, "JoinRoomPanel", MenuScreen.Lobby },
        { MenuScreen.Statistics, "StatisticsPanel", MenuScreen.MainMenu },
        { MenuScreen.CharacterEditor, "CharacterPanel", MenuScreen.Statistics },
        { MenuScreen.PhotoMode, "PhotoModePanel", MenuScreen.MainMenu },
    };

    [Theory]
    [MemberData(nameof(BackButtons))]
    public void A_screen_panels_back_button_steps_back(float code, string panel, float to)
    {
        OpenFromMainMenu(code);
        Runtime.RunSeconds(Fade, Frame);
        // The panel path starts at the raised root, so panels inside a holder carry its name, as
        // in "Spoilers/SpoilerPanel". The button is then looked up inside that panel, which tells
        // it apart from the other panels' buttons of the same name.
        Canvas.Find(panel)!.Find("Frame/BackButton")!.Object.GetComponent<Button>()!.Press();
        // Read without stepping a frame: the press itself must change the position, and only the
        // panels' fade takes time.
        Assert.Equal(to, Menu.position);
    }

    /// <summary>Buttons a player presses, by name, in order, and the screen they reach.</summary>
    public static TheoryData<string[], float> ButtonWalks => new()
    {
        { ["GarageButton"], MenuScreen.Garage },
        { ["GarageButton", "UpgradeButton"], MenuScreen.Upgrades },
        { ["GarageButton", "CustomizeButton", "Customize 4"], MenuScreen.Plates },
        { ["GarageButton", "CustomizeButton", "Customize 1", "NextType"], MenuScreen.BodyPaint },
        { ["ProfileButton", "EditCharacterButton"], MenuScreen.CharacterEditor },
        { ["SettingsButton"], MenuScreen.Settings },
        { ["FollowUsButton"], MenuScreen.FollowUs },
        { ["PlayButton", "OnlineButton", "RegionButton"], MenuScreen.RegionSelection },
        { ["PlayButton", "OnlineButton", "CreateRoomButton", "PrivateToggle"], MenuScreen.CreateRoom },
    };

    [Theory]
    [MemberData(nameof(ButtonWalks))]
    public void The_menu_buttons_open_their_screens(string[] buttons, float reached)
    {
        foreach (var name in buttons)
        {
            // Lets the previous screen finish closing before the next control is looked up by
            // name, so that leftovers of the old screen do not add a second match.
            Runtime.RunSeconds(Fade, Frame);
            // Single throws on no match and on two, so a walk also fails when a name is missing or
            // ambiguous. Selectable covers buttons and toggles alike, and a toggle is switched on
            // through its property instead of being pressed.
            var target = SceneObject.FindAll<Selectable>().Single(s => s.Name == name);
            if (target is Button button) button.Press();
            else if (target is Toggle toggle) toggle.IsOn = true;
        }
        // Checked once, after the whole walk. Walks ending in NextType or PrivateToggle show that
        // those controls leave the player on the same screen.
        Assert.Equal(reached, Menu.position);
    }

    /// <summary>
    /// Clicks through the input system instead of calling Press, so whatever lies over the button
    /// can block it. The pointer goes to the centre of the button's screen bounds, which are read
    /// after the fade.
    /// </summary>
    private void ClickOn(string buttonName)
    {
        Runtime.RunSeconds(Fade, Frame);
        var button = SceneObject.FindAll<Button>().Single(b => b.Name == buttonName);
        var center = button.GetComponent<UiRect>()!.ScreenBounds().Center;
        InputDriver.SetMousePosition(center);
        // Press and release fall in separate frames, so the UI sees the button held in one frame
        // and let go in the next.
        InputDriver.HoldMouseButton();
        Runtime.Step(Frame);
        InputDriver.ReleaseMouseButton();
        Runtime.Step(Frame);
    }

    [Fact]
    public void Clicks_with_the_mouse_reach_the_buttons_of_the_shown_screen_through_the_hidden_ones()
    {
        // Fixes the screen size before any bounds are read, so the click positions do not depend
        // on an earlier size.
        Screen.SetSize(1280, 720);
        ClickOn("GarageButton");
        Assert.Equal(MenuScreen.Garage, Menu.position);
        ClickOn("CustomizeButton");
        ClickOn("Customize 2");
        Assert.Equal(MenuScreen.Rims, Menu.position);
        ClickOn("CalipersTab");
        // The calipers tab changes which part gets painted, placement 1, and not the screen. The
        // back click below therefore still starts from the rims.
        Assert.Equal(1, Menu.wheelColor!.paintPlacement);

        ClickOn("BackButton"); // the rims screen's own: the only back button shown
        Assert.Equal(MenuScreen.Customize, Menu.position);
    }

    [Fact]
    public void The_private_toggle_selects_a_private_room()
    {
        OpenFromMainMenu(MenuScreen.CreateRoom);
        Runtime.RunSeconds(Fade, Frame);
        // Setting the toggle runs its change handler, which must update the static isPrivate flag
        // and switch the public toggle off. Exactly one of the two stays on.
        Menu.createCustomRoom!.privateToggle!.IsOn = true;
        Assert.True(CreateCustomRoom.isPrivate);
        Assert.False(Menu.createCustomRoom.publicToggle!.IsOn);
    }

    [Fact]
    public void A_closing_panel_takes_no_clicks_while_it_fades()
    {
        Menu.GoGarage(false);
        // One frame is far shorter than the fade, so the panel is caught half closed: still active
        // and visible, but already letting clicks through to what lies beneath it.
        Runtime.Step(Frame);
        var main = Canvas.Find("MainScreen")!.Object;
        Assert.True(main.ActiveSelf);
        Assert.False(main.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Runtime.RunSeconds(Fade, Frame);
        Assert.False(main.ActiveSelf);
    }

    [Fact]
    public void The_menu_takes_the_loading_overlay_down_once_it_has_started()
    {
        // Starts from an empty runtime because the overlay has to exist, and be showing, before
        // the menu scene is built.
        Runtime.Reset();
        var overlay = LoadingScreenManager.Create();
        overlay.Show();
        // Without this check the final assert would also pass for an overlay that had never been
        // shown.
        Assert.True(overlay.isEnabled);
        MainMenuScene.Build();
        Runtime.Step(Frame);
        Assert.False(overlay.isEnabled);
    }

    [Fact]
    public void The_showroom_opens_on_the_main_view_with_the_shown_car_on_the_turntable()
    {
        Assert.Equal(0, Menu.menuCameraRotate!.currentView);
        Assert.NotNull(SceneObject.FindByName("ShownCar"));
        // The camera that the menu refers to and the object carrying the view rotation must be the
        // same one, or changing views would turn something else.
        Assert.Equal(Menu.cameraObject, Menu.menuCameraRotate.Object);
        Assert.NotEqual("", Menu.carFeatures!.carNameText!.Text);
    }
}
