using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Photo mode in the game: frames the car with the active car camera, widens or narrows the view, tilts
/// the horizon, switches car views, raises the quality for the shot, takes the picture and saves it.
/// It lives on its panel: showing the panel opens it, <see cref="GoBack"/> closes it.
/// </summary>
public sealed class PhotoMode : Component
{
    /// <summary>The own car's screen canvases, handed over by the car hub.</summary>
    public static SceneObject? screenCanvases { get; set; }

    /// <summary>True while photo mode is open.</summary>
    public static bool isPhotoMode { get; set; }

    /// <summary>The horizon tilt in degrees of roll (the cockpit camera rolls by it too).</summary>
    public static float tiltAngle { get; set; }

    public static float rotationAngle { get; set; }

    static PhotoMode() => Runtime.Resetting += () =>
    {
        screenCanvases = null;
        isPhotoMode = false;
        tiltAngle = 0f;
        rotationAngle = 0f;
    };

    /// <summary>Degrees of field of view per unit of the zoom slider, and of roll per unit of the tilt slider.</summary>
    public const float FovRange = 30f, TiltRange = 60f;
    /// <summary>How far the camera sees while a photo is framed.</summary>
    public const float PhotoFarClip = 600f;
    public const string ResultShow = "PhotoResultShow";

    public float defaultFov;
    public float defaultView;
    public Slider? fovSlider, tiltSlider;
    /// <summary>Shown while the picture is taken, and the controls (hidden meanwhile).</summary>
    public SceneObject? openPanel, closePanel;
    public UiRect? borderRectTransform;
    public Image? resultImage;
    /// <summary>The preview's frame, shown with the picture.</summary>
    public SceneObject? resultFrame;
    public StateAnimator? photoModeAnimator;
    public CarDriver? carDriver;
    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    public IPauseMenu? pauseMenu;
    public ResolutionSet? resolutionSet;
    public int cacheQualityLevel;
    /// <summary>The scene's driving HUD, hidden with the car's own canvases while a photo is framed.</summary>
    public SceneObject?[] hudCanvases = Array.Empty<SceneObject?>();
    public Transform? MipmapCamObj;

    /// <summary>The picture last taken, and where it was saved last.</summary>
    public Sprite? lastPhoto { get; private set; }
    public string? lastSavedPath { get; private set; }

    private Camera? Camera => Our.Camera;

    /// <summary>Photo mode was left (the HUD shows its buttons again).</summary>
    public event Action? Closed;

    protected override void OnCreate() =>
        resolutionSet ??= SceneObject.FindWithTag(SceneTags.ResSet)?.GetComponent<ResolutionSet>();

    /// <summary>The scene's start-up: the own car's hub, driver and canvases.</summary>
    public void Init()
    {
        gameReferences ??= GetComponentInParent<GameReferences>() ?? SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<GameReferences>();
        carReferences = gameReferences?.carReferences ?? carReferences;
        if (carReferences != null)
        {
            carDriver = carReferences.carDriver;
            screenCanvases = carReferences.screenCanvases;
        }
        pauseMenu ??= gameReferences?.pauseMenu;
    }

    protected override void OnEnable()
    {
        var cam = Camera;
        if (cam != null)
        {
            defaultFov = cam.FieldOfView;
            defaultView = cam.FarClip;
            cam.FarClip = PhotoFarClip;
            cam.Enabled = true;
        }
        SetActive(screenCanvases, false);
        SetActive(resolutionSet?.gameCanvas, false);
        foreach (var hud in hudCanvases) SetActive(hud, false);
        cacheQualityLevel = QualitySettings.Level;
        // The shot is taken above every quality level the player can choose.
        resolutionSet?.setResolution(QualitySettings.Count);
        if (pauseMenu != null) pauseMenu.IsPaused = false;
        fovSlider?.SetValueWithoutNotify(0f);
        tiltSlider?.SetValueWithoutNotify(0f);
        tiltAngle = 0f;
        isPhotoMode = true;
    }

    public void SetFov(float value)
    {
        if (Camera is { } cam) cam.FieldOfView = defaultFov + value * FovRange;
    }

    public void SetTilt(float value)
    {
        tiltAngle = value * TiltRange;
        if (Camera is { } cam) Roll(cam, tiltAngle);
    }

    private static void Roll(Camera cam, float roll)
    {
        var e = cam.Transform.EulerAngles;
        cam.Transform.Rotation = Rotation.Euler(e.X, e.Y, roll);
    }

    /// <summary>The next car view; the zoom starts again from that view's own field of view.</summary>
    public void ChangeCamera()
    {
        if (Camera is { } cam)
        {
            Roll(cam, 0f);
            cam.FieldOfView = defaultFov;
        }
        carDriver?.ChangeCamera();
        if (Camera is { } next) defaultFov = next.FieldOfView;
        fovSlider?.SetValueWithoutNotify(0f);
    }

    public void TakePhoto() => StartRoutine(Capture(), nameof(TakePhoto));

