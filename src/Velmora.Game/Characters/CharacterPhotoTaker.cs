using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Characters;

/// <summary>
/// The portrait camera of a character: renders the face into a temporary target and saves it as the
/// player's portrait, replacing the last one, before <see cref="TakePhoto"/> returns.
/// </summary>
public sealed class CharacterPhotoTaker : Component
{
    /// <summary>The portrait's file name in the data folder.</summary>
    public const string PortraitFile = "selectedCharacter.png";

    public Camera? shotCamera;
    public bool takeScreenshootOnNextFrame;

    /// <summary>Where the portrait is kept.</summary>
    public static string PortraitPath => DataFolder.Combine(PortraitFile);

    /// <summary>Takes a portrait of <paramref name="width"/> x <paramref name="height"/> and writes the portrait file.</summary>
    public void TakePhoto(int width, int height)
    {
        if (shotCamera == null || width <= 0 || height <= 0) return;
        var target = RenderTexture.GetTemporary(width, height, 24);
        shotCamera.TargetTexture = target;
        takeScreenshootOnNextFrame = true;
        shotCamera.Object.SetActive(true);
        shotCamera.Enabled = true;
        shotCamera.Render();
        AfterRender(target, width, height);
    }

    private void AfterRender(RenderTexture target, int width, int height)
    {
        if (!takeScreenshootOnNextFrame) return;
        takeScreenshootOnNextFrame = false;
        var previous = RenderTexture.Active;
        var picture = new Texture(width, height, TextureFormat.RGB24, "Portrait");
        try
        {
            RenderTexture.Active = target;
            picture.ReadPixels(0, 0, width, height);
            RenderTexture.Active = previous;
            Directory.CreateDirectory(DataFolder.Path);
            File.WriteAllBytes(PortraitPath, picture.EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The portrait could not be saved: " + e.Message);
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(target);
            if (shotCamera != null)
            {
                shotCamera.TargetTexture = null;
                shotCamera.Enabled = false;
                shotCamera.Object.SetActive(false);
            }
            picture.Destroy();
        }
    }
}
