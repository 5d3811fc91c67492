using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Frontend;

/// <summary>One preset view of the garage camera.</summary>
public sealed class CameraProperties
{
    /// <summary>Orbit distance.</summary>
    public float distanceTarget { get; set; } = 5f;

    /// <summary>Camera height above the orbit direction.</summary>
    public float heightTarget { get; set; } = 2.4f;

    /// <summary>Euler angles of the orbit pivot, degrees (x pitch, y yaw).</summary>
    public Vector3 targetRotation { get; set; }

    /// <summary>Where the orbit target stands in this view.</summary>
    public Vector3 targetPosition { get; set; }

    /// <summary>One-finger orbit is off in this view.</summary>
    public bool focusMode { get; set; }

    /// <summary>"Plate": distance and height come from the shown car's data.</summary>
    public string cameraMode { get; set; } = "";
}

/// <summary>
/// The garage camera: it looks at the orbit target from preset views. It will fly smoothly between
/// views, orbit under the player's finger, shake slightly and enter the look mode; for now a new view
/// is taken at once.
/// </summary>
public sealed class MenuCameraRotate : Component, IGarageCamera, ICarPurchaseCamera
{
    static MenuCameraRotate() => Runtime.Resetting += () => _instance = null;

    public static MenuCameraRotate? _instance { get; private set; }

    /// <summary>The orbit target the camera looks at.</summary>
    public Transform? defaultTarget { get; set; }

    /// <summary>The orbit pivot; its forward points from the camera to the target.</summary>
    public Transform? RotationObject { get; set; }

    public float distance { get; set; } = 5f;
    public float height { get; set; } = 2.4f;
    public bool focusMode { get; set; }

    /// <summary>The view taken last, -1 before the first.</summary>
    public int currentView { get; private set; } = -1;

    public List<CameraProperties> cameraProperties { get; set; } = new();

    public CarShopManager? carShopManager { get; set; }
    public Upgrade? upgrade { get; set; }

    /// <summary>The camera asks the blurred panels for their fast rate (never, until the camera moves smoothly).</summary>
    public bool highRefreshRate { get; set; }

    /// <summary>Times the purchase show was asked for; the show itself comes with the smooth camera.</summary>
    public int carPurchaseAnimations { get; private set; }

    /// <summary>The short camera show of a car just bought; for now the camera stays where it is.</summary>
    public void PlayCarPurchaseAnimation() => carPurchaseAnimations++;

    protected override void OnCreate()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Takes preset view <paramref name="targetIndex"/>; an index outside the list changes nothing.</summary>
    public void AnimateCamera(int targetIndex)
    {
        if (targetIndex < 0 || targetIndex >= cameraProperties.Count) return;
        var view = cameraProperties[targetIndex];
        currentView = targetIndex;
        distance = view.distanceTarget;
        height = view.heightTarget;
        if (view.cameraMode == "Plate" && carShopManager != null && upgrade?.DataAt(carShopManager.position) is { } data)
        {
            distance = data.plateDistance;
            height = data.plateHeight;
        }
        focusMode = view.focusMode;
        if (RotationObject != null) RotationObject.EulerAngles = view.targetRotation;
        if (defaultTarget != null) defaultTarget.Position = view.targetPosition;
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (defaultTarget == null || RotationObject == null) return;
        var target = defaultTarget.Position;
        Transform.Position = target - RotationObject.Forward * distance + Vector3.UnitY * height;
        Transform.LookAt(target);
    }
}
