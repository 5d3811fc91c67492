using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>
/// The lobby's region choice. It will reconnect in the region picked; for now the regions are listed
/// and none can be picked.
/// </summary>
public sealed class RegionSelection : MenuPanel
{
    public static readonly string[] Regions = { "EUROPE", "NORTH AMERICA", "ASIA" };

    public static RegionSelection BuildPanel(Transform parent)
    {
        var screen = BuildScreen<RegionSelection>(parent, "RegionPanel", "REGION", PanelPlacement.Dialog, "Pick the server nearest to you.");
        for (var i = 0; i < Regions.Length; i++)
        {
            var choice = ScreenPanel.MenuButton(screen.panel!.body!.Transform, Regions[i], null, "Region " + Regions[i]);
            choice.Interactable = false;
            choice.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(420f, 64f), new Vector2(0f, -42f - i * 76f));
        }
        return screen;
    }
}

/// <summary>
/// The password screen of a locked room. It will join the room with the password typed; for now the
/// join button stays off.
/// </summary>
public sealed class LockedRoom : MenuPanel
{
    public InputField? password { get; set; }

    public static LockedRoom BuildPanel(Transform parent)
    {
        var screen = BuildScreen<LockedRoom>(parent, "JoinRoomPanel", "LOCKED ROOM", PanelPlacement.Dialog, "This room asks for a password.");
        var body = screen.panel!.body!.Transform;
        screen.password = UiFactory.InputField(body, "Password");
        screen.password.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(440f, 52f), new Vector2(0f, -20f));
        var join = ScreenPanel.MenuButton(body, "JOIN", null, "JoinButton");
        join.Interactable = false;
        join.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(240f, 56f), new Vector2(0f, 10f));
        return screen;
    }
}
