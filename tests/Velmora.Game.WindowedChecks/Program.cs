/*
 * Runs the livery editor through placing, saving and reloading inside a live render loop. Main
 * builds the scene before the window opens and hooks a small script onto Runtime.FrameEnded, in
 * which each step waits for its frame number. The steps leave their results in local variables
 * that the handler captures, and RaylibHost.Run returns only after the last frame. All checks are
 * made after that, on the saved file and on the two screenshots.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Imaging;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Livery;
using Velmora.Game.Rooms;

namespace Velmora.Game.WindowedChecks;

/// <summary>
/// The livery editor in a real window. A paint surface fills the screen, its texture coordinates running
/// linearly across it, and shows the editor's canvas (blue). A paid red decal is tapped onto texture
/// coordinate (0.25, 0.75) and an unpaid green one onto (0.75, 0.25); the canvas is saved and the saved
/// picture is put on the surface in place of the canvas. The red decal must be at its texel of the
/// saved PNG and at its place on the surface both live and after the reload; the unpaid one only live.
/// Prints one line per check and exits with 0 when all hold.
/// </summary>
public static class Program
{
    /// <summary>
    /// Neither point lies on the middle line, so a picture flipped top to bottom is noticed: the
    /// red decal would turn up at (0.25, 0.25), where only the body colour belongs.
    /// </summary>
    private static readonly Vector2 Paid = new(0.25f, 0.75f);
    private static readonly Vector2 Unpaid = new(0.75f, 0.25f);
    private static readonly Color Body = new(0f, 0f, 1f);

    public static int Main()
    {
        MainThread.BindToCurrentThread();
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Warning;
        // A fresh folder for each run, so a picture saved by an earlier run cannot be read back by
        // mistake. It is set before the editor exists.
        var data = Path.Combine(Path.GetTempPath(), "velmora-livery-check-" + Guid.NewGuid().ToString("N"));
        DataFolder.Set(data);
        ContentLayers.Register();

        const int width = 640, height = 480;
        var aspect = width / (float)height;
        var eyeObject = new SceneObject("Eye");
        eyeObject.Transform.Position = new Vector3(0f, 0f, -3f);
        var eye = eyeObject.AddComponent<Camera>();
        eye.Orthographic = true;
        eye.OrthographicSize = 1f;
        eye.ClearFlags = CameraClear.SolidColor;
        eye.BackgroundColor = Color.Black;
        // Takes the canvas layer out of the camera's mask, so the screenshots show the canvas only
        // by way of the surface's material.
        eye.CullingMask &= ~(1 << ContentLayers.LiveryCanvas);
        Our.Camera = eye;

        var surface = Surface(aspect);
        var material = new Material(Shader.Unlit, "Paint") { Color = Color.White };
        // Draws the very mesh the collider holds, so a tap and a drawn pixel agree on their
        // texture coordinate.
        surface.AddComponent<MeshFilter>().SharedMesh = surface.GetComponent<MeshCollider>()!.Mesh!;
        surface.AddComponent<MeshRenderer>().SharedMaterial = material;

        var editor = new SceneObject("Editor").AddComponent<LiveryCreator>();
        editor.decalShopManager = editor.AddComponent<DecalShopManager>();
        editor.decalShopManager.decals = new List<DecalInfo>
        {
            new() { decalSprite = Solid("Red", Color.Red), defaultScale = 1.5f },
            new() { decalSprite = Solid("Green", Color.Green), defaultScale = 1.5f },
        };
        editor.decalManager = editor.AddComponent<DecalManager>();
        // The managers are attached before the rig is built, and canvasTexture is read only
        // afterwards.
        editor.BuildRig();
        editor.sceneCamera = eye;
        editor.SetCanvasColor(Body);
        material.MainTexture = editor.canvasTexture;

        var failures = new List<string>();
        var checks = 0;
        // Records a failure and goes on, so one run reports on every check it reaches.
        void Check(string what, bool ok)
        {
            checks++;
            Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
            if (!ok) failures.Add(what);
        }

        // Works because the surface fills the window exactly: (0.25, 0.75) becomes pixel (160,
        // 360), with y counted from the bottom.
        Vector2 ScreenOf(Vector2 uv) => new(uv.X * width, uv.Y * height);
        Texture? live = null, reloaded = null;
        Routine? save = null;
        var loaded = false;
        var frame = 0;
        Runtime.FrameEnded += () =>
        {
            frame++;
            switch (frame)
            {
                case 3:
                    Place(editor, 0, ScreenOf(Paid));
                    // Marks the red decal as paid. The green one placed below gets no such value,
                    // and that is what the save has to tell apart.
                    editor.addedDecals[0].paidMoney = "100-0";
                    editor.ClearSelectedDecal();
                    Place(editor, 1, ScreenOf(Unpaid));
                    break;
                case 8:
                    // Must be taken before frame 14, when the saved picture replaces the canvas on
                    // the material.
                    ScreenCapture.CaptureToTexture(t => live = t);
                    break;
                case 10:
                    save = editor.StartRoutine(editor.SaveTextureCoroutine());
                    break;
                case 14:
                    editor.StartRoutine(LiveryCreator.LoadTextureIfExists(0, t =>
                    {
                        // Set even when no picture was found. The check after the run therefore
                        // also asks that the material no longer shows a RenderTexture, as the
                        // canvas is one.
                        loaded = true;
                        if (t != null) material.MainTexture = t;
                    }));
                    break;
                case 18:
                    ScreenCapture.CaptureToTexture(t => reloaded = t);
                    break;
            }
        };
        // The last capture is asked for in frame 18; the frames up to 24 leave time for its
        // callback.
        var code = RaylibHost.Run(new HostOptions { Frames = 24, Width = width, Height = height, Title = "Velmora livery checks" });
        if (code != 0) return code;

        Check("two decals were placed", editor.addedDecals.Count == 2);
        Check("the save finished", save is { IsDone: true });
        var png = Path.Combine(data, LiveryCreator.TextureFileName(0));
        Check("the livery picture was written", File.Exists(png));
        if (File.Exists(png))
        {
            var picture = ImageCodec.Decode(File.ReadAllBytes(png), 2048L * 2048L);
            Check("the livery picture decodes at 2048 x 2048", picture is { Width: 2048, Height: 2048 });
            if (picture != null)
            {
                // Pictures keep the top row first: texture coordinate v counts from the bottom.
                Check("the paid decal is at its texel of the saved picture", Near(At(picture, Paid), Color.Red));
                Check("the unpaid decal is left out of the saved picture", Near(At(picture, Unpaid), Body));
                Check("the body colour fills the rest of the saved picture", Near(At(picture, new Vector2(0.05f, 0.05f)), Body));
            }
        }
        Check("the saved livery was read back", loaded && material.MainTexture is { } t2 && t2 is not RenderTexture);
        Check("the live screenshot was taken", live != null);
        if (live != null)
        {

            Check("the paid decal shows on the body where it was tapped", Near(live.GetPixel((int)(Paid.X * width), (int)(Paid.Y * height)), Color.Red));
            Check("the unpaid decal shows on the body live", Near(live.GetPixel((int)(Unpaid.X * width), (int)(Unpaid.Y * height)), Color.Green));
        }
        Check("the reloaded screenshot was taken", reloaded != null);
        if (reloaded != null)
        {
            Check("after the reload the paid decal is on the body at the same place", Near(reloaded.GetPixel((int)(Paid.X * width), (int)(Paid.Y * height)), Color.Red));
            Check("after the reload the unpaid decal is not on the body", Near(reloaded.GetPixel((int)(Unpaid.X * width), (int)(Unpaid.Y * height)), Body));
        }
        // A file that is still in use must not turn a passed run into a failed one.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        Console.WriteLine($"{checks - failures.Count} of {checks} checks passed");
        return failures.Count == 0 ? 0 : 1;
    }

    // Starts entry id as the shop does, then taps it to the screen point.
    private static void Place(LiveryCreator editor, int id, Vector2 screen)
    {
        // The entry is selected before it is added, and the tap then moves the new decal to the
        // point hit. The coordinate that the hit test returns is not needed.
        editor.decalShopManager!.selectedDecal = id;
        editor.AddDecal(editor.decalShopManager.decals[id]);
        editor.HitTestUVPosition(screen, out _);
    }

    // A surface on the paint layer filling the view of an orthographic camera of size 1, uv running from (0, 0) at the bottom left to (1, 1).
    private static SceneObject Surface(float aspect)
    {
        var mesh = new Mesh("Surface")
        {
            Vertices = new[] { new Vector3(-aspect, -1f, 0f), new Vector3(-aspect, 1f, 0f), new Vector3(aspect, 1f, 0f), new Vector3(aspect, -1f, 0f) },
            Uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        };
        // The corners run bottom left, top left, top right, bottom right, and the two triangles
        // share the diagonal from 0 to 2. The half width is the aspect, 640 / 480 = 1.33, against
        // a half height of 1, as the camera sees it.
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateBounds();
        var surface = new SceneObject("Surface") { Layer = ContentLayers.Paint };
        surface.AddComponent<MeshCollider>().Mesh = mesh;
        return surface;
    }

    private static Sprite Solid(string name, Color c)
    {
        // One flat colour, so the exact texel sampled within a decal makes no difference.
        var t = new Texture(64, 64, name);
        t.Fill(c);
        t.Apply();
        return new Sprite(t, name);
    }

    private static Color At(RgbaImage picture, Vector2 uv)
    {
        // In a 2048 picture (0.25, 0.75) is column 512 and row 0.25 * 2048 = 512 from the top. The
        // u must stay below 1 and the v above 0, or the index falls just outside the picture.
        var (r, g, b, a) = picture.GetPixel((int)(uv.X * picture.Width), (int)((1f - uv.Y) * picture.Height));
        return Color.FromBytes(r, g, b, a);
    }

    /// <summary>
    /// Compares each channel with a tolerance of 0.1, about 25 of 255, which absorbs rounding and
    /// filtering. Alpha is not compared.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.1f && MathF.Abs(a.G - b.G) < 0.1f && MathF.Abs(a.B - b.B) < 0.1f;
}
