/*
 * Renders the scene from above into a texture and shows that texture on a quad by the road. The
 * map camera is disabled, so its picture is refreshed only when the nested RenderEvery component
 * on the same object calls Render. The texture links the two halves: the camera writes it as its
 * target and the screen's material reads it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Samples.Render;

/// <summary>An orthographic camera looking straight down draws into a render texture shown on a screen by the road.</summary>
public sealed class RenderTextureSample : WorldSample
{
    public override string Name => "render-texture";
    public override string Description => "a top-down map camera drawn on demand into a texture on a screen";
    public override (Vector3 Eye, Vector3 Target) View => (new Vector3(2f, 2.5f, 2f), new Vector3(4.6f, 2.4f, 8.6f));

    public override void Build(RenderStage stage)
    {
        var map = new RenderTexture(512, 512, 24, "Map");
        var mapCamera = new SceneObject("Map camera").AddComponent<Camera>();
        mapCamera.Orthographic = true;
        mapCamera.OrthographicSize = 9f;
        mapCamera.ClearFlags = CameraClear.SolidColor;
        mapCamera.BackgroundColor = new Color(0.1f, 0.12f, 0.1f);
        mapCamera.TargetTexture = map;
        mapCamera.Transform.Position = new Vector3(0, 30f, 1f);
        // A pitch of 90 degrees aims the camera straight down from height 30.
        mapCamera.Transform.EulerAngles = new Vector3(90f, 0, 0);
        // The map does not need every frame: the camera stays off and is drawn on demand every fourth frame.
        mapCamera.Enabled = false;
        // It has to sit on the camera's own object, because it looks the camera up there with
        // GetComponent.
        mapCamera.Object.AddComponent<RenderEvery>().Frames = 4;

        var frame = Primitives.CreateObject(PrimitiveShape.Cube, "Screen frame", new Material(Shader.Standard) { Color = new Color(0.15f, 0.15f, 0.17f) });
        frame.Transform.Position = new Vector3(4.6f, 2.6f, 8.6f);
        frame.Transform.LocalScale = new Vector3(2.3f, 2.3f, 0.1f);
        // The unlit shader keeps the picture from being shaded a second time by the sun or
        // darkened at night.
        var screen = Primitives.CreateObject(PrimitiveShape.Quad, "Screen", new Material(Shader.Unlit) { MainTexture = map });
        // The frame is 0.1 thick around z = 8.6, so its near face is at 8.55; the quad sits 0.01
        // in front of it to avoid flickering between the two surfaces.
        screen.Transform.Position = new Vector3(4.6f, 2.6f, 8.54f);
        screen.Transform.LocalScale = new Vector3(2.1f, 2.1f, 1f);
        var post = Primitives.CreateObject(PrimitiveShape.Cylinder, "Screen post", new Material(Shader.Standard) { Color = new Color(0.2f, 0.2f, 0.22f) });
        post.Transform.Position = new Vector3(4.6f, 0.75f, 8.7f);
        post.Transform.LocalScale = new Vector3(0.12f, 0.75f, 0.12f);
    }

    /// <summary>Draws the (disabled) camera on its object every few frames.</summary>
    private sealed class RenderEvery : Component
    {
        /// <summary>
        /// Must be 2 or more: with 1 the remainder below is 0 on every frame and nothing is drawn,
        /// and 0 makes the division throw.
        /// </summary>
        public int Frames = 4;
        private Camera? _camera;

        protected override void OnStart() => _camera = GetComponent<Camera>();

        protected override void OnLateFrame()
        {
            // With Frames at 4 this draws on frames 1, 5, 9 and so on, so the screen has a picture
            // early on.
            if (_camera != null && Time.FrameCount % Frames == 1) _camera.Render();
        }
    }
}
