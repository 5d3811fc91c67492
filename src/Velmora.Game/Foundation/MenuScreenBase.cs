using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// What the menu's screens have in common while their own behaviour is still to come: the menu they
/// belong to, their panel, and a record of the steps the menu asked of them, in order (the menu's tests
/// read it; nothing else does).
/// </summary>
public abstract class MenuScreenBase : Component
{
    /// <summary>The main menu this screen belongs to.</summary>
    public IMenuScreens? menuManager { get; set; }

    /// <summary>The screen's panel, when it has one.</summary>
    public ScreenPanel? panel { get; set; }

    /// <summary>The steps asked of this screen, oldest first (operation names).</summary>
    internal List<string> requests { get; } = new();

    protected void Record(string operation) => requests.Add(operation);

    /// <summary>Builds the screen's titled panel under <paramref name="parent"/> with this component on it; back closes the open screen.</summary>
    protected static T BuildScreen<T>(Transform parent, string name, string title, PanelPlacement placement, string note)
        where T : MenuScreenBase, new()
    {
        T? screen = null;
        var panel = ScreenPanel.Build(parent, name, title, () => screen?.menuManager?.GoBack(), placement, note);
        screen = panel.AddComponent<T>();
        screen.panel = panel;
        return screen;
    }
}
