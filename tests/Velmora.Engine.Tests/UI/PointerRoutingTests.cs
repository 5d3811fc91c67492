/*
 * Checks which object receives each pointer event by driving simulated mouse, touch and key input
 * and comparing the recorded event strings. Target makes a box with an Image to be hit and a
 * Recorder to log what arrives; Presses is a narrower receiver that leaves drags to its ancestors.
 * Input set through InputDriver is acted on when Step runs a frame, so each change that must be
 * seen separately needs its own Step. Exact list comparisons also fix the order of events, not
 * just their presence.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class PointerRoutingTests : UiTest
{
    /// <summary>
    /// Logs each event with its finger id, so that events of different pointers can be told apart.
    /// The mouse reports as finger 0 in these tests.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownReceiver, IPointerUpReceiver, IClickReceiver, IDragBeginReceiver, IDragReceiver, IDragEndReceiver, IPointerEnterReceiver, IPointerExitReceiver
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add($"down {e.FingerId}");
        public void OnPointerUp(PointerEvent e) => Events.Add($"up {e.FingerId}");
        public void OnClick(PointerEvent e) => Events.Add($"click {e.FingerId} x{e.ClickCount}");
        public void OnDragBegin(PointerEvent e) => Events.Add($"begin {e.FingerId}");
        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.FingerId}");
        public void OnDragEnd(PointerEvent e) => Events.Add($"end {e.FingerId}");
        public void OnPointerEnter(PointerEvent e) => Events.Add($"enter {e.FingerId}");
        public void OnPointerExit(PointerEvent e) => Events.Add($"exit {e.FingerId}");
    }

    /// <summary>
    /// The Image is what the raycast hits, and the Recorder on the same object is then the nearest
    /// receiver. Targets added later under the same parent lie on top of earlier ones.
    /// </summary>
    private Recorder Target(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var r = Box(parent ?? Root, name, x, y, w, h);
        r.AddComponent<Image>();
        return r.AddComponent<Recorder>();
    }

    [Fact]
    public void TheTopMostTargetGetsThePressAndTheOneBelowNothing()
    {
        var below = Target("below", 100, 100, 200, 200);
        var above = Target("above", 150, 150, 200, 200);
        // The point lies in both boxes, whose overlap runs from 150 to 300 on each axis. Up comes
        // before click, and the pointer stays over the target afterwards, so no exit is logged
        // yet.
        Click(200, 200);
        Assert.Equal(new[] { "enter 0", "down 0", "up 0", "click 0 x1" }, above.Events);
        Assert.DoesNotContain(below.Events, e => e.StartsWith("down") || e.StartsWith("click"));

        // Where only the lower one is, it gets the click.
        above.Events.Clear();
        Click(120, 120);
        Assert.Contains("click 0 x1", below.Events);
        // The pointer leaves the upper box only when the second click moves it to (120, 120), so
        // exit is the sole event after the clear.
        Assert.Equal(new[] { "exit 0" }, above.Events);
    }

    [Fact]
    public void AGraphicThatIsNoRaycastTargetLetsPointersThrough()
    {
        var below = Target("below", 100, 100, 200, 200);
        var cover = Box(Root, "cover", 0, 0, 1280, 720).AddComponent<Image>();
        cover.RaycastTarget = false;
        Click(150, 150);
        Assert.Contains("click 0 x1", below.Events);
        Step(30); // no double click

        // A canvas group that blocks no raycasts does the same; one that does, blocks.
        cover.RaycastTarget = true;
        var group = cover.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        below.Events.Clear();
        Click(150, 150);
        Assert.Contains(below.Events, e => e.StartsWith("click 0"));
        group.BlocksRaycasts = true;
        below.Events.Clear();
        Click(150, 150);
        Assert.DoesNotContain(below.Events, e => e.StartsWith("click"));
    }

    [Fact]
    public void EventsBubbleToTheNearestReceiverAndMasksClip()
    {
        var parent = Target("parent", 100, 100, 300, 300);
        var viewport = Box(parent.Transform, "viewport", 0, 0, 100, 100);
        viewport.Place(Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        viewport.AddComponent<Mask>();
        // The viewport's own image must not take hits, or it could answer in place of the child or
        // parent. The mask covers x 100 to 200, while the child reaches x 350, so (300, 120) is
        // inside the child's rect but clipped away.
        viewport.AddComponent<Image>().RaycastTarget = false;
        var child = UiFactory.Rect(viewport.Transform, "child");
        child.Place(Vector2.Zero, new Vector2(250, 50), Vector2.Zero);
        child.AddComponent<Image>();
        // Inside the mask the child is hit and its press goes up to the parent's receiver.
        Click(150, 120);
        Assert.Contains("click 0 x1", parent.Events);
        Assert.Equal("child", EventSystem.Raycast(new Vector2(150, 120))!.Value.Object.Name);
        // Outside the mask the clipped child is not hit; the parent itself is.
        Assert.Equal("parent", EventSystem.Raycast(new Vector2(300, 120))!.Value.Object.Name);
    }

    [Fact]
    public void DraggingPastTheThresholdCancelsTheClick()
    {
        var t = Target("t", 100, 100, 400, 400);
        InputDriver.SetMousePosition(200, 200);
        InputDriver.HoldMouseButton();
        Step();
        // A move of 5 stays under the drag threshold and logs nothing. The move to 230 logs begin
        // and drag in the same frame, the one to 260 logs a second drag, and the release gives up
        // and end without a click.
        InputDriver.SetMousePosition(205, 200);
        Step();
        InputDriver.SetMousePosition(230, 200);
        Step();
        InputDriver.SetMousePosition(260, 200);
        Step();
        InputDriver.ReleaseMouseButton();
        Step();
        Assert.Equal(new[] { "enter 0", "down 0", "begin 0", "drag 0", "drag 0", "up 0", "end 0" }, t.Events);
    }

    /// <summary>
    /// Takes presses and clicks but no drag or enter events, so those go on to the nearest ancestor
    /// that does receive them.
    /// </summary>
    private sealed class Presses : Component, IPointerDownReceiver, IPointerUpReceiver, IClickReceiver
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
        public void OnClick(PointerEvent e) => Events.Add("click");
    }

    [Fact]
    public void ADragStartedOnAButtonGoesToTheScrollerAboveAndReleasesTheButton()
    {
        var list = Target("list", 100, 100, 400, 400);
        var row = UiFactory.Rect(list.Transform, "row");
        row.Place(Vector2.Zero, new Vector2(400, 50), new Vector2(0, 100));
        row.AddComponent<Image>();
        var button = row.AddComponent<Presses>();
        // The row covers screen y 200 to 250, so the press lands on the button.
        InputDriver.SetMousePosition(200, 220);
        InputDriver.HoldMouseButton();
        Step();
        InputDriver.SetMousePosition(200, 260);
        Step();
        // Once the drag begins, the button gets its up at once, while the mouse is still held. The
        // later release must add neither a second up nor a click.
        Assert.Equal(new[] { "down", "up" }, button.Events);
        InputDriver.ReleaseMouseButton();
        Step();
        Assert.Equal(new[] { "down", "up" }, button.Events);
        // The list logs no down or up, because the button took the press; it gets only the enter
        // and the drag events that the button does not handle.
        Assert.Equal(new[] { "enter 0", "begin 0", "drag 0", "end 0" }, list.Events);
    }

    [Fact]
    public void OverUiIsTrackedPerFinger()
    {
        Target("button", 0, 0, 200, 200);
        // With the mouse absent, only the two touches act as pointers.
        InputDriver.SetMousePresent(false);
        InputDriver.SetTouch(3, new Vector2(100, 100));
        InputDriver.SetTouch(7, new Vector2(800, 500));
        Step();
        Assert.True(EventSystem.IsPointerOverUI(3));
        Assert.False(EventSystem.IsPointerOverUI(7));
        Assert.True(EventSystem.TouchBeganOverUI(3));
        Assert.False(EventSystem.TouchBeganOverUI(7));

        // Finger 3 slides off the button: no longer over it, but its touch began there.
        InputDriver.SetTouch(3, new Vector2(900, 100));
        InputDriver.SetTouch(7, new Vector2(150, 150));
        Step();
        Assert.False(EventSystem.IsPointerOverUI(3));
        Assert.True(EventSystem.TouchBeganOverUI(3));
        Assert.True(EventSystem.IsPointerOverUI(7));
        Assert.False(EventSystem.TouchBeganOverUI(7));

        InputDriver.LiftTouch(3);
        InputDriver.LiftTouch(7);
        Step();
        Step();
        Assert.False(EventSystem.IsPointerOverUI(3));
        Assert.False(EventSystem.IsPointerOverUI(7));
    }

    [Fact]
    public void TwoFingersPressTwoButtonsAtOnce()
    {
        var gas = Target("gas", 1000, 50, 150, 150);
        var brake = Target("brake", 50, 50, 150, 150);
        InputDriver.SetMousePresent(false);
        InputDriver.SetTouch(1, new Vector2(1050, 100));
        Step();
        InputDriver.SetTouch(2, new Vector2(100, 100));
        Step();
        InputDriver.LiftTouch(1);
        Step();
        // Lifting a finger ends its pointer, so exit follows the click here, unlike a mouse that
        // stays in place. The brake sees nothing of finger 1 and remains pressed.
        Assert.Equal(new[] { "enter 1", "down 1", "up 1", "click 1 x1", "exit 1" }, gas.Events);
        Assert.Equal(new[] { "enter 2", "down 2" }, brake.Events);
    }

    [Fact]
    public void AKeyBindingPressesItsButton()
    {
        var pedal = Target("pedal", 10, 10, 100, 100);
        pedal.AddComponent<KeyBinding>().Key = Key.Up;
        InputDriver.HoldKey(Key.Up);
        Step();
        // A bound key acts as a pointer with its own finger id, so it goes through the same down,
        // up and click receivers as a touch.
        Assert.Contains($"down {EventSystem.KeyFingerId}", pedal.Events);
        InputDriver.ReleaseKey(Key.Up);
        Step();
        Assert.Contains($"up {EventSystem.KeyFingerId}", pedal.Events);
        Assert.Contains($"click {EventSystem.KeyFingerId} x1", pedal.Events);
    }
}
