/*
 * Builds the menu's row of link buttons and opens the matching address when one is pressed.
 * BuildPanel puts this component on the row itself and hands its methods to the buttons as press
 * handlers. Those methods read SocialLinks.Current at each press, so replacing it takes effect
 * without rebuilding the row.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Services.Device;

namespace Velmora.Game.Frontend;

/// <summary>The menu's link buttons: the maker's social pages and the game's page in the store, opened in the browser.</summary>
public sealed class TopLeftButton : Component
{
    private static SocialLinks Links => SocialLinks.Current;

    /// <summary>
    /// The app link goes first and the web page second, as its fallback; swapping them would make
    /// the page the first choice.
    /// </summary>
    public void Facebook() => UrlOpener.Open(Links.FacebookApp, Links.FacebookPage);

    public void Youtube() => UrlOpener.Open(Links.YoutubeChannel);

    public void Twitter() => UrlOpener.Open(Links.TwitterApp, Links.TwitterPage);

    public void Instagram() => UrlOpener.Open(Links.InstagramApp, Links.InstagramPage);

    public void AppPage() => UrlOpener.Open(Links.StorePage);

    /// <summary>A row of small link buttons under <paramref name="parent"/>, from its top left.</summary>
    public static TopLeftButton BuildPanel(Transform parent)
    {
        var row = UiFactory.Rect(parent, "LinkButtons");
        row.Place(new Vector2(0f, 1f), new Vector2(330f, 48f), new Vector2(20f, -124f));
        var links = row.AddComponent<TopLeftButton>();
        var entries = new (string Text, Action Open, string Name)[]
        {
            ("FB", links.Facebook, "FacebookButton"),
            ("YT", links.Youtube, "YoutubeButton"),
            ("X", links.Twitter, "TwitterButton"),
            ("IG", links.Instagram, "InstagramButton"),
            ("RATE", links.AppPage, "AppPageButton"),
        };
        var x = 0f;
        foreach (var (text, open, name) in entries)
        {
            // Labels over two characters get the wide button: "RATE" takes 90, "FB" takes 54.
            var width = text.Length > 2 ? 90f : 54f;
            var button = ScreenPanel.MenuButton(row.Transform, text, open, name, ScreenPanel.ButtonColor, 18f);
            button.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(width, 44f), new Vector2(x, 0f));
            // Width plus a gap of 8 gives the next offset, so the five buttons sit at 0, 62, 124,
            // 186 and 248.
            x += width + 8f;
        }
        return links;
    }
}
