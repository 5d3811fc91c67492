using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.World;

namespace Velmora.Game.Frontend;

// The panel: the map filling the screen, its own camera high above the world, the marker button
// along the bottom and the close button at the top right.
public sealed partial class MiniMapBigPanel
{
    public const string PanelName = "BigMapPanel";
    public const float StartFieldOfView = 400f;
    public const float CameraHeight = 300f;

    /// <summary>The panel was closed (the HUD shows its buttons again).</summary>
    public event Action? PanelClosed;

    /// <summary>
    /// Builds the panel (closed) under a HUD rect. <see cref="Open"/> shows it; the close button hides it.
    /// </summary>
    public static MiniMapBigPanel BuildPanel(Transform parent)
    {
        var root = UiFactory.Rect(parent, PanelName);
        root.Stretch();
        // Closed from the start: building must not run the opening.
        root.Object.SetActive(false);
        var panel = root.AddComponent<MiniMapBigPanel>();

        var back = UiFactory.Image(root.Transform, "Frame", new Color(0.03f, 0.04f, 0.06f, 0.96f));
        back.Rect.Stretch();
        var clip = UiFactory.Rect(root.Transform, "Clip");
        clip.Stretch();
        clip.OffsetMin = new Vector2(12f, 12f);
        clip.OffsetMax = new Vector2(-12f, -12f);
        clip.AddComponent<Mask>().ShowGraphic = false;
        var map = new SceneObject("BigMap", clip.Transform).AddComponent<MinimapRenderer>();
        map.Rect.Stretch();
        // The small minimap keeps its place even when the HUD builds it after this one.
        map.ClaimsInstance = false;
        panel.bigMinimapRenderer = map;

        var cam = new SceneObject("BigMapCamera").AddComponent<MinimapCamera>();
        cam.RotateWithTarget = false;
        cam.FollowRouteStart = false;
        cam.Transform.Position = new Vector3(0f, CameraHeight, 0f);
        cam.FieldOfView = StartFieldOfView;
        cam.Object.SetActive(false);
        panel.bigMapMinimapCamera = cam;
        map.Camera = cam;
        map.Clicked += panel.OnInputClick;
        map.Dragged += panel.OnInputDrag;

        var title = UiFactory.Label(root.Transform, "MAP", 30f, TextAlign.Left, ScreenPanel.Accent, "BigMapTitle");
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(300f, 44f), new Vector2(32f, -24f));
        title.Bold = true;
        var hint = UiFactory.Label(root.Transform, "Wheel to zoom, drag to move", 18f, TextAlign.Left, ScreenPanel.Muted, "BigMapHint");
        hint.Rect.Place(new Vector2(0f, 1f), new Vector2(420f, 30f), new Vector2(32f, -66f));

        var close = UiFactory.Button(root.Transform, "CLOSE", panel.Close, "CloseBigMapButton");
        close.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(150f, 52f), new Vector2(-28f, -24f));

        panel.placeMarker1 = UiSprites.Rounded;
        panel.placeMarker2 = UiSprites.White;
        var marker = UiFactory.Button(root.Transform, PlaceMarkerText, panel.PlaceMarker, "PlaceMarkerButton", ScreenPanel.Accent);
        marker.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(300f, 60f), new Vector2(0f, 28f));
        panel.placeMarkerButton = marker;
        panel.placeMarkerImage = marker.GetComponent<Image>();
        panel.placeMarkerText = marker.GetComponentInChildren<Label>(true);
        panel.placeMarkerText!.Color = new Color(0.08f, 0.08f, 0.1f);
        return panel;
    }

    /// <summary>Shows the panel (its opening runs as it appears).</summary>
    public void Open() => Object.SetActive(true);

    /// <summary>Hides the panel and gives the small minimap its camera back.</summary>
    public void Close()
    {
        Object.SetActive(false);
        PanelClosed?.Invoke();
    }
}
