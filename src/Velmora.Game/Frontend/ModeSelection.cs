/*
 * Builds the screen where the player picks single player or online and passes the choice to the
 * menu's StartGame. The base class helper makes the panel with its title, and BuildPanel then
 * fills the body with one card per entry of a local table. A click reads the screen's menu at that
 * moment, so the menu may be set after the panel is built.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>The mode selection after play: single player or online.</summary>
public sealed class ModeSelection : MenuPanel
{
    public static ModeSelection BuildPanel(Transform parent)
    {
        var screen = BuildScreen<ModeSelection>(parent, "ModeSelectionPanel", "CHOOSE YOUR DRIVE", PanelPlacement.FullScreen,
            "Drive alone or meet other players online.");
        var body = screen.panel!.body!.Transform;
        var modes = new (string Title, string Text, string Icon, int Multi, string Name, Color Color)[]
        {
            ("SINGLE PLAYER", "The whole world to yourself, with traffic, events and challenges.", "\u25B6", 0, "SinglePlayerButton", new Color(0.2f, 0.36f, 0.62f)),
            ("ONLINE", "Join a room, race other players and show off your car.", "\u25CF \u25CF", 1, "OnlineButton", new Color(0.52f, 0.26f, 0.6f)),
        };
        for (var i = 0; i < modes.Length; i++)
        {
            // Copied per pass because a for loop's variable is shared by its lambdas: read at
            // click time, i would be 2 and modes[i] out of range.
            var multi = modes[i].Multi;
            var card = ScreenPanel.MenuButton(body, "", () => screen.menu?.StartGame(multi), modes[i].Name, modes[i].Color);
            // Offsets of -250 and 250 put the centres 500 apart, so 440-wide cards leave a gap of
            // 60.
            card.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(440f, 360f), new Vector2(i == 0 ? -250f : 250f, 0f));
            var icon = UiFactory.Label(card.Transform, modes[i].Icon, 44f, TextAlign.Center, UiTheme.Text, "Icon");
            icon.Rect.Place(new Vector2(0.5f, 1f), new Vector2(200f, 60f), new Vector2(0f, -36f));
            var caption = UiFactory.Label(card.Transform, modes[i].Title, 40f, TextAlign.Center, UiTheme.Text, "Caption");
            caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 60f), new Vector2(0f, -110f));
            caption.Bold = true;
            var text = UiFactory.Label(card.Transform, modes[i].Text, 20f, TextAlign.Center, new Color(0.88f, 0.9f, 0.95f), "Description");
            text.Rect.Place(new Vector2(0.5f, 0f), new Vector2(380f, 110f), new Vector2(0f, 40f));
        }
        return screen;
    }
}
