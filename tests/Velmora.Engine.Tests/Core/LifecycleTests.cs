/*
 * Checks when component hooks run and how objects are activated, cloned, found and destroyed.
 * Small private components write their hook calls into one static list, and the tests compare that
 * list with the expected order. Some hooks fire at once inside AddComponent, SetActive or Destroy,
 * while start, physics and frame hooks wait for Runtime.Step. Tests therefore clear the list
 * between phases to look at one phase at a time.
 */
namespace Velmora.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Static so that different components write into one sequence. The constructor empties it, and
    /// xUnit constructs the class anew for each test, so no entries carry over.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Normally the create and enable hooks run inside AddComponent, before a caller can set
        /// this, and are recorded as "r". Only under deferred activation does a changed Id show up
        /// in those entries.
        /// </summary>
        public string Id = "r";
        private void Add(string what) => Calls.Add($"{Id}:{what}");
        protected override void OnCreate() => Add("create");
        protected override void OnEnable() => Add("enable");
        protected override void OnStart() => Add("start");
        protected override void OnPhysicsStep() => Add("physics");
        protected override void OnFrame() => Add("frame");
        protected override void OnLateFrame() => Add("late");
        protected override void OnEndOfFrame() => Add("end");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void HooksRunInDocumentedOrder()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "r:create", "r:enable" }, Calls);

        Calls.Clear();
        Runtime.Step(0.02f); // exactly one physics step
        Assert.Equal(new[] { "r:start", "r:physics", "r:frame", "r:late", "r:end" }, Calls);

        Calls.Clear();
        Runtime.Step(0.01f); // not enough for a physics step
        Assert.Equal(new[] { "r:frame", "r:late", "r:end" }, Calls);

        Calls.Clear();
        o.SetActive(false);
        o.SetActive(true);
        // Destroy runs the disable and destroy hooks during the call, with no step in between.
        SceneObject.Destroy(o);
        Assert.Equal(new[] { "r:disable", "r:enable", "r:disable", "r:destroy" }, Calls);
        // The variable still holds a reference; the object's conversion to bool reports that it
        // has been destroyed.
        Assert.False(o);
    }

    [Fact]
    public void DisabledComponentGetsNoFrameCallsAndStartsWhenEnabled()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        // Disabled after its enable hook but before the first step, so its start hook is still
        // owed and must come only after it is enabled again.
        r.Enabled = false;
        Calls.Clear();
        Runtime.RunFrames(2);
        Assert.Empty(Calls);
        r.Enabled = true;
        // One millisecond is too short for a physics step, so no physics entry is expected.
        Runtime.Step(0.001f);
        Assert.Equal(new[] { "r:enable", "r:start", "r:frame", "r:late", "r:end" }, Calls);
    }

    [Fact]
    public void TemplateComponentsWakeAfterTheWholeTreeIsBuilt()
    {
        Templates.Register("pair", () =>
        {
            var root = new SceneObject("root");
            root.AddComponent<Recorder>().Id = "parent";
            var child = new SceneObject("child", root.Transform);
            child.AddComponent<Recorder>().Id = "child";
            Assert.Empty(Calls); // nothing wakes while building
            return root;
        });
        var made = SceneObject.Instantiate("pair");
        // The chosen ids appear even in the create entries, which shows that the hooks waited
        // until the factory had returned. Each component is created and enabled before the next
        // one's turn.
        Assert.Equal(new[] { "parent:create", "parent:enable", "child:create", "child:enable" }, Calls);
        Assert.NotNull(made.Find("child"));
    }

    private sealed class Singleton : Component
    {
        public static Singleton? Instance;
        protected override void OnCreate()
        {
            // Tests for a live instance, not just a non-null one, so a destroyed holder would be
            // replaced. Returning early keeps the duplicate from taking over the field.
            if (Instance) { Destroy(Object); return; }
            Instance = this;
            Object.Persist();
        }
    }

    [Fact]
    public void SingleInstanceKeepsFirstAndLaterCopiesDestroyThemselves()
    {
        // The field is static and outlives a test, so it is emptied before the first component
        // claims it.
        Singleton.Instance = null;
        var first = new SceneObject("one").AddComponent<Singleton>();
        var secondObject = new SceneObject("two");
        secondObject.AddComponent<Singleton>();
        Assert.Same(first, Singleton.Instance);
        // The second object destroyed itself from its create hook, so it is already dead when
        // AddComponent returns, before any step.
        Assert.False(secondObject);
        Runtime.Step(0.016f);
        Assert.True(first);
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTree()
    {
        var root = new SceneObject("car");
        var wheel = new SceneObject("wheel", root.Transform);
        var holder = root.AddComponent<RefHolder>();
        holder.Target = wheel;
        holder.Outside = root; // refers to itself's root: remapped too
        holder.List.Add(wheel.Transform);
        var copy = SceneObject.Instantiate(root);
        var copied = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(holder, copied);
        Assert.Same(copy.Find("wheel"), copied.Target);
        Assert.Same(copy, copied.Outside);
        // The list must be a new one, with its entries remapped as well; a shared list would let
        // changes to the copy reach the original.
        Assert.NotSame(holder.List, copied.List);
        Assert.Same(copy.Find("wheel")!.Transform, copied.List[0]);
        Assert.Equal(holder.Created + 1, copied.Created); // copied field value, then its own creation hook
    }

    private sealed class RefHolder : Component
    {
        public SceneObject? Target;
        public SceneObject? Outside;
        public readonly List<Transform> List = new();
        public int Created;
        /// <summary>
        /// The original counts to 1. The copy takes over that 1 and its own hook raises it to 2, so
        /// the test can tell copying from starting afresh.
        /// </summary>
        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void HookFailureIsLoggedAndOthersStillRun()
    {
        using var log = Log.Capture();
        // Created before the recorder, so that a failure that ended the whole pass would keep the
        // recorder's frame hook from running.
        new SceneObject("bad").AddComponent<Thrower>();
        var r = new SceneObject("good").AddComponent<Recorder>();
        Calls.Clear();
        Runtime.Step(0.001f);
        Assert.Contains("r:frame", Calls);
        Assert.Single(log.Errors, e => e.Contains("Thrower.OnFrame"));
        Assert.True(r);
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FindByTagAndTypeSeeOnlyActiveObjects()
    {
        var a = new SceneObject("a") { Tag = "Managers" };
        var b = new SceneObject("b") { Tag = "Managers" };
        b.AddComponent<Recorder>();
        Assert.Same(a, SceneObject.FindWithTag("Managers"));
        Assert.Equal(2, SceneObject.FindAllWithTag("Managers").Length);
        // With the first match inactive, the same search must move on to the second object.
        a.SetActive(false);
        Assert.Same(b, SceneObject.FindWithTag("Managers"));
        Assert.NotNull(SceneObject.FindFirst<Recorder>());
        b.SetActive(false);
        Assert.Null(SceneObject.FindFirst<Recorder>());
        Assert.NotNull(SceneObject.FindFirst<Recorder>(includeInactive: true));
    }

    /// <summary>Switches an inactive object on from its enable hook, as a car's parts do while a scene builds.</summary>
    private sealed class Switcher : Component
    {
        public SceneObject? Target;
        protected override void OnEnable()
        {
            // Recorded before the target is switched on, so a switcher's own entry comes ahead of
            // anything its target causes.
            Calls.Add($"{Name}:enable");
            Target?.SetActive(true);
        }
    }

    [Fact]
    public void Enable_hooks_that_switch_objects_on_during_a_deferred_build_enable_every_component_once_in_order()
    {
        // Two switchers, each turning on an object whose own switcher turns on another: the inner passes run
        // while the outer one is still going through the list, and nothing may be skipped or enabled twice.
        SceneObject Node(string name, SceneObject? target)
        {
            var o = new SceneObject(name);
            // Deactivated before the component is added, so the switcher waits until another one
            // turns its object on.
            o.SetActive(false);
            o.AddComponent<Switcher>().Target = target;
            return o;
        }
        // Leaving this block is what releases the waiting hooks, so the list is compared only
        // after it.
        using (Runtime.DeferActivation())
        {
            var leafA = Node("leafA", null);
            var midA = Node("midA", leafA);
            var leafB = Node("leafB", null);
            var midB = Node("midB", leafB);
            var a = new SceneObject("a");
            a.AddComponent<Switcher>().Target = midA;
            a.AddComponent<Recorder>().Id = "a";
            var b = new SceneObject("b");
            b.AddComponent<Switcher>().Target = midB;
            b.AddComponent<Recorder>().Id = "b";
            Assert.Empty(Calls);
        }
        // Each pass goes on in list order; what the hooks switch on comes after what was already waiting.
        Assert.Equal(new[]
        {
            "a:enable", "a:create", "a:enable", "b:enable", "b:create", "b:enable",
            "midA:enable", "midB:enable", "leafA:enable", "leafB:enable",
        }, Calls);
    }
}
