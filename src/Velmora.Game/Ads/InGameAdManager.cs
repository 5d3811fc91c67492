using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Services.Device;
using Velmora.Services.Web;

namespace Velmora.Game.Ads;

/// <summary>
/// The game's own billboards: at start it fetches the image list once, downloads the images in order and,
/// after the last one, puts a randomly drawn image on every billboard (a separate draw each, so two may
/// match). Without a list server the list is the game's own promotion pictures, taken through the same
/// steps without leaving the machine. A failed list leaves the billboards as the scene made them.
/// </summary>
public sealed class InGameAdManager : Component
{
    public const string ListFailedWarning = "Billboard image list not received: {0}";
    public const string ImageFailedWarning = "Billboard image failed: {0}";

    /// <summary>The billboards to fill.</summary>
    public List<SpriteRenderer> AdSpriteRenderer { get; set; } = new();

    /// <summary>Sprites of the downloaded images, in download order.</summary>
    public List<Sprite> AdSprites { get; } = new();

    /// <summary>The downloaded images, same order.</summary>
    public List<Texture> AdTextures { get; } = new();

    /// <summary>Number of entries taken from the reply.</summary>
    public int adCount { get; private set; }

    /// <summary>This component has started its fetch.</summary>
    public bool isLoaded { get; private set; }

    /// <summary>The fetch has ended: the list failed or was empty, or its last image has been dealt with.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Where the list comes from; by default the list server when one is set, else the game's own pictures.</summary>
    public IBillboardImageSource? source { get; set; }

    /// <summary>Draws an index below the given count, uniformly (one draw per billboard).</summary>
    public Func<int, int> pick { get; set; } = Random.Shared.Next;

    private IBillboardImageSource Source => source ??= WebSettings.Current.InGameAdsUrl != null
        ? new ServerBillboardImages(WebSettings.Current)
        : OwnBillboardImages.Instance;

    protected override void OnStart() => StartRoutine(LoadImage(), nameof(LoadImage));

    public IEnumerator LoadImage()
    {
        if (isLoaded)
        {
            yield return null;
            yield break;
        }
        isLoaded = true;
        var reply = default(BillboardListReply);
        yield return Source.RequestList(DeviceInfo.CultureName, r => reply = r);
        if (reply.Succeeded)
        {
            var text = reply.Text.TrimEnd('\r', '\n');
            if (text.Length > 0)
            {
                adCount = text.Split(';').Length - 1;
                StartRoutine(DownloadImage(text), nameof(DownloadImage));
            }
            else IsDone = true;
        }
        else
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, ListFailedWarning, reply.Error));
            IsDone = true;
        }
        yield return null;
    }

    public IEnumerator DownloadImage(string info)
    {
        var pieces = info.Split(';');
        if (adCount <= 0) IsDone = true;
        for (var i = 0; i < adCount; i++)
        {
            var entry = pieces[i];
            var colon = entry.IndexOf(':');
            var address = colon < 0 ? entry : entry[..colon];
            var reply = default(BillboardImageReply);
            yield return Source.RequestImage(address, r => reply = r);
            if (reply.Texture == null)
            {
                if (!reply.Skipped) Log.Warning(string.Format(CultureInfo.InvariantCulture, ImageFailedWarning, reply.Error));
            }
            else
            {
                AdSprites.Add(new Sprite(reply.Texture, reply.Texture.Name));
                AdTextures.Add(reply.Texture);
            }
            if (i + 1 == adCount && AdSprites.Count > 0)
                foreach (var renderer in AdSpriteRenderer)
                    if (renderer.IsAlive()) renderer.Sprite = AdSprites[pick(AdSprites.Count)];
            if (i + 1 == adCount) IsDone = true;
        }
    }

    /// <summary>Frees every downloaded image (the lists keep their entries).</summary>
    public void CleanMemory()
    {
        foreach (var texture in AdTextures) texture.Destroy();
    }
}

/// <summary>Marks the root of a scene's billboards; it has no behaviour of its own.</summary>
public sealed class InGameAdsManager : Component { }
