using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.World;

/// <summary>The HUD's minimap: a framed square in the top right corner that turns with the player's car.</summary>
public static class MinimapPanel
{
    public const float Size = 230f;

    /// <summary>
    /// Builds the minimap under a HUD rect: the frame, the clipped map and the map camera that follows the
    /// player's car (the route service's starting point) and turns with it.
    /// </summary>
    public static MinimapRenderer BuildPanel(Transform parent)
    {
        var frame = UiFactory.Image(parent, "Minimap", new Color(0.05f, 0.06f, 0.08f, 0.85f), UiSprites.Rounded, ImageType.Sliced);
        frame.Rect.Place(new Vector2(1f, 1f), new Vector2(Size, Size), new Vector2(-20f, -20f));
        frame.BorderScale = 0.35f;
        frame.RaycastTarget = false;
        var clip = UiFactory.Rect(frame.Transform, "Clip");
        clip.Stretch();
        clip.OffsetMin = new Vector2(5f, 5f);
        clip.OffsetMax = new Vector2(-5f, -5f);
        clip.AddComponent<Mask>().ShowGraphic = false;
        var map = new SceneObject("Map", clip.Transform).AddComponent<MinimapRenderer>();
        map.Rect.Stretch();
        // A tap on the small map is no business of the game: it must not block the HUD's buttons under it.
        map.RaycastTarget = false;

        var cam = new SceneObject("MinimapCamera").AddComponent<MinimapCamera>();
        cam.Transform.Position = new Vector3(0f, 300f, 0f);
        cam.FieldOfView = 360f;
        map.Camera = cam;
        return map;
    }
}
