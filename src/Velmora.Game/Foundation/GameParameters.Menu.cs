using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Services.Device;

namespace Velmora.Game.Foundation;

public sealed partial class GameParameters
{
    /// <summary>This device is listed in the remote "DebugUser" text.</summary>
    public static bool isDebugUser { get; private set; }

    /// <summary>The advertising identifier last read by the debug-user check (empty on the desktop).</summary>
    public static string? androidAdId { get; private set; }

    /// <summary>The menu's pop-up manager, taken from the main-menu scene; none in other scenes.</summary>
    public PopUpManager? popUpManager { get; private set; }

    /// <summary>The overlay the menu shows while navigating; none outside the main menu.</summary>
    public SceneObject? loadingScreenForNavigation { get; private set; }

    private IMenuNavigation? menuManager;
    private ICarShopNavigation? carShopManager;

    // Two-finger debug swipe.
    private Vector2 finger1StartPos;
    private Vector2 finger2StartPos;
    private float finger1StartTime;
    private float finger2StartTime;
    private bool finger1Active;
    private bool finger2Active;

    /// <summary>Pixels the first finger must travel right (the second needs half).</summary>
    public float minSwipeDistance { get; set; } = 200f;

    /// <summary>Longest gap between the two fingers' touch-downs, in seconds.</summary>
    public float maxTimeDifference { get; set; } = 0.2f;

    /// <summary>True until the first main-menu load of the run.</summary>
    public bool appOpen { get; private set; } = true;

    // ---- debug user ----

    /// <summary>
    /// Marks this device as a debug user when its unique identifier, or else its advertising
    /// identifier, occurs in the remote list. The identifier itself is never logged in the clear.
    /// </summary>
    public void CheckDebugUser(string? debugIdsRaw)
    {
        isDebugUser = false;
        if (string.IsNullOrEmpty(debugIdsRaw)) return;

        var deviceId = DeviceInfo.UniqueId;
        if (!string.IsNullOrEmpty(deviceId) && debugIdsRaw.Contains(deviceId, StringComparison.Ordinal))
        {
            isDebugUser = true;
            return;
        }

        try
        {
            androidAdId = DeviceInfo.AdvertisingId ?? "";
            if (androidAdId.Length > 0 && debugIdsRaw.Contains(androidAdId, StringComparison.Ordinal))
            {
                isDebugUser = true;
                Log.Info("[GameParameters] Debug user detected (androidAdId): " + MaskIdentifier(androidAdId));
            }
        }
        catch (Exception)
        {
            // The advertising-id service may fail on some devices; the device is then simply not a debug user.
            isDebugUser = false;
        }
    }

    /// <summary>Only the last four characters of an identifier, enough to tell devices apart in a log.</summary>
    internal static string MaskIdentifier(string identifier) =>
        identifier.Length <= 4 ? new string('*', identifier.Length) : new string('*', identifier.Length - 4) + identifier[^4..];

    // ---- two-finger debug swipe ----

    protected override void OnFrame()
    {
        if (!isDebugUser) return;
        var touches = TouchInput.Source;
        if (!touches.TouchSupported || touches.TouchCount == 0) return;
        CheckDebugSwipe(touches);
    }

    private void CheckDebugSwipe(ITouchSource touches)
    {
        var count = touches.TouchCount;
        var touch0 = touches.GetTouch(0);
        TouchPoint? touch1 = count > 1 ? touches.GetTouch(1) : null;
        BeginFinger(touch0);
        if (touch1 is { } second) BeginFinger(second);

        if (!finger1Active || !finger2Active) return;

        if (MathF.Abs(finger1StartTime - finger2StartTime) > maxTimeDifference)
        {
            finger1Active = finger2Active = false;
            return;
        }

        var position0 = touch0.Position;
        var lifted0 = touch0.IsLifted;
        var position1 = touch1?.Position ?? finger2StartPos;
        var lifted1 = touch1?.IsLifted ?? false;

        if (count >= 2 && !lifted0 && !lifted1) return;

        var move0 = position0 - finger1StartPos;
        var move1 = position1 - finger2StartPos;
        if (move0.X > minSwipeDistance && MathF.Abs(move0.Y) < 100f &&
            move1.X > minSwipeDistance / 2f && MathF.Abs(move1.Y) < 100f)
        {
            UpperLayers.Ads.ShowMediationDebugger();
        }
        finger1Active = finger2Active = false;
    }