    private IEnumerator Capture()
    {
        SetActive(openPanel, true);
        SetActive(closePanel, false);
        // The picture is the frame as drawn, so it is read once this frame has been rendered without the controls.
        yield return Wait.EndOfFrame;
        ScreenshotCaptured(PhotoCapture.CaptureScreen());
    }

    public void ScreenshotCaptured(Sprite? sprite)
    {
        if (sprite == null) return;
        lastPhoto = sprite;
        PhotoCapture.ShowPreview(sprite, borderRectTransform, resultImage, photoModeAnimator);
        SetActive(resultFrame ?? resultImage?.Object, true);
        SetActive(openPanel, false);
    }

    /// <summary>Saves the picture and tells the player where it went.</summary>
    public void Share()
    {
        lastSavedPath = PhotoCapture.SaveAndTell(lastPhoto);
        photoModeAnimator?.SetBool(ResultShow, false);
        SetActive(resultFrame ?? resultImage?.Object, false);
        SetActive(closePanel, true);
    }

    public void GoBack()
    {
        var cam = Camera;
        if (cam != null)
        {
            Roll(cam, 0f);
            cam.FieldOfView = defaultFov;
            cam.FarClip = defaultView;
        }
        resolutionSet?.setResolution(cacheQualityLevel);
        SetActive(screenCanvases, true);
        SetActive(resolutionSet?.gameCanvas, true);
        foreach (var hud in hudCanvases) SetActive(hud, true);
        isPhotoMode = false;
        tiltAngle = 0f;
        SetActive(closePanel, true);
        SetActive(Object, false);
        // The view stays on: the game goes on at once through the pause menu, which shows no camera of its own.
        pauseMenu?.continueToGame();
        Closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        fovSlider = tiltSlider = null;
        openPanel = closePanel = null;
        borderRectTransform = null;
        resultImage = null;
        resultFrame = null;
        photoModeAnimator = null;
        carDriver = null;
        carReferences = null;
        gameReferences = null;
        pauseMenu = null;
        resolutionSet = null;
        MipmapCamObj = null;
        hudCanvases = Array.Empty<SceneObject?>();
        Closed = null;
    }

    /// <summary>
    /// Builds the photo panel (hidden) under a HUD canvas: zoom and tilt sliders, the car-view, shot and
    /// back buttons, and the preview with its save button.
    /// </summary>
    public static PhotoMode BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "PhotoModePanel");
        root.Stretch();
        // Built closed: showing the panel is what opens photo mode.
        root.Object.SetActive(false);
        var photo = root.AddComponent<PhotoMode>();

        // Shown while the shot is taken: nothing to see, it only keeps fingers off the game.
        var open = UiFactory.Image(root.Transform, "PhotoOpenPanel", Color.Clear);
        open.Rect.Stretch();
        open.Object.SetActive(false);
        photo.openPanel = open.Object;

        var controls = UiFactory.Panel(root.Transform, "PhotoClosePanel");
        controls.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1000f, 120f), new Vector2(0f, 16f));
        photo.closePanel = controls.Object;
        var fovLabel = UiFactory.Label(controls.Transform, "ZOOM", 18f);
        fovLabel.Rect.Place(new Vector2(0f, 1f), new Vector2(240f, 24f), new Vector2(20f, -10f));
        photo.fovSlider = UiFactory.Slider(controls.Transform, -1f, 1f, 0f, "FovSlider");
        photo.fovSlider.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(240f, 30f), new Vector2(20f, 30f));
        photo.fovSlider.ValueChanged.Add(photo.SetFov);
        var tiltLabel = UiFactory.Label(controls.Transform, "TILT", 18f);
        tiltLabel.Rect.Place(new Vector2(0f, 1f), new Vector2(240f, 24f), new Vector2(280f, -10f));
        photo.tiltSlider = UiFactory.Slider(controls.Transform, -1f, 1f, 0f, "TiltSlider");
        photo.tiltSlider.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(240f, 30f), new Vector2(280f, 30f));
        photo.tiltSlider.ValueChanged.Add(photo.SetTilt);
        PlaceButton(controls.Transform, "ChangeCameraButton", "VIEW", new Vector2(-330f, 36f), photo.ChangeCamera);
        PlaceButton(controls.Transform, "TakePhotoButton", "PHOTO", new Vector2(-180f, 36f), photo.TakePhoto);
        PlaceButton(controls.Transform, "PhotoBackButton", "BACK", new Vector2(-30f, 36f), photo.GoBack);

        var (border, picture) = PhotoCapture.BuildResultFrame(root.Transform, "PhotoResult", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), photo.Share, "SavePhotoButton");
        photo.borderRectTransform = border;
        photo.resultImage = picture;
        // The preview shows through its frame: the frame is what comes and goes.
        photo.resultFrame = border.Object;

        return photo;
    }

    private static void PlaceButton(Transform parent, string name, string text, Vector2 fromRight, Action onClick)
    {
        var b = UiFactory.Button(parent, text, onClick, name);
        b.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(130f, 48f), fromRight);
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (o.IsAlive()) o!.SetActive(on);
    }
}
