using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

/// <summary>The livery exchange with the decal server, as the look needs it.</summary>
public interface IDecalTransfer
{
    /// <summary>Uploads a livery; reports its published address, or "" when it failed.</summary>
    IEnumerator UploadDecalCoroutine(Texture texture, Action<string> onCompleted);

    /// <summary>Downloads a livery; calls back with the texture, or with none.</summary>
    IEnumerator DownloadTextureCoroutine(string url, Action<Texture?> callback);
}

/// <summary>
/// Livery upload and download. The decal server exchange is still to come: until then an upload reports
/// "" (the others see the plain body colour) and a download calls back with none.
/// </summary>
public static class DecalNetworking
{
    static DecalNetworking() => Runtime.Resetting += () => Transfer = NoServer.Instance;

    /// <summary>The exchange in use (tests put theirs here).</summary>
    public static IDecalTransfer Transfer { get; set; } = NoServer.Instance;

    public static IEnumerator UploadDecalCoroutine(Texture texture, Action<string> onCompleted) =>
        Transfer.UploadDecalCoroutine(texture, onCompleted);

    public static IEnumerator DownloadTextureCoroutine(string url, Action<Texture?> callback) =>
        Transfer.DownloadTextureCoroutine(url, callback);

    private sealed class NoServer : IDecalTransfer
    {
        public static readonly NoServer Instance = new();

        public IEnumerator UploadDecalCoroutine(Texture texture, Action<string> onCompleted)
        {
            onCompleted("");
            yield break;
        }

        public IEnumerator DownloadTextureCoroutine(string url, Action<Texture?> callback)
        {
            callback(null);
            yield break;
        }
    }
}
