using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>
/// The in-game menu: settings tabs, the room's player list with the selected player's info, photo mode
/// and the way back to the main menu. Opening it does not stop the world: the game camera goes off, the
/// frame rate drops to 30 and the sound is muted; resuming saves and applies what was changed.
/// </summary>
public sealed partial class PauseMenu : RoomsBehaviour, IPauseMenu
{
    public const string RacingToast = "You can't pause the game while racing!";
    public const int PausedFrameRate = 30;
    public const float MinSensivity = 0.2f;
    public const float DefaultSensivity = 1.25f;
    public const string ExitReason = "button_tap";
    public const float BackToMenuWait = 0.1f;
    public const string TrafficKey = "Traffic";
    public const string SelectedFpsKey = "selectedFps";
    public const string FpsIndexKey = "fpsIndex";
    public const string EngineSoundKey = "engineSoundValue";
    public const float TrafficClearRadius = 5000f;
    public const string SkiddingSoundTag = SceneTags.SkiddingSound;

    static PauseMenu() => Runtime.Resetting += () => paused = false;

    /// <summary>True while the pause menu is open.</summary>
    public static bool paused { get; set; }

    public SceneObject? PausePanel;
    public Dropdown? qualityDropdown;
    public Slider? volumeSlider, engineSoundSlider, resolutionSlider, sensivitySlider;
    public Label? pingText, fpsText;
    public Toggle? trafficToggle;
    public Image?[] allTabButtons = Array.Empty<Image?>();
    public Image?[] allTabButtonImages = Array.Empty<Image?>();
    public SceneObject?[] allTabs = Array.Empty<SceneObject?>();
    public SceneObject?[] DriftSounds = Array.Empty<SceneObject?>();
    public SceneObject? roomListPage;
    public SceneObject? photoModeObject;
    public SceneObject? fpsWarning;
    public UiRect? infoPanel, trafficToggleObject;
    public ScrollView? playerListScrollRect;
    public Color tabSelectColor = new(0.08f, 0.08f, 0.1f);
    public Color tabUnselectColor = ScreenPanel.Muted;
    public Color tabSelectColor2 = ScreenPanel.Accent;
    public Color tabUnselectColor2 = ScreenPanel.ButtonColor;

    // Wired by the game start-up.
    public InGameMoney? inGameMoney;
    public LevelManager? levelManager;
    public AddressablesReferenceRemover? addressablesReferenceRemover;
    public GameNetworkSpawn? gameNetworkSpawn;
    public ControlMethodSelector? controlMethodSelector;
    public PlayerListUIController? playerListUIController;
    public DistanceMeter? distanceMeter { get; set; }
    public ShowAd? showAd { get; set; }
    public SpawnCar? spawnCar { get; set; }
    public CarEvents? carEvents { get; set; }
    public CarDriver? carDriver { get; set; }
    public Transform? carTransform { get; set; }

    /// <summary>The volume chosen; heard only while the menu is closed.</summary>
    public float audioVolume;
    public int selectedTab;
    /// <summary>The current index into the frame-rate list.</summary>
    public int selectedFps;

    bool IPauseMenu.IsPaused { get => paused; set => paused = value; }

    protected override void OnCreate() => AudioListener.MasterVolume = 0f;

    /// <summary>The game start-up's set-up, once the own car is ready.</summary>
    public void Init()
    {
        paused = false;
        qualityDropdown?.SetValueWithoutNotify(Prefs.GetInt(ResolutionSet.QualityKey));
        if (volumeSlider != null)
        {
            volumeSlider.Value = Prefs.GetFloat(SoundPreferences.VolumeKey);
            audioVolume = volumeSlider.Value;
        }
        else audioVolume = Prefs.GetFloat(SoundPreferences.VolumeKey);
        if (resolutionSlider != null) resolutionSlider.Value = Prefs.GetFloat(ResolutionSet.ResolutionKey);
        if (MultiplayerOrNot.MultiplayerOr)
        {
            trafficToggleObject?.Object.SetActive(false);
            roomListPage?.SetActive(true);
        }
        else
        {
            var on = Prefs.GetInt(TrafficKey) == 1;
            setTraffic(on);
            trafficToggle?.SetIsOnWithoutNotify(on);
            pingText?.Object.SetActive(false);
        }
        QualitySettings.SetLevel(Prefs.GetInt(ResolutionSet.QualityKey), applyExpensiveChanges: true);
        if (engineSoundSlider != null)
        {
            // A game started without the menu has no saved level yet: the menu's first-run level, not silence.
            engineSoundSlider.Value = Prefs.GetFloat(EngineSoundKey, SettingsMenu.DefaultEngineSound);
            Driver?.setEngineAudioLevel(engineSoundSlider.Value);
        }
        selectedFps = Prefs.GetInt(SelectedFpsKey);
        var list = FpsChoices();
        // The index may be older than the list (a slower display now): it is kept inside the list.
        selectedFps = list.Length == 0 ? 0 : Math.Clamp(selectedFps, 0, list.Length - 1);
        if (list.Length > 0)
        {
            if (fpsText != null) fpsText.Text = list[selectedFps];
            if (TryRate(list[selectedFps], out var rate)) Time.TargetFrameRate = rate;
        }
        fpsWarning?.SetActive(selectedFps != 0);
    }

