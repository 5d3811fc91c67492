using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Frontend;

/// <summary>One preset view of the garage camera.</summary>
public sealed class CameraProperties
{
    /// <summary>Orbit distance.</summary>
    public float distanceTarget { get; set; } = 5f;

    /// <summary>Camera height above the orbit direction.</summary>
    public float heightTarget { get; set; } = 2.4f;

    /// <summary>Euler angles of the orbit pivot, degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 targetRotation { get; set; }

    /// <summary>Where the orbit target moves to in this view.</summary>
    public Vector3 targetPosition { get; set; }

    /// <summary>One-finger orbit is off in this view.</summary>
    public bool focusMode { get; set; }

    /// <summary>"Plate": distance and height come from the shown car's data.</summary>
    public string cameraMode { get; set; } = "";
}

/// <summary>
/// The garage camera: it circles the shown car (or the character) around a target point, flies between
/// preset views when the menu changes screen, turns under one finger (the left mouse button), shakes
/// slightly as if hand-held, hides the menu while the player looks around, sweeps around a car just bought,
/// and lets the blurred panels refresh slowly while the picture stands still.
/// </summary>
public partial class MenuCameraRotate : Component, IGarageCamera, ICarPurchaseCamera, Velmora.Game.Characters.ICharacterEditorCamera
{
    /// <summary>A flight ends within this angle of its view, in degrees.</summary>
    public const float FlightEndAngle = 0.1f;

    /// <summary>Rotations whose dot product is above this count as the same.</summary>
    public const float SameRotationDot = 0.999999f;

    /// <summary>A flight ends with distance and height within this of their targets.</summary>
    public const float FlightEndDistance = 0.1f;

    /// <summary>Degrees the orbit turns for a drag across the whole render width.</summary>
    public const float DragDegreesPerWidth = 450f;

    /// <summary>Seconds after the finger lifts before the look mode ends.</summary>
    public const float LookModeHold = 1.35f;

    /// <summary>How long the camera sweeps around a car just bought.</summary>
    public const float PurchaseAnimationLength = 9.25f;

    /// <summary>The camera counts as still while no coordinate moves this much in a frame.</summary>
    public const float StillThreshold = 0.004f;

    public const float ShakeAmplitude = 0.04f;

    static MenuCameraRotate() => Runtime.Resetting += () =>
    {
        _instance = null;
        ShakeEnabled = true;
    };

    /// <summary>The menu's camera; the first one created is kept.</summary>
    public static MenuCameraRotate? _instance { get; private set; }

    /// <summary>Adds the hand-held shake (the livery editor turns it off while editing).</summary>
    public static bool ShakeEnabled { get; set; } = true;

    /// <summary>The orbit target the camera looks at.</summary>
    public Transform? defaultTarget { get; set; }

    /// <summary>The orbit pivot; its forward points from the camera to the target.</summary>
    public Transform? RotationObject { get; set; }

    /// <summary>The camera's child moved for the banner layout.</summary>
    public Transform? cameraTransform { get; set; }

    public float distance { get; set; } = 5f;
    public float height { get; set; } = 2.4f;

    public bool cameraAnimating { get; set; }
    public Vector3 cameraTargetRotation { get; private set; }
    public float distanceTarget { get; private set; }
    public float heightTarget { get; private set; }

    public float cacheDistance { get; private set; }
    public float cacheHeight { get; private set; }
    public float zoomDistance { get; private set; }
    public float zoomHeight { get; private set; }

    public Vector3 targetFinishPosition { get; private set; }
    public bool targetLerping { get; private set; }

    public Vector3 lastPosition { get; private set; }
    private Vector3 smoothVelocity;

    /// <summary>Yaw of the pivot in degrees, in -180..180.</summary>
    public float rotationX { get; set; }

    /// <summary>Pitch of the pivot in degrees, in -180..180.</summary>
    public float rotationY { get; set; }

    /// <summary>Pitch limits of the finger orbit.</summary>
    public float minRotationY { get; set; } = -5f;
    public float maxRotationY { get; set; } = 45f;

    /// <summary>The blurred panels are refreshed at the fast rate.</summary>
    public bool highRefreshRate { get; private set; }

    /// <summary>Height above the target of the point looked at.</summary>
    public float heightDelta { get; set; }

    /// <summary>The character's eye editing is open.</summary>
    public bool eyeEdit { get; set; }

    /// <summary>Finger orbit off.</summary>
    public bool focusMode { get; set; }

    /// <summary>Seconds left before the look mode ends.</summary>
    public float touchTime { get; private set; } = LookModeHold;

    /// <summary>The look mode is waiting to end.</summary>
    public bool isTouched { get; private set; }

    public bool isPlayingPurchaseAnimation { get; private set; }

    public List<CameraProperties> cameraProperties { get; set; } = new();

    /// <summary>The view flown to last, -1 before the first.</summary>
    public int currentView { get; private set; } = -1;

    public TouchIgnoreDetector? TD { get; set; }
    public PhotoModeMenu? photoModeMenu { get; set; }
    public BlurredImage? source { get; set; }
    public CarShopManager? carShopManager { get; set; }
    public MenuManager? menuManager { get; set; }
    public Upgrade? upgrade { get; set; }
    public PinchZoom? pinchZoom { get; set; }

