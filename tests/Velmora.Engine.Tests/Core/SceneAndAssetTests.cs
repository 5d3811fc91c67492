/*
 * Checks which objects, routines and asset handles survive when scenes and assets are loaded and
 * released. Scenes and assets are registered as factories, so a test asks for a load, steps the
 * runtime by hand and then looks at what is left. Scenes A and B are registered in the
 * constructor, and the object each one builds carries a name that tells which scene made it. A
 * scene load asked for between frames is finished when the call returns, one asked for inside a
 * frame waits for the frame's end, and asynchronous loads need the runtime to be stepped.
 */
using System.Collections;

namespace Velmora.Engine.Tests;

public class SceneAndAssetTests : EngineTest
{
    private sealed class Ticker : Component
    {
        /// <summary>
        /// The routine adds 1 per pass and the delayed call adds 100, so the total tells which of
        /// the two ran.
        /// </summary>
        public int Ticks;
        public void Begin() => StartRoutine(Loop());
        private IEnumerator Loop() { while (true) { Ticks++; yield return null; } }
        /// <summary>
        /// Reached only by name through Schedule("Later", ...), so a rename has to change that
        /// string too.
        /// </summary>
        private void Later() => Ticks += 100;
    }

    public SceneAndAssetTests()
    {
        Scenes.Register("A", () => new SceneObject("inA"));
        Scenes.Register("B", () => new SceneObject("inB"));
    }

    [Fact]
    public void SingleLoadDestroysOnlyObjectsNotPersisted()
    {
        Scenes.Load("A");
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("child", kept.Transform);
        kept.Persist();
        var dropped = new SceneObject("dropped");
        var ticker = dropped.AddComponent<Ticker>();
        // The routine runs up to its first yield right here, so Ticks is already 1 before the
        // scene changes.
        ticker.Begin();
        ticker.Schedule("Later", 1f);
        var inA = SceneObject.FindByName("inA");

        Scenes.Load("B");

        // The object itself is tested, not its reference: a destroyed object converts to false
        // although the variable still points at it.
        Assert.True(kept);
        Assert.True(keptChild);
        Assert.False(dropped);
        Assert.False(inA);
        Assert.NotNull(SceneObject.FindByName("inB"));
        Assert.Equal(0, Routines.Count);
        // 100 frames of 0.05 s make 5 s, well past the 1 s delay, so a surviving call would have
        // raised Ticks by 100.
        Runtime.RunFrames(100, 0.05f);
        Assert.Equal(1, ticker.Ticks); // neither routine nor delayed call survived
    }

    [Fact]
    public void LoadAskedDuringFrameHappensAtItsEnd()
    {
        Scenes.Load("A");
        var loader = new SceneObject("loader").AddComponent<LoadOnFrame>();
        Runtime.Step(0.016f);
        Assert.True(loader.SawOldSceneAfterRequest);
        Assert.Equal("B", Scenes.ActiveScene.Name);
    }

    private sealed class LoadOnFrame : Component
    {
        public bool SawOldSceneAfterRequest;
        protected override void OnFrame()
        {
            Scenes.Load("B");
            // Read straight after the request in the same callback: A must still be active and
            // this component alive. The field stays false if OnFrame never ran, so the test cannot
            // pass by accident.
            SawOldSceneAfterRequest = Scenes.ActiveScene.Name == "A" && IsAlive;
        }
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var events = new List<string>();
        // The handler is a local function so that the finally block can detach the same one, even
        // when an assertion fails.
        Scenes.SceneLoaded += OnLoaded;
        try
        {
            var op = Scenes.LoadAsync("B");
            // Has to be set before a frame runs; otherwise the load could activate B during the
            // ten frames below.
            op.AllowActivation = false;
            Runtime.RunFrames(10);
            Assert.Equal(0.9f, op.Progress, 3);
            Assert.False(op.IsDone);
            Assert.Empty(events);
            op.AllowActivation = true;
            Runtime.RunFrames(2);
            Assert.True(op.IsDone);
            Assert.Equal(1f, op.Progress);
            Assert.Equal(new[] { "B:Single" }, events);
        }
        finally { Scenes.SceneLoaded -= OnLoaded; }

        void OnLoaded(Scene s, SceneLoadMode m) => events.Add($"{s.Name}:{m}");
    }

    private sealed class Marker : Component { }

    [Fact]
    public void AssetHandlesShareOneAssetAndInvalidateOnLastRelease()
    {
        // Counts factory runs: two handles share one build, and only a load after the last release
        // builds again.
        var builds = 0;
        Assets.RegisterTemplate("Cars1", () =>
        {
            builds++;
            var o = new SceneObject("Cars1");
            o.AddComponent<Marker>();
            return o;
        });
        var h1 = Assets.LoadAsync<SceneObject>("Cars1");
        var h2 = Assets.LoadAsync<SceneObject>("Cars1");
        Assert.False(h1.IsDone);
        Runtime.Step(0.016f);
        Assert.True(h1.IsDone && h2.IsDone);
        Assert.Equal(AssetStatus.Succeeded, h1.Status);
        Assert.Same(h1.Result, h2.Result);
        Assert.Equal(1, builds);
        Assert.Equal(2, Assets.ReferenceCount("Cars1"));
        // The loaded template is dormant: nothing of it runs until copied.
        Assert.False(h1.Result!.ActiveInHierarchy);
        var copy = SceneObject.Instantiate(h1.Result!);
        Assert.True(copy.ActiveInHierarchy);

        h1.Release();
        Assert.False(h1.IsValid);
        Assert.True(h2.IsValid);
        // Kept in a variable because the handle turns invalid on release, while the destroyed
        // template still has to be checked afterwards.
        var template = h2.Result!;
        h2.Release();
        Assert.False(h2.IsValid);
        Assert.False(template);
        Assert.True(copy); // copies are the caller's
        Assert.Equal(0, Assets.ReferenceCount("Cars1"));
        h2.Release(); // a second release is harmless

        var h3 = Assets.LoadAsync<SceneObject>("Cars1");
        Runtime.Step(0.016f);
        Assert.Equal(2, builds);
        Assert.True(h3.IsValid);
    }

    [Theory]
    [InlineData("Nothing/Here")]
    [InlineData("../../etc/passwd")]
    public void UnknownOrEscapingAddressFails(string address)
    {
        using var log = Log.Capture();
        // A bad address does not throw here; the failure arrives after a step as a Failed status,
        // a null result and one warning.
        var h = Assets.LoadAsync<byte[]>(address);
        Runtime.Step(0.016f);
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Null(h.Result);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void RoutineCanWaitForAnAssetLoad()
    {
        Assets.Register("Data", () => new int[] { 7 });
        var host = new SceneObject("h").AddComponent<Marker>();
        int[]? got = null;
        IEnumerator Body()
        {
            var h = Assets.LoadAsync<int[]>("Data");
            // Yielding the handle suspends the routine until the load is over, so Result can be
            // read on the next line without a check.
            yield return h;
            got = h.Result;
        }
        host.StartRoutine(Body());
        Runtime.RunFrames(2);
        Assert.Equal(new[] { 7 }, got);
    }
}
