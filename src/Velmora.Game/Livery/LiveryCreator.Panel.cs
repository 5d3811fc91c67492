using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Content;
using Velmora.Game.Foundation;

namespace Velmora.Game.Livery;

// The editor's panel and its rig: the paint canvas far below the showroom with its camera, background
// and cursor template, and the adjustment canvas with its handles.
public sealed partial class LiveryCreator
{
    /// <summary>Where the paint canvas lies: far below the showroom, out of every other camera's sight.</summary>
    public static readonly Vector3 CanvasOrigin = new(0f, -300f, 0f);

    public static LiveryCreator BuildPanel(Transform parent)
    {
        var editor = BuildScreen<LiveryCreator>(parent, "LiveryPanel", "LIVERY", PanelPlacement.LeftCard,
            "Pick a decal: it goes on the body.");
        editor.decalShopManager = editor.AddComponent<DecalShopManager>();
        editor.decalShopManager.liveryCreator = editor;
        editor.decalShopManager.decals = DecalCatalogue.Entries();
        editor.decalManager = editor.AddComponent<DecalManager>();
        editor.decalManager.liveryCreator = editor;
        editor.decalManager.decalShopManager = editor.decalShopManager;
        editor.decalShopManager.decalManager = editor.decalManager;
        editor.textDecalController = editor.AddComponent<TextDecalController>();
        editor.textDecalController.liveryCreator = editor;
        editor.textDecalController.decalFonts = DecalCatalogue.Fonts();
        editor.decalShopManager.textDecalController = editor.textDecalController;
        editor.BuildRig();
        editor.BuildShopPanels();
        return editor;
    }

    /// <summary>Builds the canvas, its camera and background, the cursor template and the adjustment canvas.</summary>
    public void BuildRig()
    {
        var rig = new SceneObject("LiveryRig");
        rig.Transform.Position = CanvasOrigin;
        var layer = ContentLayers.LiveryCanvas;

        brushContainer = new SceneObject("BrushContainer", rig.Transform) { Layer = layer };

        var eye = new SceneObject("CanvasCamera", rig.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var cam = eye.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.5f;
        cam.NearClip = 0.01f;
        cam.FarClip = 4f;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.CullingMask = 1 << layer;
        cam.Depth = -10f;
        cam.TargetTexture = canvasTexture;
        // Drawn only while the editor shows (see OnEnable).
        cam.Enabled = Enabled && Object.ActiveInHierarchy;
        canvasCam = cam;

        var background = Primitives.CreateObject(PrimitiveShape.Quad, "CanvasBackground", decalCanvasMaterial, rig.Transform);
        background.Layer = layer;
        background.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);

        var template = NewCursor(brushContainer.Transform, "BrushCursorTemplate");
        template.SetActive(false);
        brushCursorPrefab = template;

        textureProjection = new SceneObject("TextureProjection", rig.Transform);
        textureProjection.SetActive(false);

        adjustmentCanvas = BuildAdjustmentCanvas();
        lookAtCamera = adjustmentCanvas.GetComponent<LookAtCamera>();
        BuildHandles(adjustmentCanvas.Transform.Find("Face")!);
        adjustmentCanvas.SetActive(false);
    }

    // The billboard turns its forward to the camera; the panel under it is turned round so that its face
    // (which is read looking along its own forward) is the side the camera sees.
    private static SceneObject BuildAdjustmentCanvas()
    {
        var root = new SceneObject("AdjustmentCanvas");
        root.AddComponent<LookAtCamera>();
        var face = new SceneObject("Face", root.Transform);
        face.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        face.Transform.LocalScale = new Vector3(0.0012f, 0.0012f, 0.0012f);
        var canvas = face.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.Rect.SizeDelta = new Vector2(220f, 220f);
        // A frame of four bars around the decal, open in the middle so the decal shows through.
        var edges = new (Vector2 Size, Vector2 At)[]
        {
            (new(220f, 8f), new(0f, 106f)), (new(220f, 8f), new(0f, -106f)),
            (new(8f, 220f), new(-106f, 0f)), (new(8f, 220f), new(106f, 0f)),
        };
        foreach (var (size, at) in edges)
        {
            var bar = UiFactory.Image(face.Transform, "Frame", new Color(1f, 1f, 1f, 0.9f));
            bar.Rect.Place(new Vector2(0.5f, 0.5f), size, at);
            bar.RaycastTarget = false;
        }
        var dot = UiFactory.Image(face.Transform, "Centre", ScreenPanel.Accent, UiSprites.Circle);
        dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(18f, 18f), Vector2.Zero);
        dot.RaycastTarget = false;
        var label = UiFactory.Label(face.Transform, "DECAL", 26f, TextAlign.Center, ScreenPanel.Accent, "Label");
        label.Rect.Place(new Vector2(0.5f, 1f), new Vector2(200f, 34f), new Vector2(0f, 40f));
        return root;
    }
}