    private void BeginFinger(TouchPoint touch)
    {
        if (touch.Stage != TouchStage.Began) return;
        if (!finger1Active)
        {
            finger1StartPos = touch.Position;
            finger1StartTime = (float)Time.Now;
            finger1Active = true;
        }
        else if (!finger2Active)
        {
            finger2StartPos = touch.Position;
            finger2StartTime = (float)Time.Now;
            finger2Active = true;
        }
    }

    // ---- main-menu references and the weekend pop-up ----

    /// <summary>Takes the menu's references on a main-menu load (drops them elsewhere) and, once per run, asks for the weekend pop-up.</summary>
    public void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (scene.Name != SceneNames.MainMenu)
        {
            popUpManager = null;
            loadingScreenForNavigation = null;
            return;
        }

        var references = SceneObject.FindWithTag(SceneTags.MenuRewardedReferenceManager)?.GetComponent<IMenuReferences>();
        if (references is EngineObject { IsAlive: true })
        {
            popUpManager = references!.popUpManager;
            loadingScreenForNavigation = references.loadingScreenForNavigation;
        }

        if (!appOpen) return;
        appOpen = false;
        StartRoutine(Check2xWeekendPopup());
    }

    private IEnumerator Check2xWeekendPopup()
    {
        yield return WaitForFirebaseInitialization();
        var show = GetDouble("ShowSpecialPopUp");
        if ((int)MathF.Truncate(show) != -1) NavigateTo2xWeekend(GetString("WeekendPopupTitle"));
    }

    /// <summary>Asks the menu pop-up manager for the special pop-up with this title.</summary>
    public void NavigateTo2xWeekend(string? title)
    {
        if (!popUpManager.IsAlive())
        {
            Log.Warning("PopUpManager not found, cannot trigger special popup");
            return;
        }
        popUpManager!.specialPopUpTitle = title ?? "";
        popUpManager.shouldShowSpecialPopUp = true;
    }

    // ---- remote navigation ----

    public void NavigateToGarage()
    {
        var menu = GetMenuManager();
        if (menu == null) Log.Warning("MenuManager not found, cannot navigate to garage");
        else menu.GoGarageButton();
    }

    public void NavigateToGarageWithCar(int carId) => GetCarShopManager()?.NavigateToSpecificCar(carId);

    public void NavigateToUpgrade()
    {
        var menu = GetMenuManager();
        if (menu == null) Log.Warning("MenuManager not found, cannot navigate to upgrade");
        else menu.NavigateToUpgrade();
    }

    public void NavigateToCustomization(int customizationSection)
    {
        var menu = GetMenuManager();
        if (menu == null) Log.Warning("MenuManager not found, cannot navigate to customization");
        else menu.NavigateToCustomization(customizationSection);
    }

    /// <summary>Hides the menu's navigation overlay when it is known.</summary>
    public void SetLoadingOverlayInactive()
    {
        if (loadingScreenForNavigation.IsAlive()) loadingScreenForNavigation!.SetActive(false);
    }

    /// <summary>The main menu's manager: cached, or found through the menu's reference hub while the menu is shown.</summary>
    public IMenuNavigation? GetMenuManager()
    {
        if (IsLive(menuManager)) return menuManager;
        var found = FindMenuReferences()?.menuManager;
        if (!IsLive(found)) return null;
        return menuManager = found;
    }

    /// <summary>The garage's car shop: cached, or found through the menu's reference hub while the menu is shown.</summary>
    public ICarShopNavigation? GetCarShopManager()
    {
        if (IsLive(carShopManager)) return carShopManager;
        var found = FindMenuReferences()?.carShopManager;
        if (!IsLive(found)) return null;
        return carShopManager = found;
    }

    private static IMenuReferences? FindMenuReferences()
    {
        if (!IsMenuOrNot.IsMenu) return null;
        var references = SceneObject.FindWithTag(SceneTags.MenuRewardedReferenceManager)?.GetComponent<IMenuReferences>();
        return IsLive(references) ? references : null;
    }

    // The menu's parts are components: one that was destroyed counts as absent.
    private static bool IsLive(object? part) => part is EngineObject { IsAlive: true };
}
