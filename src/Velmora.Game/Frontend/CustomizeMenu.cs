using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>The garage's customise menu: one button per customisation screen, 1 to 7.</summary>
public sealed class CustomizeMenu : MenuPanel
{
    public static readonly string[] ButtonNames =
        { "PAINT & LIVERY", "RIMS & CALIPERS", "WINDOW TINT", "LICENCE PLATES", "SUSPENSION", "SPOILERS", "NEON" };

    /// <summary>The group of the seven buttons.</summary>
    public SceneObject? buttons { get; set; }

    /// <summary>The spoiler screen's button, shown only for cars that take a spoiler.</summary>
    public SceneObject? spoilerButton { get; set; }

    public static CustomizeMenu BuildPanel(Transform parent)
    {
        var screen = BuildScreen<CustomizeMenu>(parent, "CustomizePanel", "CUSTOMISE", PanelPlacement.Side, "Make the car yours.");
        var column = ScreenPanel.Column(screen.panel!.body!.Transform, 10f, "CustomizeButtons");
        for (var i = 0; i < ButtonNames.Length; i++)
        {
            var spec = i + 1f;
            var button = ScreenPanel.MenuButton(column.Transform, ButtonNames[i], () => screen.menu?.GoColor(spec), "Customize " + (i + 1), null, 22f);
            button.GetComponent<UiRect>()!.SizeDelta = new Vector2(0f, 60f);
            if (spec == MenuScreen.Section.Spoilers) screen.spoilerButton = button.Object;
        }
        screen.buttons = column.Object;
        return screen;
    }
}
