using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

// The menu's life around its screens: what it sets up when the menu opens, the play button, the choice
// between single-player and online play, the loading of the game scene, and the window's focus.
public sealed partial class MenuManager
{
    public const string TrafficKey = "Traffic";
    public const string SelectedFpsKey = "selectedFps";
    public const string FpsIndexKey = "fpsIndex";

    /// <summary>The rooms-service version the menu announces; servers of another version turn it away.</summary>
    public const string RoomsAppVersion = "9.1.2_o";

    public const string NoInternetToast = "You need an internet connection to play online. Please try again!";
    public const string SinglePlayerInsteadToast = "You need an internet connection to play online. Starting single-player mode.";
    public const string NoConnectionPanelToast = "No internet connection detected. Please check your connection and try again.";
    public const float NoInternetPanelTime = 1.5f;
    public const string FocusLostReason = "focus_lost_menu";
    // The menu's ad countdown reads as the game scene's does.
    public const string AdCountdownPrefix = GameNetworkSpawn.AdCountdownPrefix;
    public const string AdCountdownSuffix = GameNetworkSpawn.AdCountdownSuffix;
    public const int AdCountdownSeconds = GameNetworkSpawn.AdCountdownSeconds;

    /// <summary>True until the menu is enabled for the first time in this run.</summary>
    public static bool gameStart { get; private set; } = true;

    /// <summary>The player owns a car in this run (the menu banner waits for it).</summary>
    public static bool gameStarted { get; private set; }

    /// <summary>The selectable frame rates; <see cref="selectedFps"/> indexes it.</summary>
    public List<int> FpsList { get; set; } = new() { 30, 60 };
    public int selectedFps { get; set; } = 1;

    public Label? fpsText { get; set; }
    public SceneObject? fpsWarning { get; set; }
    public Toggle? trafficToggle { get; set; }

    /// <summary>The menu scene's billboards, shown by the remote switch "InGameAds_Menu".</summary>
    public List<SceneObject> inGameAds { get; set; } = new();

    public DailyRewardsPanel? DailyReward { get; set; }
    public Camera? mainCamera { get; set; }
    public AudioListener? mainAudioListener { get; set; }
    public SceneObject? noInternetPanel { get; set; }

    /// <summary>An ad countdown runs: a second focus return must not start another.</summary>
    public bool inCountdown { get; private set; }

    /// <summary>The menu's render-resolution component.</summary>
    public ResolutionSet? res { get; set; }

    protected override void OnCreate()
    {
        IsMenuOrNot.IsMenu = true;
        Time.Scale = 1f;
        Our.Camera = mainCamera;
        Our.AudioListener = mainAudioListener;
        BillboardAdService.SetCamera(mainCamera);
        Velmora.Rooms.Rooms.Settings = Velmora.Rooms.Rooms.Settings with { AppVersion = RoomsAppVersion };
    }

    protected override void OnEnable()
    {
        if (!gameStart) AdManager.ShowInterstitialAd("menu_return");
        else gameStart = false;
    }

