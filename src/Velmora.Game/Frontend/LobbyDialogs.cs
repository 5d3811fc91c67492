/*
 * Builds two lobby screens in code: a scrolling list of server regions and a password prompt for a
 * locked room. Each BuildPanel gets its screen from BuildScreen, fills the body and returns the
 * screen. The choices go to the menu's networkConnection, as ChangeServer or JoinRoom. The
 * handlers look it up at the click, not while building, so the menu may be set afterwards, and a
 * click without a menu or connection does nothing.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>
/// The lobby's server list: one button per region of the rooms service; a choice reconnects there and
/// opens that region's lobby. Back keeps the region in use.
/// </summary>
public sealed class RegionSelection : MenuPanel
{
    public const float ButtonHeight = 60f;

    public static RegionSelection BuildPanel(Transform parent)
    {
        var screen = BuildScreen<RegionSelection>(parent, "RegionPanel", "REGION", PanelPlacement.Dialog, "Pick the server nearest to you.");
        var self = screen;
        var list = UiFactory.ScrollView(screen.panel!.body!.Transform, true, false, "RegionList", Color.Clear);
        list.GetComponent<UiRect>()!.Stretch();
        list.Movement = ScrollMovement.Clamped;
        var column = list.Content!.AddComponent<VerticalLayout>();
        column.Spacing = 12f;
        column.ControlChildWidth = true;
        column.ExpandChildWidth = true;
        // The layout sets the row heights from each button's LayoutSize, and FitToContent makes
        // the column as tall as its rows, so a long list has something to scroll.
        column.ControlChildHeight = true;
        column.FitToContent = true;
        foreach (var region in NetworkConnection.ServiceRegions())
        {
            // Declared inside the loop so that each handler holds its own region's code. The
            // button shows the region's name, while ChangeServer is given the shortcut.
            var code = region.shortcut;
            var choice = ScreenPanel.MenuButton(list.Content.Transform, region.region.ToUpperInvariant(),
                () => self.menu?.networkConnection?.ChangeServer(code), "Region " + code);
            choice.AddComponent<LayoutSize>().PreferredHeight = ButtonHeight;
        }
        return screen;
    }
}

/// <summary>The password screen of a locked room: the typed password goes with the join.</summary>
public sealed class LockedRoom : MenuPanel
{
    public InputField? password { get; set; }

    public static LockedRoom BuildPanel(Transform parent)
    {
        var screen = BuildScreen<LockedRoom>(parent, "JoinRoomPanel", "LOCKED ROOM", PanelPlacement.Dialog, "This room asks for a password.");
        var self = screen;
        var body = screen.panel!.body!.Transform;
        screen.password = UiFactory.InputField(body, "Password", "", "PasswordInput");
        screen.password.ContentType = InputContent.Password;
        screen.password.CharacterLimit = 32;
        screen.password.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(440f, 52f), new Vector2(0f, -20f));
        // Submitting the field does the same as the JOIN button. The handler ignores the submitted
        // text and JoinRoom takes no argument here, so the password stays in the field this screen
        // exposes.
        screen.password.Submit.Add(_ => self.menu?.networkConnection?.JoinRoom());
        var join = ScreenPanel.MenuButton(body, "JOIN", () => self.menu?.networkConnection?.JoinRoom(), "JoinButton", ScreenPanel.Accent);
        join.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(240f, 56f), new Vector2(0f, 10f));
        return screen;
    }
}
