using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Garage;

namespace Velmora.Game.Composition;

/// <summary>The main menu: its overlay, toasts, the garage's car table, the car-unlock table and the menu object.</summary>
public static class MainMenuScene
{
    public static void Build()
    {
        // The overlay is asked for before the menu exists: the menu's flag must be the last word.
        LoadingScreenManager.Create(GameScenes.LoadingTips);
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        // The garage's car table: the unlock table is built from it once, when it is created.
        var garage = new SceneObject("Garage").AddComponent<Upgrade>();
        garage.carProperties = CarCatalogue.CarPropertiesList();
        using (Runtime.DeferActivation())
            new SceneObject("PersistentData").AddComponent<PersistentData>().upgrade = garage;
        var menu = new SceneObject("Menu") { Tag = SceneTags.MenuManager };
        menu.AddComponent<MenuManager>();
        MenuPlaceholder.Build(menu);
    }
}
