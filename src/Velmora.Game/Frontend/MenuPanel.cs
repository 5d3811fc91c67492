using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>A panel of the main menu's own screens; its buttons act on the menu it belongs to.</summary>
public abstract class MenuPanel : Component
{
    /// <summary>The menu this panel belongs to.</summary>
    public MenuManager? menu { get; set; }

    /// <summary>The panel's frame, for the screens that have one.</summary>
    public ScreenPanel? panel { get; set; }

    /// <summary>Builds a titled screen panel with this component on it; back closes the open screen.</summary>
    protected static T BuildScreen<T>(Transform parent, string name, string title, PanelPlacement placement, string note)
        where T : MenuPanel, new()
    {
        T? screen = null;
        var frame = ScreenPanel.Build(parent, name, title, () => screen?.menu?.GoBack(), placement, note);
        screen = frame.AddComponent<T>();
        screen.panel = frame;
        return screen;
    }
}
