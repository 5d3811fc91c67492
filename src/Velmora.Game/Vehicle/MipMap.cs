using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The full-screen map: an orthographic camera looking straight down on the world that the player pans
/// with one finger (the mouse) and zooms with two (the scroll wheel) while the map panel is open.
/// Touches over the panel's controls are not filtered: a drag that starts on a button pans too.
/// </summary>
public sealed class MipMap : Component
{
    public Transform? MipmapCamObj;
    public Camera? MipmapCam;
    public SceneObject? MipmapMenu;
    public bool mipmapOpen;
    /// <summary>Smallest and largest view size (half the visible height, in metres).</summary>
    public float minAngle = 40f, maxAngle = 1200f;
    public float perspectiveZoomSpeed = 0.5f;
    public float mapX, mapZ;
    public float mipmapSize;

    /// <summary>The map was closed (the HUD shows its buttons again).</summary>
    public event Action? Closed;

    /// <summary>The view size the map opens with again after it was closed.</summary>
    public const float ClosedSize = 140f;
    public const float MinX = -2550f, MaxX = 2150f, MinZ = -1500f, MaxZ = 2250f;

    protected override void OnStart()
    {
        if (MipmapCamObj == null) return;
        MipmapCam = MipmapCamObj.Object.GetComponent<Camera>();
        var p = MipmapCamObj.Position;
        mapX = p.X;
        mapZ = p.Z;
        mipmapSize = MipmapCam?.OrthographicSize ?? ClosedSize;
        MipmapCamObj.Rotation = Rotation.Euler(90f, 0f, 0f);
    }

    public void OpenMipmap()
    {
        mipmapOpen = true;
        if (MipmapMenu.IsAlive()) MipmapMenu!.SetActive(true);
        ShowCamera(true);
    }

    // The map camera draws over the car's view only while the map is open; closed it costs nothing.
    private void ShowCamera(bool on)
    {
        if (MipmapCamObj == null) return;
        MipmapCamObj.Object.SetActive(on);
        if (MipmapCam == null) return;
        MipmapCam.Enabled = on;
        MipmapCam.Depth = MapDepth;
    }

    /// <summary>The map camera draws after the car's cameras.</summary>
    public const float MapDepth = 50f;

    public void CloseMipmap()
    {
        mipmapOpen = false;
        if (MipmapMenu.IsAlive()) MipmapMenu!.SetActive(false);
        if (MipmapCam != null) MipmapCam.OrthographicSize = ClosedSize;
        ShowCamera(false);
        Closed?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!mipmapOpen || MipmapCamObj == null) return;
        var p = MipmapCamObj.Position;
        mapX = p.X;
        mapZ = p.Z;
        var touches = Input.Touches;
        if (touches.Count == 2)
        {
            var a = touches[0];
            var b = touches[1];
            var previous = (a.PreviousPosition - b.PreviousPosition).Length();
            var current = (a.Position - b.Position).Length();
            ZoomCamera((previous - current) * perspectiveZoomSpeed);
        }
        else if (touches.Count > 0 && touches[0].Phase == TouchPhase.Moved)
            UpdateCameraPosition(touches[0].DeltaPosition.X * 0.1f, touches[0].DeltaPosition.Y * 0.1f);
    }

    /// <summary>Changes the view size; pinching in (fingers together) shows more of the map.</summary>
    public void ZoomCamera(float zoomFactor)
    {
        if (MipmapCam == null) return;
        MipmapCam.OrthographicSize = Maths.Clamp(MipmapCam.OrthographicSize + zoomFactor, minAngle, maxAngle);
        mipmapSize = MipmapCam.OrthographicSize;
    }

    /// <summary>Moves the camera against the drag so that the map follows the finger; slower when zoomed in.</summary>
    public void UpdateCameraPosition(float dx, float dy)
    {
        if (MipmapCamObj == null) return;
        var k = maxAngle > minAngle ? (mipmapSize - minAngle) * 2.3f / (maxAngle - minAngle) + 0.2f : 1f;
        mapX = Maths.Clamp(mapX - dx * k, MinX, MaxX);
        mapZ = Maths.Clamp(mapZ - dy * k, MinZ, MaxZ);
        MipmapCamObj.Position = new Vector3(mapX, MipmapCamObj.Position.Y, mapZ);
    }

    /// <summary>Builds the map panel (hidden) under a HUD canvas for the world's map camera.</summary>
    public static MipMap BuildPanel(Transform parent, SceneObject? mapCamera)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "Mipmap");
        root.Stretch();
        var map = root.AddComponent<MipMap>();
        map.MipmapCamObj = mapCamera?.Transform;
        // The panel is see-through: the picture is the map camera's; a drag anywhere on it pans.
        var panel = UiFactory.Image(root.Transform, "MipmapMenu", Color.Clear);
        panel.Rect.Stretch();
        var close = UiFactory.Button(panel.Transform, "CLOSE", map.CloseMipmap, "CloseMapButton");
        close.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(130f, 48f), new Vector2(-20f, -20f));
        var title = UiFactory.Label(panel.Transform, "MAP", 30f);
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(300f, 40f), new Vector2(0f, -20f));
        panel.Object.SetActive(false);
        map.MipmapMenu = panel.Object;
        return map;
    }
}
