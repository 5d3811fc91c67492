/*
 * Checks that a SingleInstance gives its place to the first component that claims it and turns
 * later ones away. The test components claim in OnCreate and release in OnDestroy, so creating
 * objects, destroying them, loading scenes and resetting the runtime are what move the place. It
 * is held in a static field that the tests share, so each test counts on finding it free.
 */
namespace Velmora.Engine.Tests;

public class SingleInstanceTests : EngineTest
{
    private sealed class Manager : Component
    {
        public static readonly SingleInstance<Manager> Single = new();
        public bool Kept;

        protected override void OnCreate() => Kept = Single.Claim(this);
        /// <summary>
        /// A refused copy is destroyed as well, and the first holder must still be Current after
        /// that.
        /// </summary>
        protected override void OnDestroy() => Single.Release(this);
    }

    private sealed class LocalManager : Component
    {
        public static readonly SingleInstance<LocalManager> Single = new();
        /// <summary>
        /// Without persistence the holder is destroyed by the next scene load, and its OnDestroy
        /// then empties the place.
        /// </summary>
        protected override void OnCreate() => Single.Claim(this, persist: false);
        protected override void OnDestroy() => Single.Release(this);
    }

    private static Manager Create(string name) => new SceneObject(name).AddComponent<Manager>();

    [Fact]
    public void The_first_copy_keeps_the_place_across_scene_loads_and_a_later_copy_removes_itself()
    {
        Scenes.Register("next", () => { });
        var first = Create("first");
        var copy = Create("copy");
        // The refused copy is checked only after a frame, which gives its removal time to
        // complete.
        Runtime.Step(0.02f);

        Assert.True(first.Kept);
        Assert.False(copy.Kept);
        Assert.False(copy.Object.IsAlive);
        Assert.Same(first, Manager.Single.Current);

        Scenes.Load("next");
        Assert.True(first.IsAlive);
        Assert.Same(first, Manager.Single.Current);
    }

    [Fact]
    public void A_destroyed_holder_frees_the_place_for_the_next_copy()
    {
        var first = Create("first");
        SceneObject.Destroy(first.Object);
        Runtime.Step(0.02f);
        Assert.Null(Manager.Single.Current);

        var next = Create("next");
        Assert.True(next.Kept);
        Assert.Same(next, Manager.Single.Current);
    }

    [Fact]
    public void The_runtime_reset_frees_the_place()
    {
        Create("first");
        Runtime.Reset();
        Assert.Null(Manager.Single.Current);
        Assert.True(Create("after reset").Kept);
    }

    [Fact]
    public void A_holder_that_is_not_persistent_goes_with_its_scene()
    {
        Scenes.Register("next", () => { });
        var local = new SceneObject("local").AddComponent<LocalManager>();
        Assert.Same(local, LocalManager.Single.Current);
        Scenes.Load("next");
        Assert.Null(LocalManager.Single.Current);
    }
}
