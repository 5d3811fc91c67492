using Velmora.Engine;

namespace Velmora.Game.Frontend;

/// <summary>
/// The maker's pages and the game's store identifier, as build settings. App-scheme links open the
/// network's app on a phone; on the desktop each has a web page to fall back on.
/// </summary>
public sealed class SocialLinks
{
    public static SocialLinks Current { get; set; } = new();

    static SocialLinks() => Runtime.Resetting += () => Current = new SocialLinks();

    /// <summary>The application's identifier in the store.</summary>
    public string AppId { get; set; } = "com.velmora.opendrive";

    public string FacebookPageNumber { get; set; } = "100000000000000";
    public string FacebookPage { get; set; } = "https://www.facebook.com/velmoragame";
    public string YoutubeChannel { get; set; } = "https://www.youtube.com/@velmoragame";
    public string TwitterAccountNumber { get; set; } = "1000000000";
    public string TwitterPage { get; set; } = "https://x.com/velmoragame";
    public string InstagramHandle { get; set; } = "velmoragame";

    public string FacebookApp => "fb://page/" + FacebookPageNumber;
    public string TwitterApp => "twitter://user?id=" + TwitterAccountNumber;
    public string InstagramApp => "instagram://user?username=" + InstagramHandle;
    public string InstagramPage => "https://www.instagram.com/" + InstagramHandle;
    public string StorePage => "market://details?id=" + AppId;
}
