using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.App;

/// <summary>
/// Presses buttons by their object names, one after another, as a player would click them: each once
/// it is shown and can be pressed, a few frames after the previous one. Lets a screenshot show an inner
/// screen of a menu. A step "NAME=TEXT" types the text into the input field of that name, picks option
/// TEXT (an index) of a dropdown, moves a slider to TEXT or, with 0 or 1, switches a toggle; a toggle's
/// name alone switches it on, "NAME@N" presses the N-th shown button of that name (rows of a list),
/// "wait=SECONDS" waits that long of game time (for a connection, say), "end" ends the run with its
/// screenshot at the next frame (for something on screen only for a moment), and
/// "click=X:Y" clicks the primary mouse button at that pixel of the window (counted from the top left,
/// as a screenshot shows it) for a screen that reacts to clicks outside its buttons; "drag=X1:Y1:X2:Y2"
/// holds the button at the first pixel, moves to the second over a few frames and lets go there.
/// </summary>
public static class ButtonPresses
{
    private const int SettleFrames = 12;
    private const int GiveUpFrames = 600;
    public const string WaitStep = "wait";
    public const string ClickStep = "click";
    public const string EndStep = "end";
    public const string DragStep = "drag";
    private const int DragFrames = 12;

    public static IEnumerator Run(IReadOnlyList<string> names, Action? end = null)
    {
        foreach (var step in names)
        {
            for (var i = 0; i < SettleFrames; i++) yield return null;
            var equals = step.IndexOf('=');
            var name = equals < 0 ? step : step[..equals];
            var nth = 1;
            var at = name.LastIndexOf('@');
            if (at > 0 && int.TryParse(name[(at + 1)..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                nth = Math.Max(1, n);
                name = name[..at];
            }
            var text = equals < 0 ? null : step[(equals + 1)..];
            if (name == EndStep && text == null)
            {
                end?.Invoke();
                yield break;
            }
            if (name == WaitStep && text != null)
            {
                if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
                    yield return Wait.Seconds(seconds);
                continue;
            }
            if (name == ClickStep && text != null)
            {
                var parts = text.Split(':');
                if (parts.Length == 2 && float.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var x)
                    && float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var y))
                {
                    var point = new System.Numerics.Vector2(x, Screen.Height - y);
                    var previous = Input.Source;
                    var held = true;
                    Input.Source = raw =>
                    {
                        previous?.Invoke(raw);
                        raw.MousePosition = point;
                        raw.MouseButtons[0] = held;
                    };
                    yield return null;
                    yield return null;
                    held = false;
                    yield return null;
                    Input.Source = previous;
                }
                else Console.Error.WriteLine($"Not a click point: '{text}' (use click=X:Y).");
                continue;
            }
            if (name == DragStep && text != null)
            {
                var c = text.Split(':').Select(v => float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : float.NaN).ToArray();
                if (c.Length != 4 || c.Any(float.IsNaN))
                {
                    Console.Error.WriteLine($"Not a drag: '{text}' (use drag=X1:Y1:X2:Y2).");
                    continue;
                }
                var from = new System.Numerics.Vector2(c[0], Screen.Height - c[1]);
                var to = new System.Numerics.Vector2(c[2], Screen.Height - c[3]);
                var previous = Input.Source;
                var point = from;
                var held = true;
                Input.Source = raw =>
                {
                    previous?.Invoke(raw);
                    raw.MousePosition = point;
                    raw.MouseButtons[0] = held;
                };
                yield return null;
                yield return null;
                for (var i = 1; i <= DragFrames; i++)
                {
                    point = System.Numerics.Vector2.Lerp(from, to, i / (float)DragFrames);
                    yield return null;
                }
                held = false;
                yield return null;
                yield return null;
                Input.Source = previous;
                continue;
            }
            Selectable? target = null;
            for (var waited = 0; target == null && waited < GiveUpFrames; waited++)
            {
                target = SceneObject.FindAll<Selectable>().Where(s => s.Name == name && s.IsInteractable()
                    && (text == null ? s is Button or Toggle : s is InputField or Dropdown or Slider or Toggle)).Skip(nth - 1).FirstOrDefault();
                if (target == null) yield return null;
            }
            switch (target)
            {
                case null:
                    Console.Error.WriteLine($"Nothing named '{name}' to {(text == null ? "press" : "type into")}.");
                    yield break;
                case Button button:
                    button.Press();
                    break;
                case Toggle toggle:
                    toggle.IsOn = text != "0";
                    break;
                case InputField field:
                    field.Text = text!;
                    break;
                case Dropdown dropdown when int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var option):
                    dropdown.Value = option;
                    break;
                case Slider slider when float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value):
                    slider.Value = value;
                    break;
            }
        }
    }
}
