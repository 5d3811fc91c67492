/*
 * Checks a camera's conversions between world, screen and viewport, its pixel rectangle, its
 * matrices in the engine's and in GL's conventions, and which cameras are rendered in what order.
 * MakeCamera fixes the screen at 1280 by 720, so expected pixels can be written as plain numbers.
 * The round-trip tests feed one conversion into its inverse, while the others compare with
 * hand-worked values. The screen size, the camera list and the BeforeRender event are static state
 * that these tests share.
 */
using System.Numerics;
using Velmora.Engine.Backend;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    /// <summary>
    /// One distance covers all three components, so for screen points the tolerance mixes pixels
    /// with depth.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 2e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The default position is off the origin so that the round trips also exercise the view
    /// translation. Tests with fixed pixel values pass Vector3.Zero. Pitch goes in the x angle and
    /// yaw in the y angle.
    /// </summary>
    private static Camera MakeCamera(bool ortho = false, float yaw = 0, float pitch = 0, Vector3? position = null)
    {
        Screen.SetSize(1280, 720);
        var c = new SceneObject("Camera").AddComponent<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 4f;
        c.FieldOfView = 60f;
        c.Transform.Position = position ?? new Vector3(1, 2, -3);
        c.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        return c;
    }

    [Fact]
    public void PointsAheadRightAndAboveLandWhereTheLeftHandedFrameSaysTheyShould()
    {
        var c = MakeCamera(position: Vector3.Zero);
        var centre = c.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The centre is half of 1280 by 720, and z carries the distance ahead of the camera.
        Near(new Vector3(640, 360, 10), centre);
        // +x is to the right of a camera looking along +z, +y is up; screen y grows upwards from the bottom.
        Assert.True(c.WorldToScreenPoint(new Vector3(2, 0, 10)).X > 640);
        Assert.True(c.WorldToScreenPoint(new Vector3(0, 2, 10)).Y > 360);
        // A camera turned right by 90 degrees sees +x straight ahead.
        c.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(640, 360, 5), c.WorldToScreenPoint(new Vector3(5, 0, 0)));
    }

    [Fact]
    public void TheFieldOfViewEdgeMapsToTheTopOfTheScreen()
    {
        var c = MakeCamera(position: Vector3.Zero);
        // The field of view is vertical and 60 degrees in full, so the upper edge is 30 degrees
        // up: tan(30) * 10 is about 5.77 at depth 10.
        var top = new Vector3(0, MathF.Tan(30f * Rotation.Deg2Rad) * 10f, 10f);
        Assert.Equal(720f, c.WorldToScreenPoint(top).Y, 0.5f);
        c.Orthographic = true;
        // The orthographic size is half the view height, so y = 4 is the top edge at any depth,
        // here 37.
        Assert.Equal(720f, c.WorldToScreenPoint(new Vector3(0, 4, 37)).Y, 0.5f);
    }

    /// <summary>
    /// Both theories below use these rows. Each point lies in front of the camera at MakeCamera's
    /// default position, also the one with negative z, which the yaw of -120 faces.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float> RoundTrips => new()
    {
        // orthographic, yaw, pitch, then a world point
        { false, 0, 0, 0.5f, 1.2f, 4f },
        { false, 35, 20, -3f, 0.2f, 9f },
        { false, -120, -10, -6f, 4f, -8f },
        { true, 0, 0, 2f, -1f, 5f },
        { true, 70, 45, 3f, -2f, 4f },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void WorldToScreenAndBackGivesThePointAgain(bool ortho, float yaw, float pitch, float x, float y, float z)
    {
        var c = MakeCamera(ortho, yaw, pitch);
        var p = new Vector3(x, y, z);
        var screen = c.WorldToScreenPoint(p);
        // The screen point keeps its depth in z; without it the way back would give a whole line
        // of points.
        Near(p, c.ScreenToWorldPoint(screen));
        var viewport = c.WorldToViewportPoint(p);
        Near(p, c.ViewportToWorldPoint(viewport));
    }

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void TheRayThroughAPointsScreenPositionPassesThroughThePoint(bool ortho, float yaw, float pitch, float x, float y, float z)
    {
        var c = MakeCamera(ortho, yaw, pitch);
        var p = new Vector3(x, y, z);
        var s = c.WorldToScreenPoint(p);
        var ray = c.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Projecting the point onto the ray finds the nearest place on it, and only a ray that
        // passes through the point gives the point back. This relies on a unit direction, which is
        // checked below.
        var along = Vector3.Dot(p - ray.Origin, ray.Direction);
        Near(p, ray.GetPoint(along));
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
        // Orthographic rays are all parallel to the view direction; only their origins differ.
        if (ortho) Near(c.Transform.Forward, ray.Direction);
        // The ray starts on the near plane.
        Assert.Equal(c.NearClip, Vector3.Dot(ray.Origin - c.Transform.Position, c.Transform.Forward), 1e-3f);
    }

    [Fact]
    public void ViewportRectangleAndTargetTextureSetThePixelRectangle()
    {
        var c = MakeCamera(position: Vector3.Zero);
        c.Viewport = new ViewportRect(0.5f, 0f, 0.5f, 0.5f);
        // The viewport is in fractions of the target: half of 1280 is 640 and half of 720 is 360.
        Assert.Equal(new ViewportRect(640, 0, 640, 360), c.PixelRect);
        Assert.Equal(640f / 360f, c.Aspect, 1e-4f);
        // The centre of that quarter is where a point straight ahead lands.
        Near(new Vector3(960, 180, 10), c.WorldToScreenPoint(new Vector3(0, 0, 10)));
        c.Viewport = ViewportRect.Full;
        c.TargetTexture = new RenderTexture(512, 256);
        Assert.Equal(2f, c.Aspect, 1e-4f);
        Assert.Equal(512, c.PixelWidth);
        // An aspect set by hand overrides the one from the target until ResetAspect, so the reset
        // has to come before the screen's aspect is checked.
        c.Aspect = 1f;
        Assert.Equal(1f, c.Aspect);
        c.ResetAspect();
        c.TargetTexture = null;
        Assert.Equal(1280f / 720f, c.Aspect, 1e-4f);
    }

    [Fact]
    public void ProjectionPutsTheNearPlaneAtMinusOneAndTheFarPlaneAtOne()
    {
        var c = MakeCamera(position: Vector3.Zero);
        c.NearClip = 0.5f;
        c.FarClip = 200f;
        foreach (var (depth, ndc) in new[] { (0.5f, -1f), (200f, 1f) })
        {
            // Depth is only comparable after the division by w.
            var clip = Vector4.Transform(new Vector4(0, 0, depth, 1), c.ProjectionMatrix);
            Assert.Equal(ndc, clip.Z / clip.W, 1e-4f);
        }
    }

    [Fact]
    public void GlSpaceGivesTheSameClipCoordinatesWithARightHandedEyeSpace()
    {
        var c = MakeCamera(yaw: 30, pitch: 10);
        var view = Raylib3DSpace.ViewToGl(c.WorldToCameraMatrix);
        var proj = Raylib3DSpace.ProjectionToGl(c.ProjectionMatrix);
        // The point is off the axis as well as ahead, so a mirrored x would show up too.
        var p = c.Transform.Position + c.Transform.Forward * 7f + c.Transform.Right;
        var ours = Vector4.Transform(new Vector4(p, 1), c.ViewProjectionMatrix);
        var gl = Vector4.Transform(Vector4.Transform(new Vector4(p, 1), view), proj);
        // The view and projection conversions each change handedness, and the two changes must
        // cancel in clip space.
        Assert.True(Vector4.Distance(ours, gl) < 1e-4f);
        // In GL's eye space what is in front of the camera has negative z.
        Assert.True(Vector4.Transform(new Vector4(p, 1), view).Z < 0);
    }

    [Fact]
    public void GlWindingReversesEachTriangle()
    {
        var tris = new[] { 0, 1, 2, 2, 3, 0 };
        var gl = new ushort[6];
        // The second and third index of each triangle change places: 0, 1, 2 becomes 0, 2, 1, and
        // 2, 3, 0 becomes 2, 0, 3.
        Raylib3DSpace.WindForGl(tris, gl);
        Assert.Equal(new ushort[] { 0, 2, 1, 2, 0, 3 }, gl);
    }

    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCamera()
    {
        var other = MakeCamera();
        Assert.Null(Camera.Main);
        var main = MakeCamera();
        main.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        // Disabling takes the camera out of both Main and AllCameras, even though it keeps its
        // tag.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Contains(other, Camera.AllCameras);
        Assert.DoesNotContain(main, Camera.AllCameras);
    }

    [Fact]
    public void BeforeRenderRunsForEachCameraEachFrameTextureCamerasFirstThenByDepth()
    {
        var order = new List<string>();
        void Seen(Camera c) => order.Add(c.Name);
        // The event is static, so the handler is removed in the finally block; left in place, it
        // would go on running for cameras of later tests.
        Camera.BeforeRender += Seen;
        try
        {
            var high = MakeCamera(); high.Name = "high"; high.Depth = 5;
            var low = MakeCamera(); low.Name = "low"; low.Depth = -1;
            // It has the highest depth yet must come first, which shows that a target texture
            // outranks depth.
            var canvas = MakeCamera(); canvas.Name = "canvas"; canvas.Depth = 9; canvas.TargetTexture = new RenderTexture(64, 64, 0);
            var off = MakeCamera(); off.Name = "off"; off.Enabled = false;
            Runtime.RunFrames(2);
            Assert.Equal(new[] { "canvas", "low", "high", "canvas", "low", "high" }, order);
            order.Clear();
            // A direct Render raises the event for that one camera, outside the frame loop.
            canvas.Render();
            Assert.Equal(new[] { "canvas" }, order);
        }
        finally { Camera.BeforeRender -= Seen; }
    }
}
