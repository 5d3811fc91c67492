/*
 * Runs the shortest full path through the engine: register two scenes, load one directly and the
 * other asynchronously, and see a component receive frames there.
 */
using Velmora.Engine;
namespace Velmora.Engine.Tests;
public class SmokeTests : EngineTest
{
    sealed class Marker : Component { public int Frames; protected override void OnFrame() => Frames++; }
    [Fact]
    public void AsyncLoadReachesScene()
    {
        Scenes.Register("A", () => new SceneObject("a"));
        Scenes.Register("B", () => new SceneObject("b").AddComponent<Marker>());
        Scenes.Load("A");
        var op = Scenes.LoadAsync("B");
        // Ten frames cover the load and leave some over for B, which the Frames check needs.
        Runtime.RunFrames(10);
        Assert.True(op.IsDone);
        Assert.Equal("B", Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.FindFirst<Marker>());
        Assert.True(SceneObject.FindFirst<Marker>()!.Frames > 0);
    }
}
