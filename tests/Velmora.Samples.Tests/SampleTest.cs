using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Tests;

/// <summary>A fresh runtime on a 1280 x 720 screen with the sample scenes registered, and the log captured.</summary>
public abstract class SampleTest : IDisposable
{
    protected readonly LogCapture Log;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "velmora-samples-" + Guid.NewGuid().ToString("N"));

    protected SampleTest()
    {
        Runtime.Reset();
        DataFolder.Set(_dataDir);
        Screen.SetSize(1280, 720);
        SampleCatalog.RegisterScenes();
        Log = Velmora.Engine.Log.Capture();
    }

    public void Dispose()
    {
        Log.Dispose();
        Runtime.Reset();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>The rect's box on the screen, from its world corners.</summary>
    protected static Rect2D ScreenBox(UiRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return Rect2D.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    protected static UiRect Area(string name) =>
        SceneObject.FindByName(name)?.GetComponent<UiRect>() ?? throw new Xunit.Sdk.XunitException($"No rect named '{name}'.");
}
