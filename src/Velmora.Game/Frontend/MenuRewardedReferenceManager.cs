using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Frontend;

/// <summary>
/// The main menu's reference hub, on the object tagged "MenuRewardedReferenceManager": what the ads
/// reach in the menu (the money-earned text and sound, the ad-loading screen, the daily rewards, the rects
/// and canvases moved for the banner) and the menu's rewarded button.
/// </summary>
public sealed class MenuRewardedReferenceManager : Component, IMenuReferences, IAdMenuHub
{
    public MenuManager? menuManager { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public PopUpManager? popUpManager { get; set; }
    public SceneObject? loadingScreenForNavigation { get; set; }

    IMenuNavigation? IMenuReferences.menuManager => menuManager;
    ICarShopNavigation? IMenuReferences.carShopManager => carShopManager;
    IAdCarShop? IAdMenuHub.carShopManager => carShopManager;

    /// <summary>The ad-consent button, shown only where consent rules apply.</summary>
    public SceneObject? adConsentButton { get; set; }

    public SceneObject? MoneyEarn { get; set; }
    public Button? RewardedAdButton { get; set; }
    public Label? MoneyText { get; set; }
    public AudioSource? source { get; set; }

    /// <summary>The coin sound of a money reward.</summary>
    public AudioClip? money { get; set; }

    public SceneObject? adInitializeScreen { get; set; }
    public DailyRewardsPanel? dailyRewardsInterface { get; set; }

    /// <summary>Rects pushed up for the banner.</summary>
    public List<UiRect?> menuRects { get; set; } = new();

    /// <summary>Scalers of the menu canvases; the first one defines the scale.</summary>
    public List<CanvasScaler?> canvasScalers { get; set; } = new();

    /// <summary>The orientation watch, re-checked whenever the banner layout changes.</summary>
    public OrientationManager? orientationManager { get; set; }

    /// <summary>
    /// Lays the menu out around a banner of the given size (or for none), frames the garage camera above it
    /// and makes sure the orientation watch runs (one watch, however often this is called).
    /// </summary>
    public void UpdateRectForBanner(bool isVisible, Vector2 bannerSize)
    {
        var cover = BannerBackgroundManager.Instance;
        BannerUtils.UpdateRectForBanner(menuRects, canvasScalers, cover?.backgroundCoverObject, cover?.backgroundCover?.Rect, bannerSize, isVisible);
        MenuCameraRotate.SetCustomCameraAngles(isVisible);
        orientationManager?.StartWatch();
    }

    /// <summary>The menu's rewarded button: money, or doubling the daily reward.</summary>
    public void ShowRewardedAdOnMenu(bool isRewardedForMoney) => AdManager.ShowRewardedAdMenu(isRewardedForMoney);

    /// <summary>Takes the ad-loading screen down.</summary>
    public void AbortLoading()
    {
        if (adInitializeScreen.IsAlive()) adInitializeScreen!.SetActive(false);
    }

    public void CloseMoneyEarn()
    {
        if (MoneyEarn.IsAlive()) MoneyEarn!.SetActive(false);
    }
}
