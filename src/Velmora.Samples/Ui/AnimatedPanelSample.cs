using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>A panel that a state animator slides, fades and scales in and out on a bool, with a button that flips it.</summary>
public sealed class AnimatedPanelSample : UiSample
{
    public override string Name => "animated-panel";
    public override string Description => "a show/hide state animator: slide, fade and scale on a bool";
    public override Vector2 Size => new(230, 150);

    public override void Build(UiRect area, UiStage stage)
    {
        var panel = UiFactory.Panel(area.Transform, "Animated Panel", new Color(0.2f, 0.45f, 0.9f, 0.95f));
        panel.Rect.Place(new Vector2(1, 1), new Vector2(230, 100), Vector2.Zero);
        panel.AddComponent<CanvasGroup>();
        UiFactory.FillLabel(panel.Transform, "<b>Animated panel</b>\n<size=80%>slides and fades on \"Show\"</size>", 20, TextAlign.Center, Color.White);
        // Shown it rests at the area's right edge; hidden it has slid off to the right.
        var animator = panel.AddComponent<StateAnimator>();
        var show = new AnimClip("Show", 0.45f)
            .Tween("", AnimProperty.AnchoredX, 270, 0, EaseType.OutBack)
            .Tween("", AnimProperty.Alpha, 0, 1, EaseType.OutQuad)
            .Tween("", AnimProperty.Scale, 0.85f, 1, EaseType.OutBack);
        var hide = new AnimClip("Hide", 0.35f)
            .Tween("", AnimProperty.AnchoredX, 0, 270, EaseType.InQuad)
            .Tween("", AnimProperty.Alpha, 1, 0.15f, EaseType.InQuad)
            .Tween("", AnimProperty.Scale, 1, 0.85f, EaseType.InQuad);
        animator.Controller = AnimController.ShowHide("Show", show, hide, startShown: true);
        var flip = UiFactory.Button(area.Transform, "Toggle panel", () => animator.SetBool("Show", !animator.GetBool("Show")));
        flip.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(230, 44), Vector2.Zero);
    }
}
