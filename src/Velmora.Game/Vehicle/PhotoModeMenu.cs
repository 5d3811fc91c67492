using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The garage's photo mode. It will raise the quality for the shot, hide the menu, take the photo and
/// offer to save it; for now it only opens over the look mode and leaves it again.
/// </summary>
public sealed class PhotoModeMenu : MenuScreenBase
{
    static PhotoModeMenu() => Runtime.Resetting += () => isPhotoMode = false;

    /// <summary>True while the garage photo mode is open.</summary>
    public static bool isPhotoMode { get; set; }

    /// <summary>The menu canvas animator whose "GoLook" and "GoPhoto" this switches off on leaving.</summary>
    public StateAnimator? menu { get; set; }

    /// <summary>The garage camera, flown back to the main view on leaving.</summary>
    public IGarageCamera? menuCameraRotate { get; set; }

    /// <summary>Leaves the photo mode and the look mode.</summary>
    public void GoBack()
    {
        Record(nameof(GoBack));
        if (menu != null)
        {
            menu.SetBool("GoLook", false);
            menu.SetBool("GoPhoto", false);
        }
        menuCameraRotate?.AnimateCamera(0);
        isPhotoMode = false;
    }

    public static PhotoModeMenu BuildPanel(Transform parent) =>
        BuildScreen<PhotoModeMenu>(parent, "PhotoModePanel", "PHOTO MODE", PanelPlacement.Bottom,
            "Frame your car and take the shot.");
}
