/*
 * Runs the big map from the moment its object is enabled until it is disabled. Enabling swaps the
 * small minimap's camera for the big map's own and centres that on the car; disabling swaps them
 * back. In between, OnFrame changes the camera's field of view and OnInputDrag moves its position.
 * Placing a marker takes two steps: PlaceMarker sets a waiting flag, and the next OnInputClick
 * uses it to move the destination object and start the route. The placed flag outlives closing,
 * the waiting flag does not.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.World;
using Velmora.Services.Device;

namespace Velmora.Game.Frontend;

/// <summary>
/// The full-screen map of the game scene. While it is open its own top-down camera, centred on the
/// player's car, replaces the small minimap's; the wheel (a pinch on phones) zooms, a drag pans, and a
/// marker placed with a tap becomes the destination of the route the maps draw.
/// </summary>
public sealed partial class MiniMapBigPanel : Component
{
    public const string PlaceMarkerText = "Place Marker";
    public const string RemoveMarkerText = "Remove Marker";
    public const string EventRouteText = "Event Route";
    public const string TapToPlaceToast = "Tap on the map to place a marker";
    public const string DestinationMarkerName = "DestinationMarker";
    /// <summary>
    /// World limits for the camera's centre while dragging; the visible area can reach beyond them.
    /// </summary>
    public const float MinX = -2000f, MaxX = 1600f, MinZ = -1250f, MaxZ = 1800f;
    public const int MapHeight = 1080;

    /// <summary>
    /// Both zoom limits are fields of view, so the smaller number is the closer view.
    /// </summary>
    public float minZoom = 100f;
    public float maxZoom = 700f;
    public float zoomSpeed = 50f;
    /// <summary>
    /// Field of view at the latest opening, the reference for the drag speed.
    /// </summary>
    public float defaultFOV;
    public bool isMarkerPlaced;
    public bool isWaitingForMarkerPlacement;

    public Image? placeMarkerImage;
    public Label? placeMarkerText;
    public Button? placeMarkerButton;
    public Sprite? placeMarker1;
    public Sprite? placeMarker2;
    public SceneObject? destinationMarker;

    public MinimapRenderer? oldMinimapRenderer;
    public MinimapCamera? oldMinimapCamera;
    public MinimapRenderer? bigMinimapRenderer;
    public MinimapCamera? bigMapMinimapCamera;

    public GameReferences? gameReferences;
    public CarReferences? carReferences;

    /// <summary>The route service the marker sets; the scene's one when not set.</summary>
    public MinimapRoutes? routes;

    /// <summary>
    /// Looked up at each use, so a destroyed service is replaced by the scene's current one. The
    /// result can still be null, which is why callers use ?. on it.
    /// </summary>
    private MinimapRoutes? Routes => routes.IsAlive() ? routes : MinimapRoutes.Instance;

    protected override void OnEnable() => Opened();

    protected override void OnDisable() => Closed();

    private void Opened()
    {
        // A placement left pending when the map was closed is dropped, so the first tap after
        // reopening cannot set a marker.
        isWaitingForMarkerPlacement = false;
        // During an event the button is locked. With the waiting flag cleared above, no tap can
        // then replace the event's route.
        if (EventManager.Instance is { IsAlive: true, isEventActive: true })
        {
            if (placeMarkerButton != null) placeMarkerButton.Interactable = false;
            if (placeMarkerText != null) placeMarkerText.Text = EventRouteText;
        }
        else
        {
            if (placeMarkerButton != null) placeMarkerButton.Interactable = true;
            ShowMarkerState();
        }

        // An existing marker object is reused by name, so reopening the map does not add another
        // one.
        if (!destinationMarker.IsAlive()) destinationMarker = SceneObject.FindByName(DestinationMarkerName) ?? new SceneObject(DestinationMarkerName);

        // The own renderer is ruled out, because otherwise the big map would be treated as the
        // small one and its camera switched off and on as such.
        oldMinimapRenderer = MinimapRenderer.Instance is { IsAlive: true } small && small != bigMinimapRenderer ? small : null;
        oldMinimapCamera = oldMinimapRenderer?.Camera;
        if (oldMinimapCamera.IsAlive() && oldMinimapCamera != bigMapMinimapCamera) oldMinimapCamera!.Enabled = false;
        if (bigMapMinimapCamera.IsAlive())
        {
            bigMapMinimapCamera!.Object.SetActive(true);
            bigMapMinimapCamera.Enabled = true;
            defaultFOV = bigMapMinimapCamera.FieldOfView;
            if (bigMinimapRenderer.IsAlive()) bigMinimapRenderer!.Camera = bigMapMinimapCamera;
        }

        carReferences = gameReferences.IsAlive() ? gameReferences!.carReferences : null;
        if (carReferences.IsAlive() && bigMapMinimapCamera.IsAlive())
        {
            var car = carReferences!.Transform.Position;
            var cam = bigMapMinimapCamera!.Transform;
            // Only X and Z follow the car; Y keeps the camera's height above the world.
            cam.Position = new Vector3(car.X, cam.Position.Y, car.Z);
        }

        // A zero height would make the aspect ratio infinite or NaN. The cast comes before the
        // division to keep the fraction: 1920 by 1080 gives about 1.78, not 1.
        if (Screen.Height != 0 && bigMapMinimapCamera.IsAlive())
            bigMapMinimapCamera!.SetResolution((float)Screen.Width / Screen.Height, MapHeight);
    }

    private void Closed()
    {
        if (bigMapMinimapCamera.IsAlive()) bigMapMinimapCamera!.Object.SetActive(false);
        // Uses the camera remembered by Opened, so exactly the one that was switched off comes
        // back on.
        if (oldMinimapCamera.IsAlive() && oldMinimapCamera != bigMapMinimapCamera) oldMinimapCamera!.Enabled = true;
    }

    private void ShowMarkerState()
    {
        if (placeMarkerImage != null) placeMarkerImage.Sprite = isMarkerPlaced ? placeMarker2 : placeMarker1;
        if (placeMarkerText != null) placeMarkerText.Text = isMarkerPlaced ? RemoveMarkerText : PlaceMarkerText;
    }

    /// <summary>The marker button: removes a placed marker, else waits for a tap on the map.</summary>
    public void PlaceMarker()
    {
        if (isMarkerPlaced)
        {
            isMarkerPlaced = false;
            isWaitingForMarkerPlacement = false;
            // Only the route ends here; the destination object stays in the scene for the next
            // placement.
            Routes?.StopRoute();
            ShowMarkerState();
            return;
        }
        isWaitingForMarkerPlacement = true;
        ShowToast.showToastOnUiThread(TapToPlaceToast);
    }

    /// <summary>A tap on the big map: places the marker there while a placement is awaited.</summary>
    public void OnInputClick(Vector3 point, SceneObject? minimapItem)
    {
        if (!isWaitingForMarkerPlacement) return;
        // The marker object found on opening may have been destroyed since, so it is checked again
        // before it is moved.
        if (!destinationMarker.IsAlive()) destinationMarker = new SceneObject(DestinationMarkerName);
        destinationMarker!.Transform.Position = point;
        var service = Routes;
        // The destination must be set before StartRoute below, so that the route starts towards
        // the new point.
        service?.SetDestination(destinationMarker.Transform);
        isMarkerPlaced = true;
        isWaitingForMarkerPlacement = false;
        service?.StartRoute();
        ShowMarkerState();
    }

    /// <summary>A drag over the big map: moves the camera against the pointer, faster when zoomed out.</summary>
    public void OnInputDrag(Vector2 startPosition, Vector2 currentPosition)
    {
        if (!bigMapMinimapCamera.IsAlive()) return;
        Vector2 movement;
        if (DeviceInfo.IsTouchPlatform && Input.TouchCount > 0)
        {
            // A pinch zooms; it must not pan as well.
            if (Input.TouchCount > 1) return;
            // On touch the finger's own movement since the last frame is used instead of the two
            // positions passed in.
            movement = Input.GetTouch(0).DeltaPosition;
        }
        else movement = currentPosition - startPosition;

        // Scales the movement to a 1920-wide screen, so 960 pixels give 0.5. Widths below 100
        // count as unscaled, which keeps the factor from dropping to almost nothing.
        var s = Screen.Width > 99 ? Screen.Width / 1920f : 1f;
        // The fallback of 30 avoids a division by zero when no field of view was recorded.
        var fovAtOpen = defaultFOV == 0f ? 30f : defaultFOV;
        // At 1920 wide, opened at 400 and zoomed out to 700, this is 1 * 1.75 * 1.5 = 2.625, so a
        // movement of 10 shifts the camera by 26.25 world units.
        var factor = s * (bigMapMinimapCamera!.FieldOfView / fovAtOpen) * 1.5f;
        var cam = bigMapMinimapCamera.Transform;
        var p = cam.Position;
        // Subtracting makes the map follow the pointer. Vertical screen movement becomes world Z
        // because the camera looks straight down.
        cam.Position = new Vector3(
            Math.Clamp(p.X - movement.X * factor, MinX, MaxX),
            p.Y,
            Math.Clamp(p.Z - movement.Y * factor, MinZ, MaxZ));
    }

    protected override void OnFrame()
    {
        if (!bigMapMinimapCamera.IsAlive()) return;
        var cam = bigMapMinimapCamera!;
        float change;
        if (DeviceInfo.IsTouchPlatform)
        {
            if (Input.TouchCount != 2) return;
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            // Position minus delta is where each finger was a frame ago. Fingers spreading from
            // 200 to 210 apart give (200 - 210) * 2 = -20, a narrower field of view and so a
            // closer map.
            var before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            var now = Vector2.Distance(a.Position, b.Position);
            change = (before - now) * 2f;
        }
        else
        {
            var wheel = Input.MouseScrollDelta.Y;
            if (wheel == 0f) return;
            // Scrolling up by 1 gives -50 at the default speed, taking 400 to 350.
            change = -wheel * zoomSpeed;
        }
        cam.FieldOfView = Math.Clamp(cam.FieldOfView + change, minZoom, maxZoom);
    }
}