    /// <summary>Plays the car's side of the purchase show (trigger "CarPurchase"), when the scene has one.</summary>
    public StateAnimator? carAnimator { get; set; }

    /// <summary>The menu canvas's animator; its "Fade" hides the menu during the purchase show.</summary>
    public StateAnimator? canvasAnimator { get; set; }

    protected override void OnCreate()
    {
        if (!_instance.IsAlive()) _instance = this;
        OnCreateViews();
    }

    // The scene assigns the pivot and the views after creation; the pivot starts on view 0 either way.
    protected override void OnStart() => OnCreateViews();

    private void OnCreateViews()
    {
        if (RotationObject == null || cameraProperties.Count == 0) return;
        if (!cameraAnimating) RotationObject.EulerAngles = cameraProperties[0].targetRotation;
        GetObjectRotation();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Maps an angle in degrees from 0..360 to -180..180.</summary>
    public static float SignedAngle(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        return a > 180f ? a - 360f : a;
    }

    /// <summary>Reads the yaw and pitch back from the pivot.</summary>
    public void GetObjectRotation()
    {
        if (RotationObject == null) return;
        var euler = RotationObject.EulerAngles;
        rotationY = SignedAngle(euler.X);
        rotationX = SignedAngle(euler.Y);
    }

    private void SetPivot(int view)
    {
        if (RotationObject == null || view < 0 || view >= cameraProperties.Count) return;
        RotationObject.EulerAngles = cameraProperties[view].targetRotation;
    }

    /// <summary>Starts a flight to preset view <paramref name="targetIndex"/>; an index outside the list changes nothing.</summary>
    public void AnimateCamera(int targetIndex)
    {
        if (targetIndex < 0 || targetIndex >= cameraProperties.Count) return;
        var view = cameraProperties[targetIndex];
        currentView = targetIndex;
        cameraAnimating = true;
        cameraTargetRotation = view.targetRotation;
        distanceTarget = view.distanceTarget;
        heightTarget = view.heightTarget;
        if (view.cameraMode == "Plate" && carShopManager != null && upgrade?.DataAt(carShopManager.position) is { } data)
        {
            distanceTarget = data.plateDistance;
            heightTarget = data.plateHeight;
        }
        targetFinishPosition = view.targetPosition;
        targetLerping = true;
        heightDelta = 0f;
        focusMode = view.focusMode;
        pinchZoom?.ResetCamera();
    }

    System.Numerics.Vector3 Velmora.Game.Characters.ICharacterEditorCamera.MainViewRotation =>
        cameraProperties.Count > 0 ? cameraProperties[0].targetRotation : System.Numerics.Vector3.Zero;

    /// <summary>The character editor opens: the current pair is kept to go back to, the new one applies.</summary>
    public void updateValues(float distance, float height)
    {
        // The editor takes the camera: a flight still under way (the first run's garage) ends here.
        cameraAnimating = false;
        targetLerping = false;
        cacheDistance = this.distance;
        cacheHeight = this.height;
        this.distance = zoomDistance = distance;
        this.height = zoomHeight = height;
    }

    /// <summary>The character editor closes.</summary>
    public void revertValues()
    {
        heightDelta = 0f;
        distance = cacheDistance;
        height = cacheHeight;
        SetPivot(0);
        GetObjectRotation();
    }

    /// <summary>Eye editing: the close view of the eyes, raised by <paramref name="eyeYDelta"/>.</summary>
    public void resetAngle(float eyeYDelta)
    {
        if (!eyeEdit || cameraProperties.Count <= 6) return;
        SetPivot(6);
        GetObjectRotation();
        distance = cameraProperties[6].distanceTarget;
        heightDelta = 0.8f;
        height = cameraProperties[6].heightTarget + eyeYDelta;
    }

    public void revertCharacterAngle()
    {
        SetPivot(5);
        distance = zoomDistance;
        height = zoomHeight;
        heightDelta = 0f;
    }

    public void revertAngle()
    {
        SetPivot(0);
        distance = zoomDistance;
        height = zoomHeight;
        heightDelta = 0f;
        if (cameraProperties.Count > 0)
        {
            targetFinishPosition = cameraProperties[0].targetPosition;
            targetLerping = true;
        }
    }

    /// <summary>Moves the camera for the banner: lower and nearer while it shows.</summary>
    public static void SetCustomCameraAngles(bool state)
    {
        var camera = _instance;
        if (!camera.IsAlive() || camera!.cameraTransform == null) return;
        if (state)
        {
            camera.cameraTransform.LocalPosition = new Vector3(0f, -0.135f, -1.25f);
            camera.cameraTransform.LocalEulerAngles = new Vector3(0.7f, 0f, 0f);
        }
        else
        {
            camera.cameraTransform.LocalPosition = new Vector3(0f, 0.05f, -1.4f);
            camera.cameraTransform.LocalEulerAngles = new Vector3(-1f, 0f, 0f);
        }
    }
}
