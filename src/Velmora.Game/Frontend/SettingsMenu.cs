using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>
/// The settings screen. It will hold the graphics, sound, controls and units tabs and apply the render
/// resolution on closing; for now it shows the tabs and changes no setting.
/// </summary>
public sealed class SettingsMenu : MenuScreenBase
{
    public static readonly string[] TabNames = { "GRAPHICS", "SOUND", "CONTROLS", "GAME" };

    /// <summary>Called when the screen opens.</summary>
    public void OpenSettings() => Record(nameof(OpenSettings));

    /// <summary>Called when the screen closes.</summary>
    public void CloseSettings() => Record(nameof(CloseSettings));

    public static SettingsMenu BuildPanel(Transform parent)
    {
        var screen = BuildScreen<SettingsMenu>(parent, "SettingsPanel", "SETTINGS", PanelPlacement.FullScreen,
            "Graphics, sound and controls.");
        var body = screen.panel!.body!.Transform;
        for (var i = 0; i < TabNames.Length; i++)
        {
            var tab = ScreenPanel.MenuButton(body, TabNames[i], null, "Tab " + TabNames[i],
                i == 0 ? ScreenPanel.Accent : ScreenPanel.ButtonColor, 22f);
            tab.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(260f, 64f), new Vector2(60f, -20f - i * 80f));
        }
        var page = UiFactory.Panel(body, "Page", ScreenPanel.ButtonColor);
        page.Rect.AnchorMin = new Vector2(0f, 0f);
        page.Rect.AnchorMax = new Vector2(1f, 1f);
        page.Rect.OffsetMin = new Vector2(360f, 40f);
        page.Rect.OffsetMax = new Vector2(-60f, -20f);
        UiFactory.FillLabel(page.Transform, "Quality, resolution and frame rate", 24f, TextAlign.Center, ScreenPanel.Muted, 20f, "PageText");
        return screen;
    }
}
