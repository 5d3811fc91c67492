/*
 * Opens the menu's screens one level at a time. A typical opener checks position, turns on the
 * screen's animator flag, moves position and then wakes the component that fills the screen;
 * GoBack later reverses those steps. Customisation screens all pass through GoColor, which hands
 * the common part to Enter. GoLobby, GoConnect and CloseGoLobby only switch lobby flags and leave
 * position to their callers.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

// The openers: each does nothing unless the menu is on the screen it opens from.
public sealed partial class MenuManager
{
    /// <summary>Opens the garage from the main menu; with first-car selection the back button is off.</summary>
    public void GoGarage(bool firstCarSelection)
    {
        if (position != MenuScreen.MainMenu) return;
        position = MenuScreen.Garage;
        SetMenu("GoGarage", true);
        SetMenu("OnMenu", false);
        menuCameraRotate?.AnimateCamera(1);
        // Initialize runs as a routine and is not waited for, so the lines below run without
        // waiting for it to finish. The deep navigation pauses 0.5 s after GoGarage before it
        // opens the next screen.
        if (carShopManager != null) StartRoutine(carShopManager.Initialize(firstCarSelection));
        if (!firstCarSelection) carFeatures?.UpdateFeatures();
        else SetGoBackButton(false);
    }

    /// <summary>The main screen's garage button.</summary>
    public void GoGarageButton()
    {
        // The tap is logged even when GoGarage returns early because another screen is open.
        GoGarage(false);
        GameParameters.LogFirstTapEvent(("button_name", "garage"));
    }

    /// <summary>
    /// Works only from the garage, so the deep navigation has to call GoGarage first.
    /// </summary>
    public void GoUpgrade()
    {
        if (position != MenuScreen.Garage) return;
        UpgradeButtons?.SetActive(true);
        SetMenu("GoUpgrade", true);
        position = MenuScreen.Upgrades;
        upgrade?.UpdateBar();
        LogEvent("upgrade_button_clicked");
    }

    public void GoCustomize()
    {
        if (position != MenuScreen.Garage) return;
        CustomizeButtons?.SetActive(true);
        SetMenu("GoCustomize", true);
        position = MenuScreen.Customize;
        // Worked out at each opening, because the answer depends on the car the garage shows at
        // that moment.
        spoilerSelectionButton?.SetActive(ShownCarAllowsSpoilers());
        carColor?.UpdateCustomTexture(true);
        LogEvent("customize_button_clicked");
    }

    /// <summary>
    /// Looks up the shown car by its index in the shop. The answer is false when the shop, the
    /// upgrade component or the car's data entry is absent.
    /// </summary>
    private bool ShownCarAllowsSpoilers()
    {
        if (carShopManager == null || upgrade == null) return false;
        return upgrade.DataAt(carShopManager.position)?.spoilerOptions ?? false;
    }

    /// <summary>Opens customisation screen <paramref name="spec"/> (1 to 7) from the customise menu.</summary>
    public void GoColor(float spec)
    {
        // Also prevents a direct jump between two customisation screens: the open one must be
        // closed with GoBack first, which runs its exit steps.
        if (position != MenuScreen.Customize) return;
        // Set before the switch so that each screen other than body paint hides the button again.
        cancelButton?.SetActive(spec == MenuScreen.Section.BodyPaint);
        carColor?.UpdateCustomTexture(false);
        // An int section from the deep navigation converts exactly, so 3 matches the constant 3. A
        // value without a case leaves position on Customize.
        switch (spec)
        {
            case MenuScreen.Section.BodyPaint:
                // Enter comes first in each case, so specPos and position already name the new
                // screen when its component starts.
                Enter(spec, MenuScreen.BodyPaint, "GoDecal", color, ColorParameter);
                carColor?.Enter();
                liveryCreator?.EnterLiveryCreator();
                break;
            case MenuScreen.Section.Rims:
                Enter(spec, MenuScreen.Rims, "ItemCustomizing", color, ColorParameter);
                wheelColor?.Enter();
                menuCameraRotate?.AnimateCamera(4);
                break;
            case MenuScreen.Section.WindowTint:
                Enter(spec, MenuScreen.WindowTint, "ItemCustomizing", color, ColorParameter);
                glassColor?.Enter();
                break;
            case MenuScreen.Section.Plates:
                Enter(spec, MenuScreen.Plates, "ItemCustomizing", plateAnimator, PlateParameter);
                carPlate?.Enter();
                menuCameraRotate?.AnimateCamera(2);
                break;
            case MenuScreen.Section.Tuning:
                // No component is called on the way in; GoBack calls SetTuning on the way out.
                Enter(spec, MenuScreen.Tuning, "ItemCustomizing", tuningAnimator, TuningParameter);
                break;
            case MenuScreen.Section.Spoilers:
                // The spoiler screen has no panel animator, and the null parameter makes Enter
                // skip that step.
                Enter(spec, MenuScreen.Spoilers, "GoSpoiler", null, null);
                spoilerManager?.Enter();
                break;
            case MenuScreen.Section.Neon:
                Enter(spec, MenuScreen.Neon, "ItemCustomizing", color, ColorParameter);
                neonColor?.Enter();
                break;
        }
    }

    /// <summary>
    /// Does no check of its own and relies on GoColor's guard. Several screens share the
    /// ItemCustomizing flag, and four share the colour panel, so those flags cannot tell which
    /// screen is open; position and specPos do.
    /// </summary>
    private void Enter(float spec, float screen, string menuParameter, StateAnimator? panelAnimator, string? panelParameter)
    {
        specPos = spec;
        position = screen;
        SetMenu(menuParameter, true);
        if (panelParameter != null) panelAnimator?.SetBool(panelParameter, true);
    }

    public void GoSettings()
    {
        if (position != MenuScreen.MainMenu) return;
        SetMenu("GoSetting", true);
        sm?.OpenSettings();
        position = MenuScreen.Settings;
        // Replaces the rate that ApplyFps took from the player's selection.
        Time.TargetFrameRate = 120;
        Schedule(nameof(CloseCam), 0.5f);
        GameParameters.LogFirstTapEvent(("button_name", "settings"));
    }

    /// <summary>The follow-us gifts.</summary>
    public void GoGift()
    {
        if (position != MenuScreen.MainMenu) return;
        SetMenu("GoFollow", true);
        position = MenuScreen.FollowUs;
    }

    /// <summary>The profile statistics.</summary>
    public void GoStatistics()
    {
        if (position != MenuScreen.MainMenu) return;
        SetMenu("GoStatistics", true);
        position = MenuScreen.Statistics;
        playerStatistics?.UpdateLocalStats();
        // The characters spawn in a routine, so the screen opens without waiting for them.
        if (menuCharacterSelector != null) StartRoutine(menuCharacterSelector.SpawnCharacters());
        GameParameters.LogFirstTapEvent(("button_name", "statistics"));
    }

    /// <summary>
    /// Reached only from the statistics screen. It sets no menu flag, so GoStatistics stays on
    /// underneath the editor.
    /// </summary>
    public void GoEditCharacter()
    {
        if (position != MenuScreen.Statistics) return;
        position = MenuScreen.CharacterEditor;
        menuCharacterSelector?.OpenCharacterPanel();
    }

    /// <summary>Hides the menu while the player looks around the car (from the main menu or the garage).</summary>
    public void GoLookMode()
    {
        // The starting screen is kept in position itself: MainMenu becomes LookMenu and Garage
        // becomes LookGarage, and the way back reads it from there.
        if (position == MenuScreen.MainMenu) position = MenuScreen.LookMenu;
        else if (position == MenuScreen.Garage) position = MenuScreen.LookGarage;
        else return;
        SetMenu("GoLook", true);
    }

    /// <summary>
    /// Unlike GoBack, this ignores every screen outside look and photo mode, so a call at another
    /// time changes nothing.
    /// </summary>
    public void GoBackLookMode()
    {
        if (position == MenuScreen.LookMenu || position == MenuScreen.PhotoMode) position = MenuScreen.MainMenu;
        else if (position == MenuScreen.LookGarage) position = MenuScreen.Garage;
        else return;
        SetMenu("GoLook", false);
    }

    public void GoPhotoMode()
    {
        // Look mode started in the garage has no photo mode, which is why PhotoMode can return to
        // the main menu without checking.
        if (position != MenuScreen.LookMenu) return;
        SetMenu("GoPhoto", true);
        position = MenuScreen.PhotoMode;
    }

    // ---- lobby screens ----

    public void GoServerSelection()
    {
        if (position != MenuScreen.Lobby) return;
        position = MenuScreen.RegionSelection;
        SetMenu("GoServerChange", true);
        // The room list is hidden while a region is chosen; GoLobby shows it again.
        SetMenu("GoLobby", false);
        networkConnection?.EnterServerPanel();
    }

    /// <summary>
    /// The GoLobby flag stays on beneath this screen, so GoBack only has to clear GoCreateRoom.
    /// </summary>
    public void GoCreateRoom()
    {
        if (position != MenuScreen.Lobby) return;
        SetMenu("GoCreateRoom", true);
        position = MenuScreen.CreateRoom;
        createCustomRoom?.UpdateToggle(0);
    }

    /// <summary>The password screen of a locked room (the lobby calls it when one is picked).</summary>
    public void GoJoinRoom()
    {
        if (position != MenuScreen.Lobby) return;
        SetMenu("GoJoinRoom", true);
        position = MenuScreen.JoinRoom;
    }

    /// <summary>The room list, once the lobby has been joined.</summary>
    public void GoLobby()
    {
        // The join may complete after the player has moved on, and the call is then ignored.
        // RegionSelection is accepted too, and position is left as it is.
        if (position != MenuScreen.Lobby && position != MenuScreen.RegionSelection) return;
        SetMenu("GoLobby", true);
        SetMenu("GoConnect", false);
    }

    /// <summary>
    /// Has no position check because StartGameCode calls it while position is still ModeSelection
    /// and sets Lobby only afterwards.
    /// </summary>
    public void GoConnect()
    {
        SetMenu("GoConnect", true);
        SetMenu("GoServerChange", false);
    }

    /// <summary>
    /// Clears both flags because the player can leave while still connecting or with the list
    /// already shown. GoBack picks the next position after this.
    /// </summary>
    public void CloseGoLobby()
    {
        SetMenu("GoLobby", false);
        SetMenu("GoConnect", false);
        networkConnection?.StopLobbyCheck();
    }

    /// <summary>
    /// Used by the steps back from Customize and Upgrades. With a MenuEnterCount of 1 nothing is
    /// requested; from 2 on the ad is.
    /// </summary>
    private static void Interstitial(string trigger)
    {
        if (IsMenuOrNot.MenuEnterCount >= 2) AdManager.ShowInterstitialAd(trigger);
    }
}
