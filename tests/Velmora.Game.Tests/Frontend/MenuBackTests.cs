/*
 * Checks what a step back in the menu does: which screen it leads to, which menu bools stay on,
 * what the screen left behind is asked to do, where the camera goes and when an interstitial is
 * requested. A test walks to a screen with OpenFromMainMenu, calls GoBack or presses the back key,
 * and then reads the menu's position and the recorded requests. The walk records requests too, so
 * they are cleared before the step when the exit steps are compared. Ad requests are found through
 * the analytics events of refused interstitials.
 */
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Tests.Frontend;

public class MenuBackTests : MenuTest
{
    /// <summary>
    /// Requests are recorded as text with their arguments, so a call with another argument does not
    /// match. The spoiler screen expects the same call with 2 in place of 1.
    /// </summary>
    private const string Purchase = "shopLinker.ExitPurchaseButton(1)";
    private const string TextureOn = "carColor.UpdateCustomTexture(true)";

    /// <summary>From each screen: where back leads, the menu bools on afterwards, and what the screens are asked.</summary>
    public static TheoryData<float, float, string[], string[]> BackTable => new()
    {
        { MenuScreen.Garage, MenuScreen.MainMenu, ["OnMenu"], ["carShopManager.RevertOwnedCar"] },
        { MenuScreen.Customize, MenuScreen.Garage, ["GoGarage"], ["carColor.UpdateCustomTexture(false)"] },
        { MenuScreen.BodyPaint, MenuScreen.Customize, ["GoGarage", "GoCustomize"],
            // The paint screen puts the saved paint back on leaving, which hides the purchase button as well.
            ["carColor.Exit", TextureOn, "liveryCreator.ExitLiveryCreator", Purchase, Purchase] },
        { MenuScreen.Rims, MenuScreen.Customize, ["GoGarage", "GoCustomize"], ["wheelColor.SetColor", TextureOn, Purchase] },
        { MenuScreen.WindowTint, MenuScreen.Customize, ["GoGarage", "GoCustomize"], ["glassColor.SetColor", TextureOn, Purchase] },
        // The plate and spoiler screens hide their own purchase buttons as they put the saved look back.
        { MenuScreen.Plates, MenuScreen.Customize, ["GoGarage", "GoCustomize"], ["carPlate.SetPlate", TextureOn, Purchase] },
        { MenuScreen.Tuning, MenuScreen.Customize, ["GoGarage", "GoCustomize"], ["tuning.SetTuning", TextureOn, Purchase] },
        { MenuScreen.Spoilers, MenuScreen.Customize, ["GoGarage", "GoCustomize"], ["spoilerManager.CloseSpoilerMenu", "spoilerManager.SetSpoiler(0)", TextureOn, "shopLinker.ExitPurchaseButton(2)"] },
        { MenuScreen.Neon, MenuScreen.Customize, ["GoGarage", "GoCustomize"], ["neonColor.Exit", TextureOn, Purchase] },
        { MenuScreen.Upgrades, MenuScreen.Garage, ["GoGarage"], [] },
        { MenuScreen.Settings, MenuScreen.MainMenu, ["OnMenu"], ["sm.CloseSettings"] },
        { MenuScreen.FollowUs, MenuScreen.MainMenu, ["OnMenu"], [] },
        { MenuScreen.ModeSelection, MenuScreen.MainMenu, ["OnMenu"], [] },
        { MenuScreen.Lobby, MenuScreen.ModeSelection, ["OnMenu", "GoSelection"], [] },
        { MenuScreen.RegionSelection, MenuScreen.Lobby, ["OnMenu", "GoSelection", "GoConnect"], [] },
        { MenuScreen.CreateRoom, MenuScreen.Lobby, ["OnMenu", "GoSelection", "GoConnect"], [] },
        { MenuScreen.JoinRoom, MenuScreen.Lobby, ["OnMenu", "GoSelection", "GoConnect"], [] },
        { MenuScreen.Statistics, MenuScreen.MainMenu, ["OnMenu"], [] },
        { MenuScreen.CharacterEditor, MenuScreen.Statistics, ["OnMenu", "GoStatistics"], ["menuCharacterSelector.CloseCharacterPanel"] },
        { MenuScreen.LookMenu, MenuScreen.MainMenu, ["OnMenu"], ["photoModeMenu.GoBack"] },
        { MenuScreen.PhotoMode, MenuScreen.MainMenu, ["OnMenu"], ["photoModeMenu.GoBack"] },
        { MenuScreen.LookGarage, MenuScreen.Garage, ["GoGarage"], [] },
    };

