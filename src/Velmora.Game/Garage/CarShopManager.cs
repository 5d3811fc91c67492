using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

/// <summary>
/// The garage's car shop. It will own the car list, the shown preview car, buying and selecting cars and
/// the first-car selection of a new player. For now it keeps the shown car's index and answers the
/// menu's calls without changing anything: no car is bought or selected here yet.
/// </summary>
public sealed class CarShopManager : MenuScreenBase, ICarShopNavigation
{
    /// <summary>Index of the car shown in the garage (0-based car index).</summary>
    public int position { get; set; }

    /// <summary>A new player is picking the first car.</summary>
    public bool firstCarSelection { get; set; }

    /// <summary>Opens the garage's car list (a routine the menu starts).</summary>
    public IEnumerator Initialize(bool firstCarSelection)
    {
        Record(nameof(Initialize));
        this.firstCarSelection = firstCarSelection;
        yield break;
    }

    /// <summary>Set once a game start has begun unloading the garage.</summary>
    public bool gameStart { get; private set; }

    /// <summary>
    /// Starts a game from the menu (a routine its caller runs): the loading overlay shows, the garage
    /// lets go of what it shows, then the menu loads the game (online when <paramref name="isMulti"/>).
    /// The garage holds no car models yet, so there is nothing to release before the menu goes on.
    /// </summary>
    public IEnumerator UnloadAll(bool isMulti)
    {
        Record(nameof(UnloadAll) + "(" + (isMulti ? "true" : "false") + ")");
        gameStart = true;
        var overlay = LoadingScreenManager.Instance;
        if (overlay.IsAlive()) overlay!.Show();
        yield return null;
        menuManager?.StartGameComplete(isMulti ? 1 : 0);
    }

    /// <summary>Shows the selected owned car again when the garage closes.</summary>
    public void RevertOwnedCar() => Record(nameof(RevertOwnedCar));

    /// <summary>Scrolls the garage to one car (remote navigation).</summary>
    public void NavigateToSpecificCar(int carId) => Record(nameof(NavigateToSpecificCar));

    public static CarShopManager BuildPanel(Transform parent)
    {
        var shop = BuildScreen<CarShopManager>(parent, "GaragePanel", "GARAGE", PanelPlacement.Side,
            "Your car, its looks and its stats.");
        var body = shop.panel!.body!.Transform;
        var customize = ScreenPanel.MenuButton(body, "CUSTOMISE", () => shop.menuManager?.GoCustomize(), "CustomizeButton", ScreenPanel.Accent, 26f);
        customize.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(380f, 80f), new Vector2(0f, -70f));
        var upgrade = ScreenPanel.MenuButton(body, "UPGRADE", () => shop.menuManager?.GoUpgrade(), "UpgradeButton", null, 26f);
        upgrade.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(380f, 80f), new Vector2(0f, -170f));
        return shop;
    }
}
