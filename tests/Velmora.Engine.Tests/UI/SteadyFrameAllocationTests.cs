using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>
/// A screen that does not change makes no garbage from frame to frame: layout, pointer routing, key bindings,
/// animators and the UI's draw list run every frame, and a collection every few hundred frames shows as a
/// hitch. The count is the main thread's own allocation, so it does not depend on timing.
/// </summary>
public class SteadyFrameAllocationTests : UiTest
{
    private const int WarmFrames = 30, MeasuredFrames = 120;

    private sealed class DragCounter : Component, IPointerDownReceiver, IDragBeginReceiver, IDragReceiver
    {
        public int Drags;
        public void OnPointerDown(PointerEvent e) { }
        public void OnDragBegin(PointerEvent e) { }
        public void OnDrag(PointerEvent e) => Drags++;
    }

    private readonly UiDrawList _draw = new();
    private readonly DragCounter _drag;
    private readonly SceneObject _switched;

    public SteadyFrameAllocationTests()
    {
        // A small screen with one of each thing the menus are made of.
        UiFactory.Label(Root, "A label with <b>rich</b> text", 30f);
        var button = UiFactory.Button(Root, "Go", name: "GoButton");
        button.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(200, 60), new Vector2(100, 100));
        button.AddComponent<KeyBinding>().Key = Key.Space;
        var framed = Box(Root, "Framed", 400, 400, 200, 120);
        framed.AddComponent<RoundedImage>().BorderWidth = 4f;
        Box(Root, "Filled", 700, 400, 200, 120).AddComponent<RoundedImage>();

        // An animator whose track reaches a grandchild by path, with a transition that is checked every frame.
        var panel = Box(Root, "Panel", 0, 300, 300, 200);
        var inner = Box(Box(panel.Transform, "Inner", 0, 0, 100, 100).Transform, "Deep", 0, 0, 50, 50);
        inner.AddComponent<Image>();
        var clip = new AnimClip("Spin", 1f, loop: true).Tween("Inner/Deep", AnimProperty.ScaleX, 1f, 2f);
        panel.AddComponent<StateAnimator>().Controller = new AnimController()
            .Parameter("Stop", ParameterKind.Bool)
            .State("Spin", clip)
            .State("Still", null)
            .Transition("Spin", "Still", 0.1f, new AnimCondition("Stop", ConditionMode.IsTrue));

        var pad = Box(Root, "Pad", 700, 100, 300, 200);
        pad.AddComponent<Image>();
        _drag = pad.AddComponent<DragCounter>();

        _switched = Box(Root, "Switched", 1000, 500, 100, 100).Object;
        UiFactory.Label(_switched.Transform, "on and off", 20f);
        _switched.AddComponent<Image>();
    }

    /// <summary>What changes from frame to frame in each case; the frame number is passed in.</summary>
    public static TheoryData<string> Cases => new() { "mouse resting over a button", "mouse held and dragging", "a subtree switched off and on" };

    private void Drive(string name, int frame)
    {
        switch (name)
        {
            case "mouse resting over a button":
                InputDriver.SetMousePosition(150, 130);
                break;
            case "mouse held and dragging":
                InputDriver.SetMousePosition(750 + frame % 200, 150 + frame % 50);
                InputDriver.HoldMouseButton();
                break;
            default:
                _switched.SetActive(frame % 2 == 0);
                break;
        }
    }

    private void Frame(string name, int frame)
    {
        Drive(name, frame);
        Step();
        // What the window's drawing does after the frame: lay out again and build the UI's triangles.
        UiSystem.UpdateLayout();
        _draw.Build();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_steady_ui_frame_allocates_nothing(string name)
    {
        for (var i = 0; i < WarmFrames; i++) Frame(name, i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = WarmFrames; i < WarmFrames + MeasuredFrames; i++) Frame(name, i);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(_draw.Commands.Count > 0, "the draw list was empty, so the frames drew nothing");
        if (name == "mouse held and dragging") Assert.True(_drag.Drags >= MeasuredFrames, $"the drag reached its receiver {_drag.Drags} times");
        Assert.Equal(0, bytes);
    }
}
