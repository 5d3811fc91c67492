/*
 * Builds animation controllers and labels in code and holds the colours that go with them. One
 * helper attaches a ready animator to an object and returns it, while the other returns just a
 * controller that the caller must put on an animator. Nothing here keeps state between calls; the
 * caller drives the motion afterwards through the parameter or trigger name it passed in.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>Shared look and animation helpers of the driving HUD's panels.</summary>
internal static class HudLook
{
    public static readonly Color Panel = new(0.06f, 0.07f, 0.1f, 0.86f);
    public static readonly Color Accent = new(1f, 0.65f, 0.1f, 1f);
    public static readonly Color TextColor = new(0.96f, 0.97f, 0.99f, 1f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.8f, 1f);

    /// <summary>A bool-driven show and hide on the object: a slide along y by <paramref name="slide"/> with a fade.</summary>
    public static StateAnimator SlideAnimator(SceneObject target, string parameter, float shownY, float slide, float showTime = 0.3f, float hideTime = 0.3f)
    {
        // Showing starts at the offset and ends at rest: with shownY -20 and slide 60, y runs from
        // 40 to -20, and hiding runs it back.
        var show = new AnimClip("Show", showTime)
            .Tween("", AnimProperty.AnchoredY, shownY + slide, shownY, EaseType.OutQuad)
            .Tween("", AnimProperty.Alpha, 0f, 1f);
        var hide = new AnimClip("Hide", hideTime)
            .Tween("", AnimProperty.AnchoredY, shownY, shownY + slide, EaseType.InQuad)
            .Tween("", AnimProperty.Alpha, 1f, 0f);
        target.AddComponent<CanvasGroup>();
        var animator = target.AddComponent<StateAnimator>();
        animator.Controller = AnimController.ShowHide(parameter, show, hide);
        return animator;
    }

    /// <summary>A trigger-started run: fade in, hold and fade out over <paramref name="length"/> seconds; a new trigger restarts it.</summary>
    public static AnimController Flash(string trigger, float length, IEnumerable<string>? bools = null)
    {
        var hidden = new AnimClip("Hidden", 0.1f).Hold("", AnimProperty.Alpha, 0f);
        // Key times are fractions of the clip, so a quarter second is divided by the length: 2 s
        // gives keys at 0, 0.125, 0.875 and 1. The length must exceed 0.5 s to leave a hold
        // between the fades.
        var fadeIn = 0.25f / length;
        var run = new AnimClip("Run", length).Add("", AnimProperty.Alpha,
            new Curve(new CurveKey(0f, 0f), new CurveKey(fadeIn, 1f), new CurveKey(1f - fadeIn, 1f), new CurveKey(1f, 0f)));
        var controller = new AnimController().Parameter(trigger, ParameterKind.Trigger);
        // Extra bools are only declared; neither transition below tests them.
        foreach (var b in bools ?? Array.Empty<string>()) controller.Parameter(b, ParameterKind.Bool);
        controller.State("Hidden", hidden).State("Run", run);
        // A null From with ToSelf lets the trigger start the run from either state, even mid-run.
        controller.Transitions.Add(new AnimTransition
        {
            From = null, To = "Run", Duration = 0f, ToSelf = true,
            Conditions = { new AnimCondition(trigger, ConditionMode.IsTrue) },
        });
        controller.Transitions.Add(new AnimTransition { From = "Run", To = "Hidden", Duration = 0f, ExitTime = 1f });
        controller.DefaultState = "Hidden";
        return controller;
    }

    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 position, TextAlign align = TextAlign.Center, Color? color = null)
    {
        // TextColor is a runtime value and cannot be a default argument, so null stands for it.
        var label = UiFactory.Label(parent, text, size, align, color ?? TextColor, name);
        label.Rect.Place(anchor, box, position);
        return label;
    }
}
