using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Livery;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Frontend;

/// <summary>
/// The main menu's screen state machine. One float, <see cref="position"/>, names the open screen
/// (<see cref="MenuScreen"/>); screens open only from their parent screen and close with
/// <see cref="GoBack"/>, which also runs the exit steps of the screen left. The panels follow the bools
/// of four animators: the menu canvas, the colour panel, the plate panel and the tuning panel.
/// </summary>
public sealed partial class MenuManager : Component, IMenuScreens, IMenuNavigation, IMenuBuildMode, IGarageMenu
{
    /// <summary>The menu canvas animator's bools, one per panel group.</summary>
    public static readonly string[] MenuParameters =
    {
        "OnMenu", "GoGarage", "GoCustomize", "GoUpgrade", "GoDecal", "ItemCustomizing", "GoSpoiler", "GoSetting",
        "GoFollow", "GoSelection", "GoConnect", "GoLobby", "GoServerChange", "GoCreateRoom", "GoJoinRoom",
        "GoStatistics", "GoLook", "GoPhoto",
    };

    public const string ColorParameter = "GoColor";
    public const string PlateParameter = "GoPlate";
    public const string TuningParameter = "Tuning";

    /// <summary>Blurred panels refresh this often while a colour picker moves.</summary>
    public const BlurRate PickerBlurRate = BlurRate.PerSecond240;

    /// <summary>Seconds after the last picker change before the blurred panels slow down again.</summary>
    public const float PickerRateHold = 0.5f;

    static MenuManager() => Runtime.Resetting += ResetStatics;

    /// <summary>Name of the game scene that both start paths load.</summary>
    public static string gameSceneToLoad { get; set; } = SceneNames.World;

    /// <summary>The open screen's code; starts on the main menu.</summary>
    public float position { get; set; } = MenuScreen.MainMenu;

    /// <summary>The open customisation screen, 0 when none is.</summary>
    public float specPos { get; set; }

    public StateAnimator? menu { get; set; }
    public StateAnimator? color { get; set; }
    public StateAnimator? plateAnimator { get; set; }
    public StateAnimator? tuningAnimator { get; set; }

    public SceneObject? UpgradeButtons { get; set; }
    public SceneObject? CustomizeButtons { get; set; }
    public SceneObject? spoilerSelectionButton { get; set; }
    public SceneObject? cancelButton { get; set; }

    /// <summary>The showroom camera object, switched off behind full-screen panels.</summary>
    public SceneObject? cameraObject { get; set; }

    public Image? goBackImage { get; set; }
    public Button? goBackButton { get; set; }

    /// <summary>The source of the menu's blurred panels.</summary>
    public BlurredImage? source { get; set; }

    public float lastChangeTime { get; private set; }
    public bool increaseRefreshRate { get; private set; }


    /// <summary>When set, the menu's cars use their high-quality shaders.</summary>
    public bool buildMode { get; set; }

    public CarColor? carColor { get; set; }
    public WheelColor? wheelColor { get; set; }
    public GlassColor? glassColor { get; set; }
    public NeonColor? neonColor { get; set; }
    public CarPlate? carPlate { get; set; }
    public Tuning? tuning { get; set; }
    public SpoilerManager? spoilerManager { get; set; }
    public LiveryCreator? liveryCreator { get; set; }
    public SettingsMenu? sm { get; set; }
    public PhotoModeMenu? photoModeMenu { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public Upgrade? upgrade { get; set; }
    public CarFeatures? carFeatures { get; set; }
    public PlayerStatistics? playerStatistics { get; set; }
    public MenuCharacterSelector? menuCharacterSelector { get; set; }
    public MenuCameraRotate? menuCameraRotate { get; set; }
    public CreateCustomRoom? createCustomRoom { get; set; }
    public NetworkConnection? networkConnection { get; set; }

    // Panels of the colour screens that the customisation screens show, hide or colour through the menu.
    public SceneObject? colorTypePanel { get; set; }
    public SceneObject? windowTintPanel { get; set; }
    public SceneObject? colorSettingPanel { get; set; }
    public SceneObject? neonTogglePanel { get; set; }
    public SceneObject? placementObject { get; set; }
    public SceneObject? pickerPanel { get; set; }
    public SceneObject? customTextureButton { get; set; }
    public Image? customTextureImage { get; set; }
    public Image? placementImage1 { get; set; }
    public Image? placementImage2 { get; set; }
    public Label? colorMaterial { get; set; }

    protected override void OnFrame()
    {
        // One back step per press: holding the key must not walk through every screen to the main menu.
        if (Input.BackPressed) GoBack();

        if (increaseRefreshRate && Time.Now - lastChangeTime >= PickerRateHold)
        {
            if (source != null) source.Rate = BlurRate.PerSecond1;
            increaseRefreshRate = false;
        }
    }

    /// <summary>A colour picker moved: the blurred panels refresh quickly until it has been still for a moment.</summary>
    public void ColorPickerChanged()
    {
        if (increaseRefreshRate) return;
        lastChangeTime = (float)Time.Now;
        increaseRefreshRate = true;
        if (source != null) source.Rate = PickerBlurRate;
    }

    /// <summary>Hides the showroom camera object (behind the full-screen panels).</summary>
    public void CloseCam() => cameraObject?.SetActive(false);

    private void ShowCam()
    {
        CancelScheduled(nameof(CloseCam));
        cameraObject?.SetActive(true);
    }

    /// <summary>Back on the main menu: the saved frame-rate choice applies again (settings run at 120).</summary>
    public void LateClose()
    {
        if (position != MenuScreen.MainMenu || FpsList.Count == 0) return;
        selectedFps = ClampFps(Prefs.GetInt(SelectedFpsKey, selectedFps));
        Time.TargetFrameRate = FpsList[selectedFps];
    }

    /// <summary>
    /// Frees what the closed screens left behind. Loaded assets free themselves when their last handle is
    /// released, so a full collection is all there is to run.
    /// </summary>
    public void GCCollect() => GC.Collect();

    /// <summary>Enables or disables the back button (the car shop does around the first-car selection).</summary>
    public void SetGoBackButton(bool state)
    {
        if (goBackButton != null) goBackButton.Enabled = state;
        if (goBackImage != null) goBackImage.Enabled = state;
    }

    private void SetMenu(string parameter, bool value) => menu?.SetBool(parameter, value);

    /// <summary>The menu canvas animator's bool, false without an animator.</summary>
    public bool GetMenuBool(string parameter) => menu?.GetBool(parameter) ?? false;

    private static void LogEvent(string eventName) => GameParameters.LogFirebaseEvent(eventName);

    private static void ResetStatics()
    {
        gameSceneToLoad = SceneNames.World;
        gameStarted = false;
        gameStart = true;
    }
}
