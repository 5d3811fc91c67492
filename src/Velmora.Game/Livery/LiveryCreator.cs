using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;

namespace Velmora.Game.Livery;

/// <summary>
/// The livery editor beside the body paint screen. Decals and saved liveries are still to come: a car
/// has no saved livery yet, and the canvas the paint screen shows on the car is the chosen colour alone.
/// </summary>
public sealed class LiveryCreator : MenuScreenBase
{
    static LiveryCreator() => Runtime.Resetting += () => SavedTextures = null;

    /// <summary>
    /// Where saved liveries come from (car index to a new texture, or null). None are saved yet, so by
    /// default there is none; tests put a source here.
    /// </summary>
    internal static Func<int, Texture?>? SavedTextures;

    /// <summary>The canvas base: its colour is the colour being chosen.</summary>
    public Material decalCanvasMaterial { get; } = new(Shader.Standard, "DecalCanvas") { Color = Color.White };

    /// <summary>The canvas the garage car shows while the paint screen is open: the chosen colour (decals will be drawn on it).</summary>
    public Texture canvasTexture { get; } = MakeCanvas();

    private static Texture MakeCanvas()
    {
        var canvas = new Texture(8, 8, "LiveryCanvas");
        canvas.Fill(Color.White);
        canvas.Apply();
        return canvas;
    }

    /// <summary>Calls back once with a new texture of car <paramref name="carIndex"/>'s saved livery, or with none.</summary>
    public static void LoadTextureIfExists(int carIndex, Action<Texture?> callback) => callback(SavedTextures?.Invoke(carIndex));

    /// <summary>Sets the canvas colour and repaints the canvas with it.</summary>
    public void SetCanvasColor(Color c)
    {
        decalCanvasMaterial.Color = c;
        canvasTexture.Fill(c);
        canvasTexture.Apply();
    }

    /// <summary>Loads car <paramref name="carIndex"/>'s decals onto the canvas (it has none yet).</summary>
    public void LoadDecals(int carIndex) => decalLoads++;

    /// <summary>Times decals were asked for.</summary>
    public int decalLoads { get; private set; }

    /// <summary>Times the canvas was asked to be stored.</summary>
    public int textureSaves { get; private set; }

    /// <summary>Stores the canvas as the car's livery (a routine); liveries are not saved yet.</summary>
    public System.Collections.IEnumerator SaveTextureCoroutine()
    {
        textureSaves++;
        yield break;
    }

    /// <summary>The brush cursor picked in the editor, or null; while one is picked the paint picker is the brush's.</summary>
    public object? selectedBrushCursor { get; set; }

    public void EnterLiveryCreator() => Record(nameof(EnterLiveryCreator));

    public void ExitLiveryCreator() => Record(nameof(ExitLiveryCreator));

    protected override void OnDestroy()
    {
        canvasTexture.Destroy();
        decalCanvasMaterial.Destroy();
    }

    public static LiveryCreator BuildPanel(Transform parent) =>
        BuildScreen<LiveryCreator>(parent, "LiveryPanel", "LIVERY", PanelPlacement.LeftCard,
            "Decals and text on your paint.");
}
