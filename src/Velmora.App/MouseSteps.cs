using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// Scripted mouse drags and wheel turns for screenshots: laid over the window's own input for the frames
/// they last, so they reach the game as a player's mouse would.
/// </summary>
internal static class MouseSteps
{
    /// <summary>The step's routine, or null when the step is no mouse step or its numbers do not read.</summary>
    public static IEnumerator? TryRun(string name, string text)
    {
        var numbers = text.Split(':').Select(t => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.NaN).ToArray();
        if (numbers.Any(float.IsNaN)) return null;
        return name switch
        {
            "wheel" when numbers.Length == 1 => Wheel(numbers[0]),
            _ => null,
        };
    }

    private static IEnumerator Wheel(float steps)
    {
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        yield return Turn(at, steps);
        yield return Turn(at, 0f);
    }

    /// <summary>One frame with the mouse at a point, its left button up, and the wheel turned.</summary>
    private static IEnumerator Turn(Vector2 at, float wheel)
    {
        var real = Input.Source;
        Input.Source = raw =>
        {
            real?.Invoke(raw);
            raw.MousePosition = at;
            raw.MouseButtons[MouseButton.Left] = false;
            raw.Wheel = wheel;
        };
        yield return null;
        Input.Source = real;
    }
}
