using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;

namespace Velmora.Game.Livery;

/// <summary>
/// The livery editor in the garage. Decals are not painted into pixels: each is a brush cursor (a small
/// sprite or text object) lying on a flat canvas in front of an orthographic camera that renders into a
/// render texture, and the car's paint shows that texture. A tap on the body is cast onto the paint
/// mesh; the hit's texture coordinate becomes the cursor's place on the canvas, and an adjustment
/// canvas is shown on the car at the hit point, facing the camera. The editor also reads and writes the
/// car's livery files (Files phase).
/// </summary>
public sealed partial class LiveryCreator : MenuScreenBase
{
    /// <summary>Side of the paint canvas in pixels.</summary>
    public const int CanvasSize = 2048;
    /// <summary>Longest ray cast from a tap onto the car.</summary>
    public const float TapDistance = 25f;
    /// <summary>Distance of the adjustment canvas in front of the camera, on the line of sight to the decal.</summary>
    public const float AdjustmentCanvasDistance = 2f;
    /// <summary>The pool keeps this many cursors hidden for reuse; a removed cursor beyond them is destroyed.</summary>
    public const int KeptCursors = 10;
    public const string PaintLayerName = "Paint";

    // ---- scene ----
    /// <summary>Parent of the brush cursors; its world position is the canvas origin.</summary>
    public SceneObject? brushContainer;
    /// <summary>World-space panel shown on the car at the selected decal.</summary>
    public SceneObject? adjustmentCanvas;
    /// <summary>Shown while the editor is open.</summary>
    public SceneObject? textureProjection;
    /// <summary>The camera taps are cast through onto the car.</summary>
    public Camera? sceneCamera;
    /// <summary>Orthographic camera rendering the canvas into <see cref="canvasTexture"/>.</summary>
    public Camera? canvasCam;
    public Material? canvasMaterial;

    // ---- state ----
    /// <summary>A decal is selected and placed (the adjustment canvas follows it).</summary>
    public bool isDecalPlaced;
    /// <summary>Placed decals in drawing order.</summary>
    public List<Decal> addedDecals = new();
    /// <summary>Index of the selected record in <see cref="addedDecals"/> (not a catalogue id); -1 for none.</summary>
    public int selectedDecal = -1;
    public SceneObject? brushCursorPrefab;
    /// <summary>The cursor pool; an inactive cursor is free.</summary>
    public List<SceneObject> brushCursors = new();
    /// <summary>The selected cursor or none (read by the paint screen: while one is set the picker colours the decal).</summary>
    public SceneObject? selectedBrushCursor { get; set; }
    public SpriteRenderer? selectedBrushCursorSprite;
    /// <summary>Child 1 of the last selected text cursor (clearing the selection leaves it).</summary>
    public TextMesh? selectedBrushCursorText;
    public Vector3 decalHitPosition;
    public string defaultText = Decal.DefaultText;
    /// <summary>The decal colour picker (the paint screen's picker: while a decal is selected it colours the decal).</summary>
    public ColorPicker? picker
    {
        get => _picker;
        set => ColorPicker.Rebind(ref _picker, value, OnPickerColorChanged);
    }

    private ColorPicker? _picker;
    /// <summary>Billboard of the adjustment canvas; its <see cref="LookAtCamera.angle"/> is the decal's roll.</summary>
    public LookAtCamera? lookAtCamera;
    public DecalManager? decalManager;
    public DecalShopManager? decalShopManager;
    public TextDecalController? textDecalController;
    public CarColor? carColor;
    public CarShopManager? carShopManager;
    /// <summary>Switches the garage camera's shake (off while the editor is open, so taps land where aimed).</summary>
    public Action<bool>? cameraShake;

    /// <summary>The garage car index used when there is no car shop (a panel shown alone).</summary>
    internal int carIndexWithoutShop;

    /// <summary>The garage car index: the car shown in the garage.</summary>
    public int GarageCarIndex => carShopManager != null ? carShopManager.position : carIndexWithoutShop;

    /// <summary>The canvas background: its colour is the body colour being chosen.</summary>
    public Material decalCanvasMaterial { get; } = new(Shader.Unlit, "DecalCanvas") { Color = Color.White };

    /// <summary>The paint canvas the car shows while the paint screen is open; made on first use.</summary>
    public RenderTexture canvasTexture => _canvasTexture ??= new RenderTexture(CanvasSize, CanvasSize, 0, "LiveryCanvas");

    private RenderTexture? _canvasTexture;
    private bool _started;

    /// <summary>The canvas render texture.</summary>
    public RenderTexture GetRenderTexture() => canvasTexture;

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        if (canvasMaterial != null)
        {
            canvasMaterial.SetTexture("_MainTex", canvasTexture);
            canvasMaterial.SetColor("_Color", Color.Black);
        }
        if (canvasCam != null) canvasCam.TargetTexture = canvasTexture;
        // Taps hit the outside of the body only.
        PhysicsWorld.QueriesHitBackFaces = false;
    }

    protected override void OnEnable()
    {
        if (canvasCam != null) canvasCam.Enabled = true;
    }

    // The canvas is drawn only while the paint screen shows it: a 2048-pixel target is not free.
    protected override void OnDisable()
    {
        if (canvasCam != null) canvasCam.Enabled = false;
    }

    /// <summary>Sets the canvas background to the body colour.</summary>
    public void SetCanvasColor(Color c) => decalCanvasMaterial.Color = c;

    protected override void OnFrame()
    {
        if (isDecalPlaced) FollowDecal();
        else if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) HitTestUVPosition(Input.GetTouch(0).Position, out _);
        else if (Input.GetMouseButtonDown(0)) HitTestUVPosition(Input.MousePosition, out _);
        if (isDecalPlaced) HandleDrags();
    }

    // The adjustment canvas floats in front of the camera on the line of sight to the decal.
    private void FollowDecal()
    {
        var camera = Our.Camera;
        if (adjustmentCanvas == null || !camera.IsAlive()) return;
        var eye = camera!.Transform.Position;
        var to = decalHitPosition - eye;
        var length = to.Length();
        adjustmentCanvas.Transform.Position = length < 0.00001f ? eye : eye + to / length * AdjustmentCanvasDistance;
        lookAtCamera?.Face();
    }

    public void EnterLiveryCreator()
    {
        Record(nameof(EnterLiveryCreator));
        textureProjection?.SetActive(true);
        decalShopManager?.DecalCleared();
        carShopManager?.carReferences?.SetRigidbodyIsKinematic(true);
        cameraShake?.Invoke(false);
    }

    public void ExitLiveryCreator()
    {
        Record(nameof(ExitLiveryCreator));
        foreach (var cursor in brushCursors)
            if (cursor.IsAlive()) cursor.SetActive(false);
        textureProjection?.SetActive(false);
        adjustmentCanvas?.SetActive(false);
        carColor?.UpdatePickerColor();
        decalManager?.ExitLiveryCreator();
        carShopManager?.carReferences?.SetRigidbodyIsKinematic(false);
        cameraShake?.Invoke(true);
    }

    protected override void OnDestroy()
    {
        picker = null;
        _canvasTexture?.Destroy();
        decalCanvasMaterial.Destroy();
    }
}