    [Theory]
    [MemberData(nameof(BackTable))]
    public void Back_leads_one_screen_up_and_runs_the_exit_steps_of_the_screen_left(float from, float to, string[] boolsOn, string[] requests)
    {
        OpenFromMainMenu(from);
        // Opening the screen makes requests of its own; without this they would be counted among
        // the exit steps.
        ClearRequests();

        Menu.GoBack();

        Assert.Equal(to, Menu.position);
        // No special position may be left behind, whichever screen was open.
        Assert.Equal(0f, Menu.specPos);
        // Parent screens keep their bools on: back from the rims leaves GoGarage and GoCustomize,
        // because the customise screen lies inside the garage.
        Assert.Equal(boolsOn.Order(), MenuBoolsOn().Order());
        // These three animators belong to single customisation screens, and a step back must leave
        // all of them off, even if another screen was open.
        Assert.False(Menu.color!.GetBool(MenuManager.ColorParameter));
        Assert.False(Menu.plateAnimator!.GetBool(MenuManager.PlateParameter));
        Assert.False(Menu.tuningAnimator!.GetBool(MenuManager.TuningParameter));
        // Both sides are sorted, so the order of the steps is free but their number counts:
        // leaving the body paint has to ask for the purchase exit twice.
        Assert.Equal(requests.Order(), Requests().Order());
        // The warning is what a position without a way back produces, so its absence shows that
        // the menu knew the screen.
        Assert.DoesNotContain(Logs.Warnings, w => w.StartsWith("Unexpected position value", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(MenuScreen.Garage, 0)]
    [InlineData(MenuScreen.Customize, 1)]
    [InlineData(MenuScreen.Rims, 1)]
    [InlineData(MenuScreen.Plates, 1)]
    [InlineData(MenuScreen.PhotoMode, 0)]
    [InlineData(MenuScreen.LookMenu, 0)]
    [InlineData(MenuScreen.WindowTint, 3)]
    [InlineData(MenuScreen.Upgrades, 3)]
    public void Leaving_a_showroom_screen_takes_the_camera_to_its_parent_view(float from, int view)
    {
        // A 3 in the rows means that the spare view is kept: leaving the window tint or the
        // upgrades starts no flight, while the garage leads to view 0 and the rims to view 1.
        OpenFromMainMenu(from);
        Menu.menuCameraRotate!.AnimateCamera(3); // the spare view: only a change of view moves it away
        Menu.GoBack();
        Assert.Equal(view, Menu.menuCameraRotate.currentView);
    }

    [Fact]
    public void Back_on_the_main_menu_changes_nothing_and_warns_with_the_code()
    {
        Menu.GoBack();
        Assert.Equal(MenuScreen.MainMenu, Menu.position);
        // The main menu has no parent, so its own bool has to stay on.
        Assert.Equal(["OnMenu"], MenuBoolsOn());
        // The number in the warning is the position at which back was pressed, here -1 for the
        // main menu.
        Assert.Contains("Unexpected position value: -1", Logs.Warnings);
    }

    [Fact]
    public void Back_hides_the_special_paint_notice_on_every_step()
    {
        var notice = new SceneObject("SpecialPaintPurchased");
        Menu.carColor!.SpecialPaintPurchased = notice;
        // The statistics have nothing to do with paint, which shows that the notice is hidden on a
        // step from an unrelated screen as well.
        OpenFromMainMenu(MenuScreen.Statistics);
        Menu.GoBack();
        Assert.False(notice.ActiveSelf);
    }

    [Theory]
    [InlineData(0, MenuScreen.Customize, null)]
    [InlineData(1, MenuScreen.Upgrades, null)]
    [InlineData(2, MenuScreen.Customize, "customize_return")]
    [InlineData(2, MenuScreen.Upgrades, "upgrade_return")]
    [InlineData(5, MenuScreen.Upgrades, "upgrade_return")]
    public void Leaving_the_customise_or_upgrade_screen_asks_for_an_interstitial_from_the_second_menu_entry(int menuEnterCount, float from, string? trigger)
    {
        StartUpUntilActivated();
        // Set after the start-up and before the screen opens, so the start-up cannot change the
        // number the row asks for.
        IsMenuOrNot.MenuEnterCount = menuEnterCount;
        OpenFromMainMenu(from);
        // The customisation screens below the customise menu never ask.
        if (from == MenuScreen.Customize)
        {
            // Goes one level below the customise screen and back. The list must still be empty, so
            // the request expected at the end can only come from leaving the customise screen
            // itself.
            Menu.GoColor(3);
            Menu.GoBack();
            Assert.Empty(InterstitialRequests());
        }

        Menu.GoBack();

        // The whole list is compared: no entry for 0 or 1 menu entries, and from 2 on exactly one,
        // named after the screen left.
        Assert.Equal(trigger == null ? Array.Empty<string>() : [trigger], InterstitialRequests());
    }

    // Without an initialised ad layer every request is turned down, and each one is logged with its trigger.
    private string[] InterstitialRequests() => Analytics.Events
        .Where(e => e.Name == AdManager.InterstitialBlockedEvent)
        .Select(e => e.Parameters.First(p => p.Name == "ad_trigger").ValueText)
        .ToArray();

    [Fact]
    public void Leaving_the_mode_selection_logs_the_go_back_choice()
    {
        CreateHub();
        // Waits for the analytics to be ready before the screen is left, so the event is not sent
        // too early.
        StepUntil(() => GameParameters.IsFirebaseInitialized);
        OpenFromMainMenu(MenuScreen.ModeSelection);
        Menu.GoBack();
        var e = Assert.Single(Analytics.Named("game_mode_selected"));
        // The event may carry other parameters, but only one of this name.
        Assert.Equal("go_back", Assert.Single(e.Parameters, p => p.Name == "game_mode").StringValue);
    }

    [Fact]
    public void The_back_key_steps_back_once_per_press_however_long_it_is_held()
    {
        // Starts three levels below the main menu, so a key that repeated while held would end
        // further up than the customise screen.
        OpenFromMainMenu(MenuScreen.BodyPaint);

        InputDriver.HoldKey(Key.Escape);
        // Thirty frames with the key down must count as one press.
        Runtime.RunFrames(30, Frame);
        Assert.Equal(MenuScreen.Customize, Menu.position);

        InputDriver.ReleaseKey(Key.Escape);
        // The release needs frames in which it is seen; only then is the key going down again a
        // new press.
        Runtime.RunFrames(2, Frame);
        InputDriver.HoldKey(Key.Escape);
        Runtime.RunFrames(2, Frame);
        Assert.Equal(MenuScreen.Garage, Menu.position);
        InputDriver.ReleaseKey(Key.Escape);
    }

    [Fact]
    public void The_character_editor_puts_the_menu_back_on_the_profile_when_it_closes()
    {
        OpenFromMainMenu(MenuScreen.CharacterEditor);
        var editor = Menu.menuCharacterSelector!;
        // The panel has to be open first, otherwise finding it closed at the end would prove
        // nothing.
        Assert.True(editor.panel!.Object.ActiveSelf);

        Menu.GoBack();

        // Closing the editor leads to the statistics it was opened from, not to the main menu.
        Assert.Equal(MenuScreen.Statistics, Menu.position);
        Assert.False(editor.panel.Object.ActiveSelf);
    }
}
