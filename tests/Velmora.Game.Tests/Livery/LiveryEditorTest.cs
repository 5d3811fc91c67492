using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Livery;
using Velmora.Game.Rooms;

namespace Velmora.Game.Tests.Livery;

/// <summary>
/// A livery editor on its own: its canvas rig, a small catalogue and font table, and an orthographic
/// scene camera at (0, 0, -3) looking along +z (one world unit of height is half the screen), with
/// paint surfaces put in front of it by the test.
/// </summary>
public abstract class LiveryEditorTest : GameTest
{
    protected readonly LiveryCreator Editor;
    protected readonly Camera Eye;
    protected readonly List<Font> Fonts = new() { new Font("First", null), new Font("Second", null), new Font("Third", null) };

    /// <summary>Catalogue: 0 a sprite (100 money), 1 a wider sprite (150 money), 2 a full-white sprite, 3 the text entry.</summary>
    protected static List<DecalInfo> Catalogue() => new()
    {
        new() { decalSprite = SolidSprite("A", 100, 50), defaultScale = 1f, price = 100 },
        new() { decalSprite = SolidSprite("B", 200, 100), defaultScale = 2f, price = 150 },
        new() { decalSprite = SolidSprite("C", 100, 100), isFullWhite = true, price = 80 },
        new() { isText = true, price = 100 },
    };

    protected LiveryEditorTest()
    {
        ContentLayers.Register();
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0f, 0f, -3f);
        Eye = eye.AddComponent<Camera>();
        Eye.Orthographic = true;
        Eye.OrthographicSize = 1f;
        Our.Camera = Eye;

        Editor = new SceneObject("Editor").AddComponent<LiveryCreator>();
        Editor.decalShopManager = Editor.AddComponent<DecalShopManager>();
        Editor.decalShopManager.decals = Catalogue();
        Editor.decalShopManager.liveryCreator = Editor;
        Editor.decalManager = Editor.AddComponent<DecalManager>();
        Editor.decalManager.liveryCreator = Editor;
        Editor.decalManager.decalShopManager = Editor.decalShopManager;
        Editor.decalShopManager.decalManager = Editor.decalManager;
        Editor.textDecalController = Editor.AddComponent<TextDecalController>();
        Editor.textDecalController.liveryCreator = Editor;
        Editor.textDecalController.decalFonts = Fonts.Select(f => new DecalFont(f.Name, f)).ToList();
        Editor.decalShopManager.textDecalController = Editor.textDecalController;
        Editor.BuildRig();
        Editor.sceneCamera = Eye;
        Runtime.Step(0.02f);
    }

    protected static Sprite SolidSprite(string name, int width, int height)
    {
        var t = new Texture(width, height, name);
        t.Fill(Color.White);
        t.Apply();
        return new Sprite(t, name);
    }

    /// <summary>
    /// A paint surface on the layer "Paint" covering x from -2 to 2 and y from <paramref name="bottom"/> to
    /// <paramref name="top"/>, its texture coordinate u = (x + 2) / 4 and v = (y + 1) / 2.
    /// </summary>
    protected static SceneObject AddPaint(float bottom = -1f, float top = 1f, string name = "Paint")
    {
        var mesh = new Mesh(name)
        {
            Vertices = new[] { new Vector3(-2f, bottom, 0f), new Vector3(-2f, top, 0f), new Vector3(2f, top, 0f), new Vector3(2f, bottom, 0f) },
            Uv = new[] { Uv(-2f, bottom), Uv(-2f, top), Uv(2f, top), Uv(2f, bottom) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateBounds();
        var paint = new SceneObject(name) { Layer = ContentLayers.Paint };
        paint.AddComponent<MeshCollider>().Mesh = mesh;
        return paint;
    }

    private static Vector2 Uv(float x, float y) => new((x + 2f) / 4f, (y + 1f) / 2f);

    /// <summary>The screen pixel in front of world point (x, y) of the z = 0 plane.</summary>
    protected static Vector2 ScreenAt(float x, float y) =>
        new(Screen.Width * 0.5f + x * Screen.Height * 0.5f, Screen.Height * 0.5f + y * Screen.Height * 0.5f);

    /// <summary>Starts placing catalogue entry <paramref name="id"/> as the shop does.</summary>
    protected bool Add(int id)
    {
        Editor.decalShopManager!.selectedDecal = id;
        return Editor.AddDecal(Editor.decalShopManager.decals[id]);
    }

    /// <summary>Runs a routine of the editor to its end.</summary>
    protected void RunToEnd(System.Collections.IEnumerator routine)
    {
        var r = Editor.StartRoutine(routine);
        for (var i = 0; i < 20 && !r.IsDone; i++) Runtime.Step(0.02f);
        Assert.True(r.IsDone, "The routine did not end.");
    }

    protected string InData(string name) => Path.Combine(DataDir, name);

    /// <summary>Sets the wallet: money and premium currency.</summary>
    protected static void Wallet(int money, int premium = 0)
    {
        Prefs.SetInt(Velmora.Game.Foundation.MarketManager.MoneyKey, money);
        SecurePrefs.SetInt(Velmora.Game.Foundation.MarketManager.SpecialMoneyKey, premium);
    }

    /// <summary>Makes toasts show (a toast host in the scene).</summary>
    protected static void HostToasts()
    {
        if (!Templates.Exists(Velmora.Game.Foundation.SSTools.TemplateName))
            Templates.Register(Velmora.Game.Foundation.SSTools.TemplateName, Velmora.Game.Foundation.MessageReference.BuildTemplate);
        new SceneObject("Toasts").AddComponent<Velmora.Game.Foundation.ShowToast>();
        Runtime.Step(0.02f);
    }

    /// <summary>The toast shown now, after a frame; "" for none.</summary>
    protected static string Toast()
    {
        Runtime.Step(0.02f);
        return Velmora.Game.Foundation.SSTools.msg_text?.Text ?? "";
    }
}