    /// <summary>The pause button: refused during a race, otherwise the menu opens over the running game.</summary>
    public void openPauseMenu()
    {
        if (Races is { raceStarted: true })
        {
            ShowToast.showToastOnUiThread(RacingToast);
            return;
        }
        paused = true;
        PausePanel?.SetActive(true);
        if (Our.Camera.IsAlive()) Our.Camera!.Enabled = false;
        Time.TargetFrameRate = PausedFrameRate;
        setSettingTab(0);

        var meter = distanceMeter ?? Car?.distanceMeter;
        if (meter.IsAlive())
        {
            meter!.UpdateValues();
            meter.SaveXPAndMoney();
        }
        var hub = Spawn?.gameReferences;
        (inGameMoney ?? hub?.inGameMoney)?.SetMoney();
        (controlMethodSelector ?? Spawn?.controlManager)?.updateValues();
        (levelManager ?? hub?.levelManager)?.CheckLvl();

        audioVolume = Prefs.GetFloat(SoundPreferences.VolumeKey);
        var sensitivity = Prefs.GetFloat(CarDriver.SensitivityKey);
        if (sensitivity < MinSensivity)
        {
            sensitivity = DefaultSensivity;
            Prefs.SetFloat(CarDriver.SensitivityKey, sensitivity);
        }
        sensivitySlider?.SetValueWithoutNotify(sensitivity);
        CarDriver.carSensivity = sensitivity;

        if (Car?.closeCollider is { } collider && collider.IsAlive()) collider.DisableCollider(CloseCollider.PauseRequester);
        if (Driver is { } driver) driver.SaveFastestSpeed();

        if (playerListScrollRect != null && playerListScrollRect.Content != null) playerListScrollRect.Content.AnchoredPosition = System.Numerics.Vector2.Zero;
        if (playerListUIController.IsAlive())
        {
            var list = playerListUIController!;
            // A list shown for the first time has not made its rows yet.
            if (list.pooledPlayerItems.Count == 0 && MultiplayerOrNot.MultiplayerOr && Velmora.Rooms.Rooms.InRoom) list.InitializePool();
            list.StartRoutine(list.InitializePlayerList());
        }
        GameResolution?.SetMaterials(0);
        AudioListener.MasterVolume = 0f;
    }

    /// <summary>Closes the menu: settings saved and applied, the room's time asked for again, sound back.</summary>
    public void continueToGame()
    {
        paused = false;
        if (Our.Camera.IsAlive()) Our.Camera!.Enabled = true;
        if (MultiplayerOrNot.MultiplayerOr && Velmora.Rooms.Rooms.InRoom && Velmora.Rooms.Rooms.OtherPlayers.Any()) GettimeManager.RequestTimes();

        DriftSounds = SceneObject.FindAllWithTag(SkiddingSoundTag);
        foreach (var o in DriftSounds)
            if (o.IsAlive() && o!.GetComponent<AudioSource>() is { } source) source.Mute = false;

        ClosePlayerInfo();
        PausePanel?.SetActive(false);
        if (Car?.closeCollider is { } collider && collider.IsAlive()) collider.EnableCollider(CloseCollider.PauseRequester);

        SaveSettings();
        if (sensivitySlider != null) CarDriver.carSensivity = sensivitySlider.Value;
        var list = FpsChoices();
        var index = Prefs.GetInt(SelectedFpsKey);
        if (index >= 0 && index < list.Length && TryRate(list[index], out var rate)) Time.TargetFrameRate = rate;
        GameResolution?.SetMaterials(QualitySettings.Level);
        if (engineSoundSlider != null) Driver?.setEngineAudioLevel(engineSoundSlider.Value);
        GC.Collect();
        Spawn?.ShowAdInterface(GameNetworkSpawn.GameResumeTrigger);
        SetAudio(audioVolume);
    }

