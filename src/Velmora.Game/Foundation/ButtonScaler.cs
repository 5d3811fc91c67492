using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>Press feedback for a button: it grows a little while held and eases back when released.</summary>
public sealed class ButtonScaler : Component, IPointerDownReceiver, IPointerUpReceiver
{
    private const float Rate = 7f;

    public static readonly Vector3 expandedScale = new(1.05f, 1.05f, 1.05f);
    public static readonly Vector3 normalScale = new(1f, 1f, 1f);

    /// <summary>The running scale routine of this button.</summary>
    public Routine? scaleCoroutine { get; private set; }

    public void OnPointerDown(PointerEvent e) => ScaleTo(expandedScale);

    public void OnPointerUp(PointerEvent e) => ScaleTo(normalScale);

    private void ScaleTo(Vector3 target)
    {
        if (scaleCoroutine != null) StopRoutine(scaleCoroutine);
        scaleCoroutine = StartRoutine(Scale(target), nameof(Scale));
    }

    // Keeps easing after it has arrived, until the next press or release replaces it.
    private IEnumerator Scale(Vector3 target)
    {
        while (true)
        {
            var current = Transform.LocalScale;
            Transform.LocalScale = current + (target - current) * MathF.Min(1f, Rate * Time.Delta);
            yield return null;
        }
    }
}
