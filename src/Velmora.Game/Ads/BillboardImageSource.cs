using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Services.Web;

namespace Velmora.Game.Ads;

/// <summary>The answer to the image-list request: the reply text, or why there is none.</summary>
public readonly record struct BillboardListReply(bool Succeeded, string Text, string? Error);

/// <summary>
/// One image of the list: the texture, or the error text of its request. A skipped entry was never
/// requested (it made no allowed address) and has been warned about already.
/// </summary>
public readonly record struct BillboardImageReply(Texture? Texture, string? Error, bool Skipped = false);

/// <summary>Where the own billboards' image list and images come from.</summary>
public interface IBillboardImageSource
{
    /// <summary>Asks for the list for the device's culture name; a routine.</summary>
    IEnumerator RequestList(string cultureName, Action<BillboardListReply> done);

    /// <summary>Fetches one entry of the list as a texture; a routine.</summary>
    IEnumerator RequestImage(string address, Action<BillboardImageReply> done);
}

/// <summary>
/// The game's own image list: the promotion pictures painted in code, answered at once without leaving the
/// machine. Each image is a new texture, so a billboard manager may free its own.
/// </summary>
public sealed class OwnBillboardImages : IBillboardImageSource
{
    public static readonly OwnBillboardImages Instance = new();

    public IEnumerator RequestList(string cultureName, Action<BillboardListReply> done)
    {
        done(new BillboardListReply(true, PromotionArt.ImageList, null));
        yield break;
    }

    public IEnumerator RequestImage(string address, Action<BillboardImageReply> done)
    {
        var index = PromotionArt.IndexOf(address);
        done(index < 0 ? new BillboardImageReply(null, $"no picture named '{address}'") : new BillboardImageReply(PromotionArt.Paint(index), null));
        yield break;
    }
}

/// <summary>
/// The list server's list: a form post of the culture name to the list script, and each entry (a host and
/// path without a scheme) fetched through the download rules: only the list host and the allowed image
/// hosts, under the size cap, decoded under the picture limits. An entry that makes no allowed address is
/// skipped with a warning and never requested.
/// </summary>
public sealed class ServerBillboardImages : IBillboardImageSource
{
    public const string CountryCodeField = "countryCode";

    private readonly WebSettings _settings;

    public ServerBillboardImages(WebSettings settings) => _settings = settings;

    public IEnumerator RequestList(string cultureName, Action<BillboardListReply> done)
    {
        var url = _settings.InGameAdsUrl;
        if (url == null)
        {
            done(new BillboardListReply(false, "", "no list host is set"));
            yield break;
        }
        var post = WebRequests.PostForm(url, [new(CountryCodeField, cultureName ?? "")]);
        yield return post;
        done(post.Succeeded ? new BillboardListReply(true, post.Result!.Text, null) : new BillboardListReply(false, "", post.Error));
    }

    public IEnumerator RequestImage(string address, Action<BillboardImageReply> done)
    {
        var policy = Policy();
        var (uri, refusal) = ImageAddress(address, policy);
        if (uri == null)
        {
            Log.Warning($"Billboard image skipped ({refusal}): {address}");
            done(new BillboardImageReply(null, refusal, Skipped: true));
            yield break;
        }
        var download = WebRequests.DownloadTexture(uri.AbsoluteUri, policy, ImageLimits.Outside);
        yield return download;
        done(download.Succeeded ? new BillboardImageReply(Texture.FromImage(download.Result!, "Billboard"), null)
            : new BillboardImageReply(null, download.Error ?? download.Status.ToString()));
    }

    /// <summary>The image rules: the configured ones, with the list host allowed too.</summary>
    public DownloadPolicy Policy()
    {
        var rules = _settings.InGameAdsImages;
        var hosts = rules.AllowedHosts.ToList();
        if (ListHost() is { } listHost) hosts.Add(listHost);
        return new DownloadPolicy(hosts, rules.MaxBytes, rules.Timeout) { MaxRedirects = rules.MaxRedirects };
    }

    private string? ListHost()
    {
        var url = _settings.InGameAdsUrl;
        return url?.Host;
    }

    /// <summary>
    /// The address of an entry ("host/path"): the settings' scheme and image port, or why the entry makes
    /// no address the rules allow.
    /// </summary>
    public (Uri? Uri, string? Refusal) ImageAddress(string entry, DownloadPolicy policy)
    {
        if (string.IsNullOrEmpty(entry)) return (null, "the entry is empty");
        var slash = entry.IndexOf('/');
        var host = slash < 0 ? entry : entry[..slash];
        var path = slash < 0 ? "" : entry[(slash + 1)..];
        if (host.Length == 0) return (null, "the entry names no host");
        var scheme = _settings.UseHttps ? Uri.UriSchemeHttps : Uri.UriSchemeHttp;
        var port = _settings.InGameAdsImagePort is { } p ? ":" + p.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (!Uri.TryCreate($"{scheme}://{host}{port}/{path}", UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            return (null, "the entry is not a host and path");
        var refusal = policy.Check(uri);
        return refusal == null ? (uri, null) : (null, refusal);
    }
}
