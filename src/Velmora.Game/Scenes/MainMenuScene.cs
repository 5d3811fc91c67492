using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Composition;

/// <summary>The main menu: its overlay, toasts, the car-unlock table and the menu object.</summary>
public static class MainMenuScene
{
    public static void Build()
    {
        // The overlay is asked for before the menu exists: the menu's flag must be the last word.
        LoadingScreenManager.Create(GameScenes.LoadingTips);
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        new SceneObject("PersistentData").AddComponent<PersistentData>();
        var menu = new SceneObject("Menu") { Tag = SceneTags.MenuManager };
        menu.AddComponent<MenuManager>();
        MenuPlaceholder.Build(menu);
    }
}
