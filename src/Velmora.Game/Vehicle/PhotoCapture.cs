using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The photo modes' picture: the window as it was drawn at the end of a frame, and saving it as a PNG
/// in the player's pictures folder (the data folder's "Photos" when there is none), which on the
/// desktop stands in for handing the picture to a share sheet.
/// </summary>
public static class PhotoCapture
{
    /// <summary>The folder photos go to; the pictures folder when it exists, else the data folder's "Photos".</summary>
    public static Func<string> Folder { get; set; } = DefaultFolder;

    static PhotoCapture() => Runtime.Resetting += () => Folder = DefaultFolder;

    public static string DefaultFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? pictures : Path.Combine(DataFolder.Path, "Photos");
    }

    /// <summary>The window's pixels as a sprite (headless runs give a black picture of the screen's size).</summary>
    public static Sprite CaptureScreen()
    {
        var texture = new Texture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), "Photo");
        texture.ReadPixels(0, 0, texture.Width, texture.Height);
        texture.Apply();
        return new Sprite(texture, "Photo");
    }

    /// <summary>The preview frame for a picture: 250 high, as wide as the picture's shape asks.</summary>
    public static System.Numerics.Vector2 PreviewSize(float width, float height) =>
        new(height == 0f ? 0f : MathF.Abs(width / height) * 250f, 250f);

    /// <summary>Puts a taken picture into a photo mode's preview frame and raises the preview.</summary>
    public static void ShowPreview(Sprite sprite, UiRect? border, Image? preview, StateAnimator? animator)
    {
        border?.SetSize(PreviewSize(sprite.Width, sprite.Height));
        if (preview != null) preview.Sprite = sprite;
        animator?.SetBool(PhotoMode.ResultShow, true);
    }

    /// <summary>Saves the picture now and tells the player where it went; returns the path, or null.</summary>
    public static string? SaveAndTell(Sprite? photo)
    {
        var path = Save(photo, DateTime.Now);
        ShowToast.showToastOnUiThread(path != null ? "Photo saved: " + path : "The photo could not be saved.");
        return path;
    }

    /// <summary>
    /// Saves the picture with a name made of the time it was taken; returns the file's path, or null when it
    /// could not be written.
    /// </summary>
    public static string? Save(Sprite? photo, DateTime taken)
    {
        if (photo == null) return null;
        try
        {
            var folder = Folder();
            Directory.CreateDirectory(folder);
            var stem = "Velmora-" + taken.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, stem + ".png");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            File.WriteAllBytes(path, photo.Texture.EncodeToPng());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The photo could not be saved: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Builds the hidden frame a taken photo shows in: a bordered panel with the picture inside and a SAVE
    /// button under it; the frame is what comes and goes, the picture shows through it.
    /// </summary>
    public static (UiRect Border, Image Picture) BuildResultFrame(Transform parent, string name, Vector2 anchor, Vector2 position, Action save, string saveButtonName)
    {
        var border = UiFactory.Panel(parent, name);
        border.Rect.Place(anchor, new Vector2(444f, 250f), position);
        var picture = UiFactory.Image(border.Transform, name + "Image", Color.White);
        picture.Rect.Stretch();
        picture.Rect.OffsetMin = new Vector2(6f, 6f);
        picture.Rect.OffsetMax = new Vector2(-6f, -6f);
        var button = UiFactory.Button(border.Transform, "SAVE", save, saveButtonName);
        button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(160f, 44f), new Vector2(0f, -56f));
        border.Object.SetActive(false);
        return (border.Rect, picture);
    }
}
