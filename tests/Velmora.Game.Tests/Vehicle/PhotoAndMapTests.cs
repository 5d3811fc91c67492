/*
 * Tests photo mode while driving, photo mode in the garage, and the pan and zoom of the full map.
 * The constructor sets up one camera, a HUD object and a quality set with one material, whose
 * shader reveals the quality in use. Photo tests open a panel, step the runtime so that it starts
 * or captures, and then check both the change and its undoing. Map tests build their own
 * orthographic camera through Map and call the pan and zoom methods, or feed mouse input through
 * InputDriver. That input is static, so it has to be cleared afterwards.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Photo mode on the camera in use, and the full map's pan and zoom.</summary>
public class PhotoAndMapTests : GameTest
{
    private readonly Camera _camera;
    private readonly ResolutionSet _quality;
    private readonly Material _material;
    private readonly SceneObject _hud;

    public PhotoAndMapTests()
    {
        // Made here, after the base class has given this test a fresh runtime.
        _material = new Material(Shader.Standard);
        _hud = new SceneObject("Hud");
        Velmora.Game.Composition.GameScenes.RegisterAll();
        new SceneObject("toasts").AddComponent<ShowToast>();
        var cam = new SceneObject("CarCamera");
        // Pitch and yaw are not zero, so the tilt test can show that rolling the view leaves both
        // alone.
        cam.Transform.Rotation = Rotation.Euler(10f, 30f, 0f);
        _camera = cam.AddComponent<Camera>();
        _camera.FieldOfView = 60f;
        _camera.FarClip = 1500f;
        Our.Camera = _camera;
        var res = new SceneObject(SceneTags.ResSet) { Tag = SceneTags.ResSet };
        _quality = res.AddComponent<ResolutionSet>();
        _quality.isGame = true;
        // Two different shaders make the level visible: SetMaterials(0) puts the low one on the
        // material, and the highest quality puts Shader.Standard there.
        _quality.lowShader = Shader.Find(ShaderNames.StandardLow);
        _quality.standart = Shader.Standard;
        _quality.materials.Add(_material);
        // Sends saved pictures to the test's own data folder instead of the user's.
        PhotoCapture.Folder = () => Path.Combine(DataDir, "Pictures");
    }

    /// <summary>
    /// The HUD list is filled before activation, because opening the panel is what hides the HUD.
    /// The step then lets the panel's start-up run, so callers get photo mode already on.
    /// </summary>
    private PhotoMode Open()
    {
        var photo = PhotoMode.BuildPanel(new SceneObject("Canvas").Transform);
        photo.hudCanvases = new SceneObject?[] { _hud };
        photo.Object.SetActive(true);
        Runtime.Step(0.02f);
        return photo;
    }

    /// <summary>
    /// The angle is the camera's 60 plus 30 times the slider, so 0.5 gives 75.
    /// </summary>
    [Theory]
    [InlineData(1f, 90f)]
    [InlineData(-1f, 30f)]
    [InlineData(0.5f, 75f)]
    public void The_zoom_slider_widens_or_narrows_the_view_by_thirty_degrees_a_unit(float slider, float fov)
    {
        var photo = Open();
        photo.fovSlider!.Value = slider;
        Assert.Equal(fov, _camera.FieldOfView, 3);
    }

    [Fact]
    public void The_tilt_slider_rolls_the_view_and_keeps_where_it_looks()
    {
        var photo = Open();
        // One slider unit is 60 degrees of roll.
        photo.tiltSlider!.Value = -1f;
        Assert.Equal(-60f, PhotoMode.tiltAngle);
        var e = _camera.Transform.EulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(30f, e.Y, 2);
        // Euler angles may report this roll as 300, so the difference from 0 is compared, which is
        // -60 in either form.
        Assert.Equal(-60f, Maths.DeltaAngle(0f, e.Z), 2);
    }

    [Fact]
    public void Opening_raises_quality_hides_the_hud_and_going_back_restores_view_clip_quality_and_hud()
    {
        // Starting from the lowest level is what makes both the raise on opening and the return on
        // going back visible in the shader.
        QualitySettings.SetLevel(0);
        _quality.SetMaterials(0);
        Assert.Same(_quality.lowShader, _material.Shader);

        var photo = Open();
        Assert.True(PhotoMode.isPhotoMode);
        Assert.Equal(PhotoMode.PhotoFarClip, _camera.FarClip);
        Assert.False(_hud.ActiveSelf);
        // One above the highest level is the best the quality settings have, not a fault.
        Assert.Same(Shader.Standard, _material.Shader);

        // Moves the view to 90 degrees and rolls it by 30, so the checks after GoBack prove a real
        // restore.
        photo.SetFov(1f);
        photo.SetTilt(0.5f);
        photo.GoBack();
        Assert.False(PhotoMode.isPhotoMode);
        Assert.Equal(60f, _camera.FieldOfView);
        Assert.Equal(1500f, _camera.FarClip);
        Assert.Equal(0f, Maths.DeltaAngle(0f, _camera.Transform.EulerAngles.Z), 3);
        Assert.Same(_quality.lowShader, _material.Shader);
        Assert.True(_hud.ActiveSelf);
        Assert.True(_camera.Enabled);
        Assert.False(photo.Object.ActiveSelf);
    }

    [Fact]
    public void A_photo_shows_in_a_preview_of_its_shape_and_is_saved_as_a_png_with_a_toast()
    {
        var photo = Open();
        photo.TakePhoto();
        Assert.True(photo.openPanel!.ActiveSelf);
        Assert.False(photo.closePanel!.ActiveSelf);
        // The capture finishes in a later frame than TakePhoto: until this step the controls are
        // hidden and there is no picture to check.
        Runtime.Step(0.02f);
        Assert.NotNull(photo.lastPhoto);
        Assert.False(photo.openPanel.ActiveSelf);
        Assert.True(photo.resultFrame!.ActiveSelf);

        photo.Share();
        var path = photo.lastSavedPath!;
        Assert.StartsWith(Path.Combine(DataDir, "Pictures"), path);
        var bytes = File.ReadAllBytes(path);
        // These are the first four bytes of the PNG signature, so the content is checked and not
        // just the file name.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        Assert.Contains(path, SSTools.msg_text!.Text);
        Assert.True(photo.closePanel.ActiveSelf);
        Assert.False(photo.resultFrame.ActiveSelf);

        // A second photo in the same second does not overwrite the first.
        photo.ScreenshotCaptured(photo.lastPhoto);
        // The same picture is handed in again without a new capture, so the two saves follow each
        // other closely and would clash if names rested on the second alone.
        photo.Share();
        Assert.NotEqual(path, photo.lastSavedPath);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// The width is 250 * w / h: 250 * 1920 / 1080 = 444.44, and 250 * 1080 / 1920 = 140.63.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 444.44f)]
    [InlineData(1080f, 1920f, 140.63f)]
    public void The_preview_is_250_high_and_as_wide_as_the_picture_asks(float w, float h, float width)
    {
        var size = PhotoCapture.PreviewSize(w, h);
        Assert.Equal(width, size.X, 1);
        Assert.Equal(250f, size.Y);
    }

    [Fact]
    public void The_garage_photo_mode_opens_only_when_shown_tilts_the_garage_camera_and_saves_then_returns_to_the_garage()
    {
        var canvas = Velmora.Engine.UI.UiFactory.Canvas("Menu");
        var menu = PhotoModeMenu.BuildPanel(canvas.Transform);
        menu.menuCamera = _camera;
        // Hidden before the first step, to show that building the panel does not by itself turn
        // photo mode on.
        menu.Object.SetActive(false);
        Runtime.Step(0.02f);
        Assert.False(PhotoModeMenu.isPhotoMode);

        QualitySettings.SetLevel(0);
        _quality.SetMaterials(0);
        menu.Object.SetActive(true);
        Runtime.Step(0.02f);
        Assert.True(PhotoModeMenu.isPhotoMode);
        Assert.Same(Shader.Standard, _material.Shader);
        menu.tiltSlider!.Value = 0.5f;
        Assert.Equal(30f, Maths.DeltaAngle(0f, _camera.Transform.EulerAngles.Z), 2);

        menu.TakePhoto();
        Assert.All(menu.photoPanel, o => Assert.False(o!.ActiveSelf));
        Runtime.Step(0.02f);
        Assert.True(menu.resultFrame!.ActiveSelf);
        // Saving also leaves the mode: tilt and quality are restored and GoBack is requested with
        // no further call.
        menu.Share();
        Assert.True(File.Exists(menu.lastSavedPath));
        Assert.False(PhotoModeMenu.isPhotoMode);
        Assert.Equal(0f, Maths.DeltaAngle(0f, _camera.Transform.EulerAngles.Z), 2);
        Assert.Same(_quality.lowShader, _material.Shader);
        Assert.Contains(nameof(PhotoModeMenu.GoBack), menu.requests);
    }

    /// <summary>
    /// Builds a map over a camera at (10, 900, 20) with size 140 and zoom limits of 50 and 1000;
    /// the expected values of the tests below rest on these numbers. The step lets the panel start
    /// before it is used.
    /// </summary>
    private static MipMap Map(out Transform cam)
    {
        var o = new SceneObject("MapCamera");
        o.Transform.Position = new Vector3(10f, 900f, 20f);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 140f;
        cam = o.Transform;
        var map = MipMap.BuildPanel(new SceneObject("Canvas").Transform, o);
        map.minAngle = 50f;
        map.maxAngle = 1000f;
        Runtime.Step(0.02f);
        return map;
    }

    /// <summary>
    /// The factor in the last row is about 0.418, so a drag of (100, -50) takes the camera from
    /// (10, 20) to about (-31.8, 40.9). The huge drags in the other rows must stop at the world's
    /// borders.
    /// </summary>
    public static TheoryData<float, float, float, float> Pans => new()
    {
        // drag => camera x, z
        { -100000f, -100000f, MipMap.MaxX, MipMap.MaxZ },
        { 100000f, 100000f, MipMap.MinX, MipMap.MinZ },
        // Zoomed in at 140 the pan factor is (140 - 50) * 2.3 / 950 + 0.2.
        { 100f, -50f, 10f - 100f * (90f * 2.3f / 950f + 0.2f), 20f + 50f * (90f * 2.3f / 950f + 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Pans))]
    public void Panning_moves_against_the_drag_and_never_leaves_the_world(float dx, float dy, float x, float z)
    {
        var map = Map(out var cam);
        map.OpenMipmap();
        map.UpdateCameraPosition(dx, dy);
        Assert.Equal(x, cam.Position.X, 2);
        Assert.Equal(z, cam.Position.Z, 2);
        // Panning leaves the camera's height alone.
        Assert.Equal(900f, cam.Position.Y);
    }

    [Fact]
    public void Zoom_stays_within_its_limits_and_closing_resets_the_size_but_not_the_place()
    {
        var map = Map(out var cam);
        var camera = cam.Object.GetComponent<Camera>()!;
        map.OpenMipmap();
        Assert.True(camera.Enabled && cam.Object.ActiveSelf);
        // A negative amount shrinks the visible area and a positive one widens it; both calls go
        // far past the limits to show the clamping.
        map.ZoomCamera(-10000f);
        Assert.Equal(50f, camera.OrthographicSize);
        map.ZoomCamera(10000f);
        Assert.Equal(1000f, map.mipmapSize);
        // Moves the camera off its starting place, so the check after closing cannot pass by a
        // reset to the start.
        map.UpdateCameraPosition(10f, 10f);
        var place = cam.Position;
        map.CloseMipmap();
        Assert.Equal(MipMap.ClosedSize, camera.OrthographicSize);
        // Closing changes the camera's size but leaves mipmapSize, so the chosen zoom is not lost.
        Assert.Equal(1000f, map.mipmapSize);
        Assert.Equal(place, cam.Position);
        Assert.False(map.MipmapMenu!.ActiveSelf);
    }

    [Fact]
    public void Only_an_open_map_follows_the_mouse_and_the_wheel()
    {
        var map = Map(out var cam);
        try
        {
            // The same drag is made with the map closed and then open, so the open state is the
            // one difference between the two results.
            Drag();
            Assert.Equal(new Vector3(10f, 900f, 20f), cam.Position);

            map.OpenMipmap();
            Drag();
            Assert.True(cam.Position.X < 10f, $"x {cam.Position.X}");
            InputDriver.Scroll(-2f);
            for (var i = 0; i < 10; i++) Runtime.Step(0.02f);
            Assert.True(map.mipmapSize > 140f, $"size {map.mipmapSize}");
        }
        finally { InputDriver.Clear(); }
    }

    /// <summary>
    /// Presses at x = 400 and moves to 500 one frame later. The step between them matters: the
    /// press must be seen at the first position for the move to count as a drag of 100 to the
    /// right.
    /// </summary>
    private static void Drag()
    {
        InputDriver.SetMousePosition(400f, 300f);
        InputDriver.HoldMouseButton();
        Runtime.Step(0.02f);
        InputDriver.SetMousePosition(500f, 300f);
        Runtime.Step(0.02f);
        InputDriver.ReleaseMouseButton();
        Runtime.Step(0.02f);
    }
}
