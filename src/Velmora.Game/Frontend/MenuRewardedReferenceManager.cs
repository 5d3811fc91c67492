using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Frontend;

/// <summary>The main menu's reference hub, on the object tagged "MenuRewardedReferenceManager".</summary>
public sealed class MenuRewardedReferenceManager : Component, IMenuReferences
{
    public MenuManager? menuManager { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public PopUpManager? popUpManager { get; set; }
    public SceneObject? loadingScreenForNavigation { get; set; }

    IMenuNavigation? IMenuReferences.menuManager => menuManager;
    ICarShopNavigation? IMenuReferences.carShopManager => carShopManager;
}
