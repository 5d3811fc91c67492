/*
 * Leaves the open screen. GoBack switches on position, turns off the flags and panels that the
 * matching opener turned on, lets the screen's component finish, and moves position to the parent
 * screen. The openers refuse to run unless position holds the screen they start from, so a wrong
 * parent here would block them. Customisation screens go back to Customize, which goes back to
 * Garage and then to MainMenu. BackToMainMenu repeats GoBack every 0.1 s until position is
 * MainMenu, so its loop ends only if these cases keep leading there.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Frontend;

// Closing the open screen: one step back toward the main menu, with the exit steps of the screen left.
public sealed partial class MenuManager
{
    /// <summary>
    /// Shorter than the 0.45 and 0.5 delays given to GCCollect below, so on screens that schedule
    /// both, LateClose is due first.
    /// </summary>
    public const float LateCloseDelay = 0.34f;

    /// <summary>Closes the open screen; on the main menu it only logs a warning.</summary>
    public void GoBack()
    {
        // These two resets come before the switch, so they run for every screen, the main menu
        // included. Enter sets specPos again when a customisation screen opens.
        specPos = MenuScreen.Section.None;
        carColor?.SpecialPaintPurchased?.SetActive(false);

        // position is compared exactly with MenuScreen constants, which works because the menu
        // assigns it from those same constants and never computes it.
        switch (position)
        {
            case MenuScreen.Garage:
                // Mirrors GoGarage: the GoGarage and OnMenu flags swap back, and the camera
                // returns from view 1 to view 0.
                SetMenu("GoGarage", false);
                position = MenuScreen.MainMenu;
                menuCameraRotate?.AnimateCamera(0);
                carShopManager?.RevertOwnedCar();
                SetMenu("OnMenu", true);
                break;
            case MenuScreen.Customize:
                CustomizeButtons?.SetActive(false);
                SetMenu("GoCustomize", false);
                color?.SetBool(ColorParameter, false);
                position = MenuScreen.Garage;
                // The argument is false whenever the menu leaves Customize, here or through
                // GoColor, and true whenever it arrives there. Keep that pairing when adding a
                // screen.
                carColor?.UpdateCustomTexture(false);
                Schedule(nameof(LateClose), LateCloseDelay);
                menuCameraRotate?.AnimateCamera(1);
                Interstitial("customize_return");
                break;
            case MenuScreen.BodyPaint:
                color?.SetBool(ColorParameter, false);
                SetMenu("GoDecal", false);
                liveryCreator?.ExitLiveryCreator();
                carColor?.Exit();
                CloseCustomisationScreen();
                break;
            case MenuScreen.Rims:
                color?.SetBool(ColorParameter, false);
                SetMenu("ItemCustomizing", false);
                wheelColor?.SetColor();
                // GoColor moved the camera to view 4 for the rims, so it must return to view 1.
                // The tint, tuning and neon screens never move it and need no such step.
                menuCameraRotate?.AnimateCamera(1);
                CloseCustomisationScreen();
                break;
            case MenuScreen.WindowTint:
                color?.SetBool(ColorParameter, false);
                SetMenu("ItemCustomizing", false);
                glassColor?.SetColor();
                CloseCustomisationScreen();
                break;
            case MenuScreen.Plates:
                // The plate screen keeps its purchase button as it is.
                plateAnimator?.SetBool(PlateParameter, false);
                SetMenu("ItemCustomizing", false);
                carPlate?.SetPlate();
                carColor?.UpdateCustomTexture(true);
                position = MenuScreen.Customize;
                // Undoes the move to view 2 made when the plate screen opened.
                menuCameraRotate?.AnimateCamera(1);
                break;
            case MenuScreen.Tuning:
                tuningAnimator?.SetBool(TuningParameter, false);
                SetMenu("ItemCustomizing", false);
                tuning?.SetTuning();
                CloseCustomisationScreen();
                break;
            case MenuScreen.Spoilers:
                // The spoiler screen resets its own purchase button.
                SetMenu("GoSpoiler", false);
                spoilerManager?.CloseSpoilerMenu();
                carColor?.UpdateCustomTexture(true);
                position = MenuScreen.Customize;
                break;
            case MenuScreen.Neon:
                color?.SetBool(ColorParameter, false);
                SetMenu("ItemCustomizing", false);
                neonColor?.Exit();
                CloseCustomisationScreen();
                break;
            case MenuScreen.Upgrades:
                UpgradeButtons?.SetActive(false);
                SetMenu("GoUpgrade", false);
                position = MenuScreen.Garage;
                Schedule(nameof(LateClose), LateCloseDelay);
                Interstitial("upgrade_return");
                break;
            case MenuScreen.Settings:
                SetMenu("GoSetting", false);
                // GoSettings schedules CloseCam, so this exit has to bring the camera back. The
                // follow-us and statistics screens leave the camera alone and skip this.
                ShowCam();
                position = MenuScreen.MainMenu;
                Schedule(nameof(LateClose), LateCloseDelay);
                Schedule(nameof(GCCollect), 0.5f);
                sm?.CloseSettings();
                break;
            case MenuScreen.FollowUs:
                SetMenu("GoFollow", false);
                position = MenuScreen.MainMenu;
                Schedule(nameof(LateClose), LateCloseDelay);
                Schedule(nameof(GCCollect), 0.45f);
                break;
            case MenuScreen.ModeSelection:
                position = MenuScreen.MainMenu;
                ShowCam();
                SetMenu("GoSelection", false);
                // Leaving without a choice is logged under the same event as StartGameCode's
                // singleplayer and multiplayer choices.
                GameParameters.LogFirebaseEvent("game_mode_selected", ("game_mode", "go_back"));
                break;
            case MenuScreen.Lobby:
                CloseGoLobby();
                // StartGameCode leaves GoSelection on when it enters the lobby, so the flag tells
                // where the player came from. After GoDrive and an online start, one step back
                // gives ModeSelection and a second gives MainMenu. ShowCam is needed here only
                // when the mode selection is skipped, since that screen's own exit calls it.
                if (GetMenuBool("GoSelection")) position = MenuScreen.ModeSelection;
                else
                {
                    position = MenuScreen.MainMenu;
                    ShowCam();
                }
                break;
            case MenuScreen.RegionSelection:
                SetMenu("GoServerChange", false);
                // GoServerSelection turned the GoLobby flag off. It comes on again when GoLobby
                // runs, and that method accepts the Lobby position set here.
                position = MenuScreen.Lobby;
                networkConnection?.ChangeServer("EXIT");
                break;
            case MenuScreen.CreateRoom:
                SetMenu("GoCreateRoom", false);
                position = MenuScreen.Lobby;
                break;
            case MenuScreen.JoinRoom:
                SetMenu("GoJoinRoom", false);
                position = MenuScreen.Lobby;
                break;
            case MenuScreen.Statistics:
                SetMenu("GoStatistics", false);
                position = MenuScreen.MainMenu;
                Schedule(nameof(LateClose), LateCloseDelay);
                Schedule(nameof(GCCollect), 0.45f);
                break;
            // position stays on CharacterEditor for now, so another GoBack before the editor has
            // closed arrives here again and repeats the close call.
            case MenuScreen.CharacterEditor:
                // The editor puts the menu on its next screen itself once it has closed.
                menuCharacterSelector?.CloseCharacterPanel();
                break;
            case MenuScreen.LookMenu:
            // Photo mode opens on top of look mode, so both flags can be on. One step clears both
            // and skips LookMenu on the way to the main menu.
            case MenuScreen.PhotoMode:
                position = MenuScreen.MainMenu;
                SetMenu("GoLook", false);
                SetMenu("GoPhoto", false);
                photoModeMenu?.GoBack();
                break;
            // Look mode has a separate position for the garage so that this exit knows which
            // screen to return to.
            case MenuScreen.LookGarage:
                position = MenuScreen.Garage;
                SetMenu("GoLook", false);
                break;
            // MainMenu has no case of its own and lands here with position unchanged, as does any
            // unknown value.
            default:
                Log.Warning("Unexpected position value: " + position.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Shared last step of the paint, rims, tint, tuning and neon exits; each caller first clears
    /// its own flags and closes its component. Plates and spoilers repeat the first two lines
    /// themselves because they must not reach the purchase button call.
    /// </summary>
    private void CloseCustomisationScreen()
    {
        carColor?.UpdateCustomTexture(true);
        position = MenuScreen.Customize;
        ShopLinker._instance?.ExitPurchaseButton(1);
    }
}
