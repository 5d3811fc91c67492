using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Garage;

/// <summary>Centring an entry of a horizontal scroll list.</summary>
public static class ScrollRectUtils
{
    /// <summary>
    /// A routine: after this frame's layout, computes the content position (world x and y) that puts
    /// <paramref name="child"/> in the middle of the viewport without leaving a gap at either end, and
    /// hands it to <paramref name="onPositionCalculated"/>.
    /// </summary>
    public static IEnumerator CenterContentToTarget(ScrollView scrollRect, UiRect child, Action<Vector2> onPositionCalculated)
    {
        yield return Wait.EndOfFrame;
        if (CenteredPosition(scrollRect, child) is { } target) onPositionCalculated(target);
    }

    /// <summary>
    /// The content position (world x and y) that puts <paramref name="child"/> in the middle of the
    /// viewport without leaving a gap at either end, from the layout as it stands; null when the list
    /// or the entry is gone.
    /// </summary>
    public static Vector2? CenteredPosition(ScrollView scrollRect, UiRect child)
    {
        if (!scrollRect.IsAlive() || !child.IsAlive() || scrollRect.Content is not { } content) return null;
        var viewport = scrollRect.Viewport ?? scrollRect.GetComponent<UiRect>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        viewport.GetWorldCorners(corners);
        float viewLeft = corners[1].X, viewRight = corners[2].X;
        content.GetWorldCorners(corners);
        float contentLeft = corners[1].X, contentRight = corners[2].X;

        var shift = viewLeft + (viewRight - viewLeft) * 0.5f - child.Transform.Position.X;
        // The right edge is tested first: a short list sticks to the viewport's right side.
        if (contentRight + shift < viewRight) shift = viewRight - contentRight;
        else if (contentLeft + shift > viewLeft) shift = viewLeft - contentLeft;
        var p = content.Transform.Position;
        return new Vector2(p.X + shift, p.Y);
    }
}
