/*
 * Visits a canvas depth first, parents before children and siblings in order, handing each enabled
 * graphic its inherited state. State is passed by value, so a branch's changes reach only its own
 * descendants. An inactive object ends its whole branch.
 */
namespace Velmora.Engine.UI;

/// <summary>Walks a canvas in drawing order, carrying canvas-group alpha and flags and the clip of masks.</summary>
internal static class UiTree
{
    internal readonly record struct State(float Alpha, bool Interactable, bool BlocksRaycasts, Rect2D? Clip, bool Hidden);

    public static void Walk(Canvas root, Action<Graphic, State> visit)
    {
        Visit(root.Object, new State(1f, true, true, null, false), root.EventCamera, visit);
    }

    private static void Visit(SceneObject o, State s, IUiCamera? cam, Action<Graphic, State> visit)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            // Alphas multiply, so 0.5 inside 0.5 gives 0.25, while a group ignoring its parents
            // restarts at 0.5. Clip and the rest of the state carry on either way.
            s = group.IgnoreParentGroups
                ? s with { Alpha = group.Alpha, Interactable = group.Interactable, BlocksRaycasts = group.BlocksRaycasts }
                : s with { Alpha = s.Alpha * group.Alpha, Interactable = s.Interactable && group.Interactable, BlocksRaycasts = s.BlocksRaycasts && group.BlocksRaycasts };
        }
        var mask = o.GetComponent<Mask>();
        var maskOn = mask != null && mask.Enabled;
        foreach (var c in o.Components)
            if (c is Graphic g && g.Enabled && g.IsAlive)
                visit(g, maskOn && !mask!.ShowGraphic ? s with { Hidden = true } : s);
        // Narrowed after the object's own graphics are visited, so a mask clips only its
        // descendants.
        if (maskOn)
        {
            var bounds = mask!.Rect.ScreenBounds();
            s = s with { Clip = s.Clip is { } c ? c.Intersect(bounds) : bounds };
        }
        foreach (var child in o.Transform.Children) Visit(child.Object, s, cam, visit);
    }
}
