/*
 * Checks StateAnimator by advancing it with exact time steps and reading back both its state and
 * the values it writes to the rect and canvas group. Panel builds a shared two-state fixture,
 * which the tests drive through parameters, through Play, or by swapping in another controller.
 * All tweens are linear, so each expected value is simply start plus fraction times range.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class AnimatorTests : UiTest
{
    private StateAnimator Panel(out UiRect rect, out CanvasGroup group)
    {
        rect = Box(Root, "panel", 0, 0, 100, 100);
        group = rect.AddComponent<CanvasGroup>();
        var a = rect.AddComponent<StateAnimator>();
        var show = new AnimClip("Show", 0.5f).Tween("", AnimProperty.AnchoredY, -200, 0, EaseType.Linear).Tween("", AnimProperty.Alpha, 0, 1, EaseType.Linear);
        var hide = new AnimClip("Hide", 0.5f).Tween("", AnimProperty.AnchoredY, 0, -200, EaseType.Linear).Tween("", AnimProperty.Alpha, 1, 0, EaseType.Linear);
        a.Controller = AnimController.ShowHide("Show", show, hide);
        return a;
    }

    [Fact]
    public void ABoolDrivesTheShowAndHideStates()
    {
        var a = Panel(out var rect, out var group);
        Step();
        Assert.Equal("Hidden", a.CurrentStateName);
        Assert.Equal(-200f, rect.AnchoredPosition.Y, 2);
        Assert.Equal(0f, group.Alpha, 3);
        a.SetBool("Show", true);
        Assert.True(a.GetBool("Show"));
        // The call that takes the transition adds none of its own time to the new state. Only the
        // next 0.25 s count: 0.25 / 0.5 = 0.5, and Y is halfway from -200 to 0.
        a.Advance(0.25f);
        Assert.Equal("Shown", a.CurrentStateName);
        a.Advance(0.25f);
        Assert.Equal(-100f, rect.AnchoredPosition.Y, 1);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.Advance(1f);
        Assert.Equal(0f, rect.AnchoredPosition.Y, 2);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void PlayJumpsToANormalisedTimeAndTriggersAreConsumed()
    {
        var a = Panel(out var rect, out _);
        a.Play("Shown", 0, 0.25f);
        Assert.Equal(-150f, rect.AnchoredPosition.Y, 1);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Shown"));

        var c = new AnimController().Parameter("Go", ParameterKind.Trigger)
            .State("Idle", new AnimClip("idle", 1f, loop: true).Hold("", AnimProperty.Scale, 1))
            .State("Pop", new AnimClip("pop", 0.2f).Tween("", AnimProperty.Scale, 1, 2, EaseType.Linear))
            .Transition("Idle", "Pop", 0f, new AnimCondition("Go", ConditionMode.IsTrue));
        c.Transitions.Add(new AnimTransition { From = "Pop", To = "Idle", ExitTime = 1f, Duration = 0f });
        a.Controller = c;
        a.SetTrigger("Go");
        a.Advance(0.1f);
        Assert.Equal("Pop", a.CurrentStateName);
        Assert.False(a.GetBool("Go"));
        // Pop has played 0.15 of its 0.2 s, so the scale is 1 + 0.75 = 1.75. Another 0.1 s passes
        // the exit time, and Idle's hold sets the scale back to 1 within that same call.
        a.Advance(0.15f);
        Assert.Equal("Pop", a.CurrentStateName);
        Assert.Equal(1.75f, rect.Transform.LocalScale.X, 3);
        a.Advance(0.1f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(1f, rect.Transform.LocalScale.X, 3);
    }
}
