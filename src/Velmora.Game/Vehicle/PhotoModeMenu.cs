using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The garage's photo mode: raises the quality for the shot, tilts the garage camera's horizon, takes
/// the picture without the menu's controls and saves it; going back returns to the garage view.
/// </summary>
public sealed class PhotoModeMenu : MenuScreenBase
{
    static PhotoModeMenu() => Runtime.Resetting += () =>
    {
        isPhotoMode = false;
        tiltAngle = 0f;
        rotationAngle = 0f;
    };

    /// <summary>True while the garage photo mode is open.</summary>
    public static bool isPhotoMode { get; set; }
    public static float tiltAngle { get; set; }
    public static float rotationAngle { get; set; }

    /// <summary>The menu canvas animator whose "GoLook" and "GoPhoto" this switches off on leaving.</summary>
    public StateAnimator? menu { get; set; }

    /// <summary>The garage camera, flown back to the main view on leaving.</summary>
    public IGarageCamera? menuCameraRotate { get; set; }

    public Camera? menuCamera;
    /// <summary>The photo controls, hidden while the shot is taken.</summary>
    public SceneObject?[] photoPanel = Array.Empty<SceneObject?>();
    public SceneObject? openPanel, closePanel;
    public Slider? tiltSlider;
    public UiRect? borderRectTransform;
    public Image? resultImage;
    public SceneObject? resultFrame;
    public StateAnimator? photoModeAnimator;
    public ResolutionSet? resolutionSet;
    public PinchZoom? pinchZoom;
    public int cacheQualityLevel;

    public Sprite? lastPhoto { get; private set; }
    public string? lastSavedPath { get; private set; }

    protected override void OnCreate() =>
        resolutionSet ??= SceneObject.FindWithTag(SceneTags.ResSet)?.GetComponent<ResolutionSet>();

    // The panel is built open and hidden straight after; only a panel shown later opens photo mode.
    private bool _armed;

    protected override void OnStart() => _armed = true;

    protected override void OnEnable()
    {
        if (!_armed) return;
        cacheQualityLevel = QualitySettings.Level;
        // The shot is taken above every quality level the player can choose.
        resolutionSet?.setResolution(QualitySettings.Count);
        tiltSlider?.SetValueWithoutNotify(0f);
        SetActive(openPanel, false);
        foreach (var o in photoPanel) SetActive(o, true);
        SetTilt(0f);
        isPhotoMode = true;
    }

    public void SetTilt(float value)
    {
        tiltAngle = value * PhotoMode.TiltRange;
        if (menuCamera == null) return;
        var e = menuCamera.Transform.EulerAngles;
        menuCamera.Transform.Rotation = Rotation.Euler(e.X, e.Y, tiltAngle);
    }

    public void TakePhoto() => StartRoutine(Capture(), nameof(TakePhoto));

    private IEnumerator Capture()
    {
        foreach (var o in photoPanel) SetActive(o, false);
        SetActive(closePanel, false);
        SetActive(openPanel, true);
        yield return Wait.EndOfFrame;
        ScreenshotCaptured(PhotoCapture.CaptureScreen());
    }

    public void ScreenshotCaptured(Sprite? sprite)
    {
        if (sprite == null) return;
        lastPhoto = sprite;
        PhotoCapture.ShowPreview(sprite, borderRectTransform, resultImage, photoModeAnimator);
        SetActive(resultFrame, true);
        SetActive(openPanel, false);
        SetActive(closePanel, true);
    }

    /// <summary>Leaves the photo mode for the garage and saves the picture, telling the player where it went.</summary>
    public void Share()
    {
        GoBack();
        if (menuManager != null) menuManager.position = -1f;
        menu?.SetBool("GoPhoto", false);
        lastSavedPath = PhotoCapture.SaveAndTell(lastPhoto);
    }

    /// <summary>Leaves the photo mode and the look mode.</summary>
    public void GoBack()
    {
        Record(nameof(GoBack));
        resolutionSet?.setResolution(cacheQualityLevel);
        photoModeAnimator?.SetBool(PhotoMode.ResultShow, false);
        SetActive(resultFrame, false);
        if (menu != null)
        {
            menu.SetBool("GoLook", false);
            menu.SetBool("GoPhoto", false);
        }
        SetTilt(0f);
        pinchZoom?.ResetCamera();
        menuCameraRotate?.AnimateCamera(0);
        isPhotoMode = false;
    }

    public static PhotoModeMenu BuildPanel(Transform parent)
    {
        var screen = BuildScreen<PhotoModeMenu>(parent, "PhotoModePanel", "PHOTO MODE", PanelPlacement.Bottom,
            "Frame your car and take the shot.");
        var host = screen.panel?.body?.Transform ?? screen.Transform;
        var controls = UiFactory.Rect(host, "PhotoControls");
        controls.Stretch();
        var tilt = UiFactory.Slider(controls.Transform, -1f, 1f, 0f, "TiltSlider");
        tilt.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(260f, 30f), new Vector2(20f, 0f));
        tilt.ValueChanged.Add(screen.SetTilt);
        screen.tiltSlider = tilt;
        var shot = UiFactory.Button(controls.Transform, "PHOTO", screen.TakePhoto, "TakeMenuPhotoButton");
        shot.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(150f, 48f), new Vector2(-20f, 0f));
        screen.photoPanel = new SceneObject?[] { controls.Object, screen.panel?.noteLabel?.Object };
        screen.closePanel = screen.panel?.backButton?.Object;

        var open = UiFactory.Image(parent, "MenuPhotoOpenPanel", Color.Clear);
        open.Rect.Stretch();
        open.Object.SetActive(false);
        screen.openPanel = open.Object;

        var (border, picture) = PhotoCapture.BuildResultFrame(screen.Transform, "MenuPhotoResult", new Vector2(0.5f, 1f), new Vector2(0f, 300f), screen.Share, "ShareMenuPhotoButton");
        screen.borderRectTransform = border;
        screen.resultImage = picture;
        screen.resultFrame = border.Object;
        screen._armed = true;
        return screen;
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o.IsAlive()) o!.SetActive(on);
    }
}
