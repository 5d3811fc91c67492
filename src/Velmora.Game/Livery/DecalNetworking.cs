using System.Collections;
using System.Security.Cryptography;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.Rendering;
using Velmora.Services;
using Velmora.Services.Web;

namespace Velmora.Game.Livery;

/// <summary>The livery exchange with the decal server, as the look needs it.</summary>
public interface IDecalTransfer
{
    /// <summary>Uploads a livery; reports its published address, or "" when it failed.</summary>
    IEnumerator UploadDecalCoroutine(Texture texture, Action<string>? onCompleted);

    /// <summary>Downloads a livery; calls back with the texture, or with none.</summary>
    IEnumerator DownloadTextureCoroutine(string url, Action<Texture?> callback);
}

/// <summary>
/// Livery upload and download. The owner uploads the car's livery texture and gets back the address
/// the server publishes it under; the other players download it from that address. Neither retries;
/// every failure is logged and reported once ("" or null).
/// </summary>
public static class DecalNetworking
{
    static DecalNetworking() => Runtime.Resetting += () => Transfer = DecalServer.Instance;

    /// <summary>Largest livery picture taken from another player.</summary>
    public const int MaxDownloadSide = 2048;

    /// <summary>The exchange in use (tests of the car look put theirs here).</summary>
    public static IDecalTransfer Transfer { get; set; } = DecalServer.Instance;

    /// <summary>The decal server's upload address; null while none is configured.</summary>
    public static Uri? uploadURL => WebSettings.Current.DecalUploadUrl;

    /// <summary>The upload password the server expects; null while none is configured.</summary>
    internal static string? password => WebSettings.Current.DecalPassword;

    public static IEnumerator UploadDecalCoroutine(Texture texture, Action<string>? onCompleted) =>
        Transfer.UploadDecalCoroutine(texture, onCompleted);

    public static IEnumerator DownloadTextureCoroutine(string url, Action<Texture?> callback) =>
        Transfer.DownloadTextureCoroutine(url, callback);

    /// <summary>RGBA pixels (bottom row first, as read back) as PNG bytes; the temporary texture is destroyed at once.</summary>
    public static byte[] EncodeToPNG(byte[] rawData, int width, int height)
    {
        var temporary = new Texture(width, height, TextureFormat.RGBA32, "Upload");
        try
        {
            temporary.SetPixels(width, height, rawData);
            return temporary.EncodeToPng();
        }
        finally
        {
            temporary.Destroy();
        }
    }

    /// <summary>SHA-256 of the bytes as 64 lower-case hex digits.</summary>
    public static string Sha256(byte[] imageBytes) => Convert.ToHexStringLower(SHA256.HashData(imageBytes));

    /// <summary>Whether a server's reply is an address another player can download from.</summary>
    internal static bool IsWebAddress(string reply) =>
        Uri.TryCreate(reply, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;

    /// <summary>The real exchange with the configured decal server.</summary>
    private sealed class DecalServer : IDecalTransfer
    {
        public static readonly DecalServer Instance = new();

        public IEnumerator UploadDecalCoroutine(Texture texture, Action<string>? onCompleted)
        {
            var url = uploadURL;
            var secret = password;
            if (url == null || string.IsNullOrEmpty(secret))
            {
                Log.Info("The decal server is not configured: the livery is not uploaded and stays on this device.");
                onCompleted?.Invoke("");
                yield break;
            }

            var readDone = false;
            byte[]? pixels = null;
            GpuReadback.Request(texture, request =>
            {
                if (request.HasError)
                {
                    Log.Error("The GPU read-back request failed.");
                    onCompleted?.Invoke("");
                }
                else pixels = request.Data;
                readDone = true;
            });
            while (!readDone) yield return null;
            if (pixels == null)
            {
                Log.Error("No pixel data was created.");
                yield break;
            }

            byte[] png;
            try
            {
                png = EncodeToPNG(pixels, texture.Width, texture.Height);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
            {
                Log.Error("Error encoding to PNG: " + e.Message);
                onCompleted?.Invoke("");
                yield break;
            }
            finally
            {
                pixels = null;
            }
            if (png.Length == 0)
            {
                Log.Error("Encoding to PNG failed.");
                onCompleted?.Invoke("");
                yield break;
            }

            var form = new MultipartForm()
                .AddFile("decal", "decal.png", "image/png", png)
                .AddText("password", secret)
                .AddText("hash", Sha256(png));
            var post = WebRequests.PostMultipart(url, form);
            yield return post;
            if (!post.Succeeded)
            {
                Log.Error(post.Error ?? post.Status.ToString());
                onCompleted?.Invoke("");
                yield break;
            }
            var reply = post.Result!.Text.Trim();
            if (!IsWebAddress(reply))
            {
                Log.Error("The decal server's reply is not a web address; the livery address is not sent on.");
                onCompleted?.Invoke("");
                yield break;
            }
            Log.Info("Decal Uploaded. Access URL: " + reply);
            onCompleted?.Invoke(reply);
        }

        public IEnumerator DownloadTextureCoroutine(string url, Action<Texture?> callback)
        {
            var limits = ImageLimits.Outside with { MaxPixels = (long)MaxDownloadSide * MaxDownloadSide };
            var download = WebRequests.DownloadTexture(url, WebSettings.Current.Downloads, limits);
            yield return download;
            if (!download.Succeeded)
            {
                // A refused address or picture is already warned about by the download itself.
                if (download.Status != OperationStatus.Rejected && !IsRefusedPicture(download)) Log.Error(download.Error ?? download.Status.ToString());
                callback(null);
                yield break;
            }
            var texture = Texture.FromImage(download.Result!, "Downloaded livery");
            texture.Compress(highQuality: true);
            callback(texture);
        }

        private static bool IsRefusedPicture(ServiceOperation<RgbaImage> download) =>
            download.Status == OperationStatus.Failed && download.Error?.StartsWith("not a usable PNG or JPEG picture", StringComparison.Ordinal) == true;
    }
}
