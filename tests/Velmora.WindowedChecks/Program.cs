using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.WindowedChecks;

/// <summary>
/// Draws into a render texture in a real window and checks what comes back: an orthographic
/// camera sees a red square in the top-left quarter and a blue one in the bottom-right on black.
/// The texture is read back from the GPU (pixels bottom row first) and shown full screen through
/// a raw image, whose screenshot must show the same picture. A second camera sees four lit squares: one
/// in the sun only, one also under a green lamp, one under a green and a red lamp (each program is built
/// for its number of lights, so a wrong count would drop a lamp), one with a red second texture (read only
/// by the programs built for one). Prints one line per check and exits
/// with 0 when all hold.
/// </summary>
public static class Program
{
    private const int Size = 64;

    public static int Main()
    {
        MainThread.BindToCurrentThread();
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Warning;

        var target = new RenderTexture(Size, Size, 24, "Check target");
        var camera = OrthographicCamera("Check camera", new Vector3(0, 0, -5), target);
        Square("Red", new Vector3(-0.5f, 0.5f, 0), Color.Red);
        Square("Blue", new Vector3(0.5f, -0.5f, 0), Color.Blue);
        var litTarget = LitSquares();

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var shown = new SceneObject("Shown", canvas.Transform).AddComponent<RawImage>();
        shown.Texture = target;
        shown.Rect.AnchorMin = Vector2.Zero;
        shown.Rect.AnchorMax = Vector2.One;
        shown.Rect.SizeDelta = Vector2.Zero;

        var failures = new List<string>();
        var checks = 0;
        void Check(string what, bool ok)
        {
            checks++;
            Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
            if (!ok) failures.Add(what);
        }

        ReadbackRequest? readback = null, litReadback = null;
        Texture? screen = null;
        var frame = 0;
        Runtime.FrameEnded += () =>
        {
            frame++;
            if (frame == 10) readback = GpuReadback.Request(target);
            if (frame == 10) litReadback = GpuReadback.Request(litTarget);
            if (frame == 12) ScreenCapture.CaptureToTexture(t => screen = t);
        };
        var code = RaylibHost.Run(new HostOptions { Frames = 20, Width = 320, Height = 320, Title = "Velmora checks" });
        if (code != 0) return code;

        Check("the read-back finished", readback is { Done: true, HasError: false });
        if (readback is { Done: true, HasError: false })
        {
            // Bottom row first: y grows upwards.
            Check("top left of the texture is red", Near(Pixel(readback.Data, Size, 16, 48), Color.Red));
            Check("bottom right of the texture is blue", Near(Pixel(readback.Data, Size, 48, 16), Color.Blue));
            Check("top right of the texture is black", Near(Pixel(readback.Data, Size, 48, 48), Color.Black));
            Check("bottom left of the texture is black", Near(Pixel(readback.Data, Size, 16, 16), Color.Black));
        }
        Check("the lit read-back finished", litReadback is { Done: true, HasError: false });
        if (litReadback is { Done: true, HasError: false })
        {
            Color At(int square) => Pixel(litReadback.Data, LitWidth, LitWidth * (2 * square + 1) / 8, Size / 2);
            var (sun, green, both, detail) = (At(0), At(1), At(2), At(3));
            Console.WriteLine($"     lit squares: sun {sun}, green lamp {green}, green and red lamps {both}, red second texture {detail}");
            Check("the sun lights the first square", sun.R > 0.15f && sun.G > 0.15f);
            Check("the green lamp adds green to the second square only", green.G > sun.G + 0.15f && MathF.Abs(green.R - sun.R) < 0.05f);
            Check("both lamps light the third square", both.G > sun.G + 0.15f && both.R > sun.R + 0.15f);
            Check("the second texture tints the fourth square", detail.R > 0.15f && detail.G < 0.05f && detail.B < 0.05f);
        }
        Check("the screenshot was taken", screen != null);
        if (screen != null)
        {
            int w = screen.Width, h = screen.Height;
            Check("the raw image shows red at the top left", Near(screen.GetPixel(w / 4, h * 3 / 4), Color.Red));
            Check("the raw image shows blue at the bottom right", Near(screen.GetPixel(w * 3 / 4, h / 4), Color.Blue));
            Check("the raw image shows black at the top right", Near(screen.GetPixel(w * 3 / 4, h * 3 / 4), Color.Black));
        }
        Console.WriteLine($"{checks - failures.Count} of {checks} checks passed");
        return failures.Count == 0 ? 0 : 1;
    }

    private const int LitWidth = Size * 4;

    /// <summary>A camera looking along z at a square of side 2 around its position, drawing into the target on black.</summary>
    private static Camera OrthographicCamera(string name, Vector3 position, RenderTexture target)
    {
        var eye = new SceneObject(name);
        eye.Transform.Position = position;
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = target;
        return camera;
    }

    /// <summary>Four white lit squares side by side, far from the first camera's view, seen by a camera of their own.</summary>
    private static RenderTexture LitSquares()
    {
        var origin = new Vector3(100f, 0f, 0f);
        var target = new RenderTexture(LitWidth, Size, 24, "Lit target");
        var camera = OrthographicCamera("Lit camera", origin + new Vector3(0, 0, -5), target);
        RenderSettings.AmbientColor = Color.Black;
        RenderSettings.Fog = false;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.3f;
        sun.Transform.LookAt(Vector3.UnitZ);
        var red = new Texture(2, 2, "Red");
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++) red.SetPixel(x, y, Color.Red);
        red.Apply();
        for (var i = 0; i < 4; i++)
        {
            var material = new Material(Shader.Standard) { Color = Color.White };
            material.SetFloat("_Smoothness", 0f);
            if (i == 3) material.SetTexture("_DetailAlbedoMap", red);
            var square = Primitives.CreateObject(PrimitiveShape.Cube, "Lit " + i, material);
            square.Transform.Position = origin + new Vector3((i - 1.5f) * 2f, 0, 0);
            square.Transform.LocalScale = new Vector3(1.6f, 1.6f, 0.1f);
        }
        Lamp(origin + new Vector3(-1f, 0, -0.6f), Color.Green);
        Lamp(origin + new Vector3(1f, 0, -0.6f), Color.Green);
        Lamp(origin + new Vector3(1f, 0, -0.6f), Color.Red);
        return target;
    }

    private static void Lamp(Vector3 position, Color color)
    {
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = color;
        lamp.Range = 1.2f;
        lamp.Intensity = 1.5f;
        lamp.Transform.Position = position;
    }

    private static void Square(string name, Vector3 position, Color color)
    {
        var square = Primitives.CreateObject(PrimitiveShape.Cube, name, new Material(Shader.Unlit) { Color = color });
        square.Transform.Position = position;
        square.Transform.LocalScale = new Vector3(1f, 1f, 0.1f);
    }

    private static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.1f && MathF.Abs(a.G - b.G) < 0.1f && MathF.Abs(a.B - b.B) < 0.1f;
}
