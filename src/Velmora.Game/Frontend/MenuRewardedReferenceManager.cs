using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Frontend;

/// <summary>The main menu's reference hub, on the object tagged "MenuRewardedReferenceManager".</summary>
public sealed class MenuRewardedReferenceManager : Component, IMenuReferences, IAdMenuHub
{
    public MenuManager? menuManager { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public PopUpManager? popUpManager { get; set; }
    public SceneObject? loadingScreenForNavigation { get; set; }

    IMenuNavigation? IMenuReferences.menuManager => menuManager;
    ICarShopNavigation? IMenuReferences.carShopManager => carShopManager;

    /// <summary>The ad-consent button, shown only where consent rules apply.</summary>
    public SceneObject? adConsentButton { get; set; }

    /// <summary>The menu has no banner layout of its own yet: a banner covers nothing it shows.</summary>
    public void UpdateRectForBanner(bool bannerLoaded, Vector2 bannerSize) { }
}