    protected override void OnStart()
    {
        // Until the car shop takes the overlay down after loading the garage car, the menu does it.
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Hide();

        // The car shop counts the menu entries when it starts, and the menu object wakes after the shop,
        // so by now the count of this launch is in.
        DailyRewardsRule();

        StartRoutine(FetchRemoteConfig(), nameof(FetchRemoteConfig));
        // The mouse is finger 0 on the desktop already; there is no touch-to-mouse switch to turn off.
        BuildFpsList();
        ApplyFps();
        foreach (var (key, value) in new[] { ("unit", 1), ("nametag", 1), ("vibrate", 0), ("hand", 1) })
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, value);
        trafficToggle?.SetIsOnWithoutNotify(Prefs.GetInt(TrafficKey) == 1);
        // A desktop window stays as the player left it: the menu does not force full screen.
    }

    private void DailyRewardsRule()
    {
        if (Prefs.HasKey(TrafficKey))
        {
            // A cold start of a player who has been in the menu before; not a return from the game.
            if (!IsMenuOrNot.HasPassedMenu && IsMenuOrNot.MenuEnterCount > 0) DailyReward?.Show();
        }
        else Prefs.SetInt(TrafficKey, 1);
    }

    private IEnumerator FetchRemoteConfig()
    {
        networkConnection?.StartConnection();
        yield return GameParameters.WaitForFirebaseInitialization();
        var show = GameParameters.GetBoolean("InGameAds_Menu");
        foreach (var billboard in inGameAds)
            if (billboard.IsAlive()) billboard.SetActive(show);
    }

    // ---- frame rate ----

    private void BuildFpsList()
    {
        var refresh = Screen.RefreshRate;
        FpsList = refresh > 60 ? new List<int> { 30, 60, refresh } : new List<int> { 30, 60 };
        if (!Prefs.HasKey(SelectedFpsKey)) Prefs.SetInt(SelectedFpsKey, 1);
        // Written at every start, not only with the first: a display that became faster since must not
        // leave a list shorter than the index the settings step to.
        Prefs.SetString(FpsIndexKey, string.Join(",", FpsList));
    }

    /// <summary>Any saved index, limited to the list in force.</summary>
    private int ClampFps(int index) => Math.Clamp(index, 0, Math.Max(0, FpsList.Count - 1));

    private void ApplyFps()
    {
        selectedFps = ClampFps(Prefs.GetInt(SelectedFpsKey, 1));
        Time.TargetFrameRate = FpsList[selectedFps];
        if (fpsText != null) fpsText.Text = FpsList[selectedFps].ToString(System.Globalization.CultureInfo.InvariantCulture);
        fpsWarning?.SetActive(selectedFps != 0);
    }

    /// <summary>The settings' frame-rate arrows: 1 the next rate, 0 the previous, wrapping at both ends.</summary>
    public void ChangeFps(int leftOrRight)
    {
        if (FpsList.Count == 0) return;
        var last = FpsList.Count - 1;
        var current = ClampFps(selectedFps);
        selectedFps = leftOrRight == 1 ? (current >= last ? 0 : current + 1) : (current <= 0 ? last : current - 1);
        var labels = Prefs.GetString(FpsIndexKey).Split(',');
        if (fpsText != null) fpsText.Text = selectedFps < labels.Length ? labels[selectedFps] : FpsList[selectedFps].ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetInt(SelectedFpsKey, selectedFps);
        fpsWarning?.SetActive(selectedFps != 0);
    }

    /// <summary>The settings' traffic switch.</summary>
    public void trafficToggleUpdate(int stat) => Prefs.SetInt(TrafficKey, stat);

    // ---- play ----

    /// <summary>The play button: from the main menu it opens the mode selection (after the internet check when one is asked for).</summary>
    public void GoDrive()
    {
        if (position == MenuScreen.MainMenu) StartRoutine(PlayFlow(), nameof(PlayFlow));
        GameParameters.LogFirstTapEvent(("button_name", "drive"));
        LogEvent("drive_button_clicked");
    }

    private IEnumerator PlayFlow()
    {
        if (GameParameters.GetBoolean("ForceInternet"))
        {
            var clock = TimeManager._instance;
            if (clock.IsAlive())
            {
                bool? online = null;
                clock!.CheckInternetConnection(answer => online = answer);
                if (online == null) yield return Wait.Until(() => online != null);
                if (online == false)
                {
                    ShowNoInternetPanel();
                    yield break;
                }
            }
            else Log.Warning("TimeManager instance not found, skipping internet check");
        }
        // The player may have opened another screen while the check ran.
        if (position != MenuScreen.MainMenu) yield break;
        position = MenuScreen.ModeSelection;
        SetMenu("GoSelection", true);
        Schedule(nameof(CloseCam), 0.5f);
        LogEvent("play_button_clicked");
    }

    /// <summary>Shows the no-internet panel for a moment (a toast when the scene has none).</summary>
    public void ShowNoInternetPanel()
    {
        if (noInternetPanel == null)
        {
            Log.Warning("No Connection Panel is not assigned in MenuManager!");
            ShowToast.showSpecialToastOnUiThread(NoConnectionPanelToast, 3, 1);
            return;
        }
        noInternetPanel.SetActive(true);
        CancelScheduled(nameof(HideNoInternetPanel));
        Schedule(nameof(HideNoInternetPanel), NoInternetPanelTime);
    }

    private void HideNoInternetPanel() => noInternetPanel?.SetActive(false);

    /// <summary>The mode selection's buttons: 0 single-player, 1 online.</summary>
    public void StartGame(int isMulti) => StartGameCode(isMulti, false);

    /// <summary>
    /// Starts a game with the car shown in the garage. Online opens the lobby when the rooms service is
    /// connected; <paramref name="isDirect"/> (a start from outside the mode selection) falls back to
    /// single-player without a connection.
    /// </summary>
    public void StartGameCode(int isMulti, bool isDirect)
    {
        WriteFinishes();
        if (isMulti != 0)
        {
            var connection = networkConnection;
            if (position != MenuScreen.ModeSelection)
            {
                if (connection != null && connection.tryingToConnect) ShowToast.showSpecialToastOnUiThread(NoInternetToast, 3, 1);
                return;
            }
            if (connection != null && connection.isConnected)
            {
                connection.ConnectLobby();
                if (!isDirect) GoConnect();
                position = MenuScreen.Lobby;
            }
            else if (isDirect)
            {
                StartGameCode(0, true);
                ShowToast.showSpecialToastOnUiThread(SinglePlayerInsteadToast, 3, 1);
            }
            else ShowToast.showSpecialToastOnUiThread(NoInternetToast, 3, 1);
            GameParameters.LogFirebaseEvent("game_mode_selected", ("game_mode", "multiplayer"));
            return;
        }

        if (Velmora.Rooms.Rooms.IsConnected) Velmora.Rooms.Rooms.Disconnect();
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Show();
        if (carShopManager != null) StartRoutine(carShopManager.UnloadAll(false), nameof(CarShopManager.UnloadAll));
        else StartGameComplete(0);
        GameParameters.LogFirebaseEvent("game_mode_selected", ("game_mode", "singleplayer"));
    }

    /// <summary>The game scene's car reads its paint and rim finishes from these global keys.</summary>
    private void WriteFinishes()
    {
        var n = (carShopManager?.position ?? 0) + 1;
        if (carColor != null && At(carColor.colorTypes, Prefs.GetInt(n + "BodyType")) is { } body)
        {
            Prefs.SetFloat("BodyMetallic", body.gameMetallic);
            Prefs.SetFloat("BodySmoothness", body.gameSmoothness);
            Prefs.SetFloat("BodyFresnelPower", body.fresnelPower);
        }
        if (wheelColor != null && At(wheelColor.colorTypes, Prefs.GetInt(n + "WheelType")) is { } rims)
        {
            Prefs.SetFloat("WheelMetallic", rims.gameMetallic);
            Prefs.SetFloat("WheelSmoothness", rims.gameSmoothness);
        }
    }

    // A saved finish outside the list (an older list) leaves the keys as they were.
    private static ColorTypes? At(List<ColorTypes> list, int index) => index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>The garage has released its cars for a game start: the game scene loads, online when <paramref name="isMulti"/> is 1.</summary>
    public void StartGameComplete(int isMulti)
    {
        res?.SetMaterialsBasic();
        if (isMulti == 1) StartRoutine(LoadMultiLevel(), nameof(LoadMultiLevel));
        else StartRoutine(LoadSingleLevel(), nameof(LoadSingleLevel));
    }

    private IEnumerator LoadSingleLevel()
    {
        Velmora.Rooms.Rooms.OfflineMode = true;
        MultiplayerOrNot.MultiplayerOr = false;
        IsMenuOrNot.HasPassedMenu = true;
        var load = SceneUtility.LoadSceneAsync(gameSceneToLoad);
        load.AllowActivation = false;
        while (!load.IsDone)
        {
            // Everything is loaded and waits for activation: the blurred copy of the menu can go.
            if (load.Progress >= 0.9f && !load.AllowActivation)
            {
                source?.Release();
                load.AllowActivation = true;
            }
            yield return null;
        }
    }

    private IEnumerator LoadMultiLevel()
    {
        Velmora.Rooms.Rooms.OfflineMode = false;
        MultiplayerOrNot.MultiplayerOr = true;
        IsMenuOrNot.HasPassedMenu = true;
        Velmora.Rooms.Rooms.LoadLevel(gameSceneToLoad);
        var released = false;
        while (Velmora.Rooms.Rooms.LevelLoadingProgress < 1f)
        {
            if (!released && Velmora.Rooms.Rooms.LevelLoadingProgress >= 0.89f)
            {
                source?.Release();
                released = true;
            }
            yield return Wait.EndOfFrame;
        }
        yield return null;
    }

    /// <summary>The player owns a car in this run: the menu banner may show.</summary>
    public void GameStarted()
    {
        gameStarted = true;
        StartRoutine(AdManager.ShowBanner(), nameof(AdManager.ShowBanner));
    }

    // ---- focus ----

    protected override void OnFocus(bool focused)
    {
        if (!focused)
        {
            GameParameters.LogExitFromGameEvent(FocusLostReason, isMenu: true);
            return;
        }
        if (GameParameters.GetBoolean("ShowAdOnReturnMenu")) ShowAdInterface("on_return_menu");
    }

    /// <summary>Offers an interstitial after a 3 s countdown, when one is allowed and none is counting.</summary>
    public void ShowAdInterface(string trigger)
    {
        if (!AdEligibilityCheck.CheckInterstitialEligibility(trigger).IsEligible || inCountdown) return;
        inCountdown = true;
        StartRoutine(AdCountdown(trigger), nameof(AdCountdown));
    }

    private IEnumerator AdCountdown(string trigger)
    {
        var finished = false;
        void Finish()
        {
            finished = true;
            OnTimerFinished(trigger);
        }

        var timer = CountdownTimer._instance;
        if (timer.IsAlive())
            yield return StartRoutine(timer!.Countdown(AdCountdownPrefix, AdCountdownSuffix, AdCountdownSeconds, Finish, false), "Countdown");
        else
        {
            yield return Wait.Seconds(AdCountdownSeconds);
            Finish();
        }
        // A count ended early (a scene load, another count) never calls back: the flag must not stay up.
        if (!finished) inCountdown = false;
    }

    private void OnTimerFinished(string trigger)
    {
        AdManager.ShowInterstitialAd(trigger);
        inCountdown = false;
    }
}
