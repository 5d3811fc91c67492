using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>
/// The follow-us gifts. It will list the maker's social accounts and pay a one-time gift for following
/// each; for now the accounts are listed and pay nothing.
/// </summary>
public sealed class FollowUs : MenuPanel
{
    public static readonly string[] Accounts = { "VIDEOS", "PHOTOS", "NEWS" };

    public static FollowUs BuildPanel(Transform parent)
    {
        var screen = BuildScreen<FollowUs>(parent, "FollowPanel", "FOLLOW US", PanelPlacement.Dialog,
            "Follow our pages for gifts. Gifts open soon.");
        for (var i = 0; i < Accounts.Length; i++)
        {
            var account = ScreenPanel.MenuButton(screen.panel!.body!.Transform, "\u2605  " + Accounts[i], null, "Follow " + Accounts[i]);
            account.Interactable = false;
            account.GetComponent<UiRect>()!.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(420f, 64f),
                new System.Numerics.Vector2(0f, -42f - i * 76f));
        }
        return screen;
    }
}
