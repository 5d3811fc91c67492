using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>What a camera does with its target before drawing.</summary>
public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>
/// A view of the world. Each frame every enabled camera draws: those with a <see cref="TargetTexture"/>
/// first, then those that draw to the window, each group in <see cref="Depth"/> order (lower first).
/// <para>
/// Conventions: camera space looks along +z with +y up and +x right (the world's left-handed frame);
/// viewport points run 0..1 from the bottom-left corner of the camera's rectangle, with z the distance
/// in front of the camera; screen points are pixels of the window (or of the target texture) from the
/// bottom-left corner.
/// </para>
/// </summary>
public sealed class Camera : Component, Velmora.Engine.UI.IUiCamera
{
    public const string MainCameraTag = "MainCamera";

    internal static readonly List<Camera> Live = new();

    private float _fov = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthoSize = 5f;
    private float _aspect = -1f;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Live)
                if (c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The camera being drawn (set during <see cref="BeforeRender"/> and the draw), else null.</summary>
    public static Camera? Current { get; internal set; }

    /// <summary>Enabled cameras of active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Live;

    /// <summary>Raised just before each camera draws, so world-space helpers can face it.</summary>
    public static event Action<Camera>? BeforeRender;

    private static Action<Camera>? _beforeRenderSource;
    private static Delegate[] _beforeRenderList = Array.Empty<Delegate>();

    internal static void RaiseBeforeRender(Camera camera)
    {
        var handlers = BeforeRender;
        if (handlers == null) return;
        // The handler list is copied only when a handler came or went, not for every camera drawn.
        if (!ReferenceEquals(handlers, _beforeRenderSource))
        {
            _beforeRenderList = handlers.GetInvocationList();
            _beforeRenderSource = handlers;
        }
        foreach (var h in _beforeRenderList)
        {
            try { ((Action<Camera>)h)(camera); }
            catch (Exception e) { Log.Error($"Before-render handler failed: {e}"); }
        }
    }

    // ---- settings ----

    /// <summary>Vertical field of view in degrees (perspective only).</summary>
    public float FieldOfView { get => _fov; set => _fov = Math.Clamp(value, 0.01f, 179f); }
    public float NearClip { get => _near; set => _near = MathF.Max(value, 1e-4f); }
    /// <summary>Far clip distance; may change at any time (quality levels and photo mode do).</summary>
    public float FarClip { get => _far; set => _far = MathF.Max(value, _near + 1e-3f); }
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units (orthographic only).</summary>
    public float OrthographicSize { get => _orthoSize; set => _orthoSize = MathF.Max(value, 1e-4f); }

    /// <summary>Width over height; follows the pixel rectangle until set, <see cref="ResetAspect"/> goes back to that.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelWidth / (float)Math.Max(1, PixelHeight);
        set => _aspect = value > 0 ? value : -1f;
    }

    public void ResetAspect() => _aspect = -1f;

    /// <summary>Draw order among cameras of the same target (lower first, higher on top).</summary>
    public float Depth { get; set; }

    /// <summary>Part of the target drawn into, normalised (0, 0, 1, 1 is all of it).</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    /// <summary>
    /// Per-layer draw distances (one per layer, 0 = the far clip). Objects of a layer whose bounds lie wholly
    /// beyond its distance are skipped, so small far details cost nothing. Assign a new array to change them;
    /// arrays of another length are cut or padded with zeros.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCull.Clone();
        set
        {
            _layerCull = new float[Layers.Count];
            if (value != null) Array.Copy(value, _layerCull, Math.Min(value.Length, Layers.Count));
        }
    }

    /// <summary>Measures layer cull distances from the camera's position (true) rather than along its view axis (false).</summary>
    public bool LayerCullSpherical { get; set; }

    private float[] _layerCull = new float[Layers.Count];

    /// <summary>The distance beyond which objects of <paramref name="layer"/> are not drawn.</summary>
    internal float CullDistanceFor(int layer)
    {
        var d = (uint)layer < (uint)_layerCull.Length ? _layerCull[layer] : 0f;
        return d > 0f ? MathF.Min(d, _far) : _far;
    }

    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Draws into this texture instead of the window; null draws to the window again.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Kept for the quality code; the window backend decides itself when it draws off-screen.</summary>
    public bool ForceIntoRenderTexture { get; set; }

    // ---- sizes ----

    public int TargetWidth => TargetTexture is { IsAlive: true } t ? t.Width : Screen.Width;
    public int TargetHeight => TargetTexture is { IsAlive: true } t ? t.Height : Screen.Height;

    /// <summary>The viewport in pixels of the target.</summary>
    public ViewportRect PixelRect
    {
        get
        {
            var v = ClampedViewport;
            return new ViewportRect(v.X * TargetWidth, v.Y * TargetHeight, v.Width * TargetWidth, v.Height * TargetHeight);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    internal ViewportRect ClampedViewport
    {
        get
        {
            var v = Viewport;
            var x0 = Math.Clamp(v.X, 0f, 1f);
            var y0 = Math.Clamp(v.Y, 0f, 1f);
            var x1 = Math.Clamp(v.X + v.Width, 0f, 1f);
            var y1 = Math.Clamp(v.Y + v.Height, 0f, 1f);
            return new ViewportRect(x0, y0, MathF.Max(x1 - x0, 1e-4f), MathF.Max(y1 - y0, 1e-4f));
        }
    }

    // ---- matrices ----

    /// <summary>World to camera space (rotation and position of the camera; its scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (row vectors: clip = p * m; depth -w at the near plane, +w at the far one).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _near, f = _far, a = Aspect;
            if (Orthographic)
            {
                var h = _orthoSize;
                return new Matrix4x4(
                    1f / (h * a), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var y = 1f / MathF.Tan(_fov * Rotation.Deg2Rad * 0.5f);
            return new Matrix4x4(
                y / a, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---- points and rays ----

    /// <summary>World point to viewport (x, y in 0..1 over the camera's rectangle, z the distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var cam = ViewportToCamera(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(cam, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    private Vector3 ViewportToCamera(float vx, float vy, float depth)
    {
        float halfH, halfW;
        if (Orthographic)
        {
            halfH = _orthoSize;
            halfW = halfH * Aspect;
            return new Vector3((vx * 2f - 1f) * halfW, (vy * 2f - 1f) * halfH, depth);
        }
        halfH = MathF.Tan(_fov * Rotation.Deg2Rad * 0.5f);
        halfW = halfH * Aspect;
        return new Vector3((vx * 2f - 1f) * halfW * depth, (vy * 2f - 1f) * halfH * depth, depth);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / MathF.Max(r.Width, 1e-6f), (screen.Y - r.Y) / MathF.Max(r.Height, 1e-6f), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>World point to screen pixels (from the bottom-left of the target; z the distance in front).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Screen pixel (z = distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point (along the view direction when orthographic).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var toWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        var nearCam = ViewportToCamera(viewport.X, viewport.Y, _near);
        var origin = Vector3.Transform(nearCam, toWorld);
        var direction = Orthographic ? Transform.Forward : Vector3.TransformNormal(Vector3.Normalize(nearCam), toWorld);
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var v = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    // ---- drawing ----

    /// <summary>Draws this camera now (into its target texture); headless runs only raise the before-render notice.</summary>
    public void Render() => Graphics.RenderCamera(this);

    /// <summary>Takes every setting of another camera (not its transform).</summary>
    public void CopyFrom(Camera other)
    {
        _fov = other._fov; _near = other._near; _far = other._far; _orthoSize = other._orthoSize; _aspect = other._aspect;
        Orthographic = other.Orthographic;
        Depth = other.Depth;
        Viewport = other.Viewport;
        CullingMask = other.CullingMask;
        _layerCull = (float[])other._layerCull.Clone();
        LayerCullSpherical = other.LayerCullSpherical;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture;
    }

    protected override void OnEnable()
    {
        Graphics.EnsureHooked();
        Live.Add(this);
    }
    protected override void OnDisable() => Live.Remove(this);

    // World-space canvases (name tags, world labels) place and hit-test themselves through the camera.
    Vector3 Velmora.Engine.UI.IUiCamera.WorldToScreen(Vector3 world) => WorldToScreenPoint(world);

    (Vector3 Origin, Vector3 Direction) Velmora.Engine.UI.IUiCamera.ScreenToRay(Vector2 screen)
    {
        var ray = ScreenPointToRay(screen);
        return (ray.Origin, ray.Direction);
    }
}