    /// <summary>Saves volume, sensitivity and resolution and applies the resolution (on resume and on leaving).</summary>
    private void SaveSettings()
    {
        Prefs.SetFloat(SoundPreferences.VolumeKey, audioVolume);
        if (sensivitySlider != null) Prefs.SetFloat(CarDriver.SensitivityKey, sensivitySlider.Value);
        if (resolutionSlider != null)
        {
            Prefs.SetFloat(ResolutionSet.ResolutionKey, resolutionSlider.Value);
            ResolutionSet.setResolutionWithRatio(resolutionSlider.Value);
        }
    }

    public void setSettingTab(int which)
    {
        selectedTab = which;
        for (var i = 0; i < allTabs.Length; i++)
        {
            var on = i == which;
            if (allTabs[i].IsAlive()) allTabs[i]!.SetActive(on);
            if (i < allTabButtons.Length && allTabButtons[i].IsAlive()) allTabButtons[i]!.Color = on ? tabSelectColor2 : tabUnselectColor2;
            if (i < allTabButtonImages.Length && allTabButtonImages[i].IsAlive()) allTabButtonImages[i]!.Color = on ? tabSelectColor : tabUnselectColor;
        }
    }

    /// <summary>Round-trip time while the menu is open online.</summary>
    protected override void OnFrame()
    {
        if (!paused || !MultiplayerOrNot.MultiplayerOr || pingText == null) return;
        var ping = Velmora.Rooms.Rooms.Ping;
        if (ping != _shownPing)
        {
            _shownPing = ping;
            pingText.Text = "Ping: " + ping.ToString(CultureInfo.InvariantCulture) + "ms";
        }
    }

    private int _shownPing = int.MinValue;

    /// <summary>A window minimised with the menu open resumes the game at once; while driving nothing happens.</summary>
    protected override void OnPause(bool pausedByApp)
    {
        if (pausedByApp && paused) continueToGame();
    }

    public override void OnLeftRoom() => SceneUtility.LoadScene(SceneNames.MainMenu);

    public override void OnJoinRoomFailed(short code, string message) => SceneUtility.LoadScene(SceneNames.MainMenu);

    // ---- the panel's forwarders to the own car's info panel ----

    private PlayerInfo? OwnInfo => Car?.playerInfo as PlayerInfo;

    public void ShowProfile() => OwnInfo?.ShowProfile();
    public void SendTP() => OwnInfo?.SendTP();
    public void SendMoney() => OwnInfo?.SendMoney();

    public void ClosePlayerInfo()
    {
        if (OwnInfo is { } info) info.ClosePlayerInfo();
        else infoPanel?.Object.SetActive(false);
    }

    // ---- what the menu reaches ----

    private GameNetworkSpawn? Spawn => gameNetworkSpawn.IsAlive() ? gameNetworkSpawn : GameNetworkSpawn.Instance;
    private CarReferences? Car => Spawn?.carReferences;
    private CarDriver? Driver => carDriver.IsAlive() ? carDriver : Spawn?.carDriver;
    private static RaceManager? Races => RaceManager._instance;
    private AddressablesReferenceRemover? Registry =>
        addressablesReferenceRemover.IsAlive() ? addressablesReferenceRemover : Spawn?.gameReferences?.addressablesReferenceRemover;

    private static ResolutionSet? GameResolution =>
        SceneObject.FindWithTag(SceneTags.ResSet)?.GetComponent<ResolutionSet>();

    /// <summary>The frame-rate choices the menu saved, as their texts; empty when none were saved.</summary>
    private static string[] FpsChoices()
    {
        var saved = Prefs.GetString(FpsIndexKey);
        return string.IsNullOrEmpty(saved) ? Array.Empty<string>() : saved.Split(',');
    }

    private static bool TryRate(string text, out int rate) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out rate);
}
