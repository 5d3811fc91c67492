using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Services.Web;

namespace Velmora.Game.Livery;

/// <summary>
/// A developer's check of an upload endpoint, placed in no game scene: uploads its picture at start
/// and on <see cref="UploadTestImage"/> as one PNG file part, and logs the answer. It has no address
/// until one is set, and then does nothing.
/// </summary>
public sealed class ImageUploader : Component
{
    /// <summary>The endpoint to upload to; none by default.</summary>
    public Uri? uploadURL { get; set; }

    public Texture? testTexture { get; set; }

    protected override void OnStart() => UploadTestImage();

    public void UploadTestImage()
    {
        if (uploadURL == null || testTexture == null)
        {
            Log.Info("The image uploader has no address or no picture; nothing is uploaded.");
            return;
        }
        StartRoutine(Upload(uploadURL, testTexture), nameof(Upload));
    }

    private static IEnumerator Upload(Uri url, Texture texture)
    {
        var png = DecalNetworking.EncodeToPNG((byte[])texture.Pixels.Clone(), texture.Width, texture.Height);
        var post = WebRequests.PostMultipart(url, new MultipartForm().AddFile("file", "upload.png", "image/png", png));
        yield return post;
        if (post.Succeeded) Log.Info("Image Uploaded. Access URL: " + post.Result!.Text);
        else Log.Error(post.Error ?? post.Status.ToString());
    }
}
