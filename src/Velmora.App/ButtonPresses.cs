using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.App;

/// <summary>
/// Presses buttons by their object names, one after another, as a player would click them: each once
/// it is shown and can be pressed, a few frames after the previous one. Lets a screenshot show an inner
/// screen of a menu. A step "NAME=TEXT" types the text into the input field of that name, a toggle's
/// name switches it on, "wait=SECONDS" waits that long of game time (for a connection, say), and
/// "click=X:Y" clicks the primary mouse button at that pixel of the window (counted from the top left,
/// as a screenshot shows it) for a screen that reacts to clicks outside its buttons.
/// </summary>
public static class ButtonPresses
{
    private const int SettleFrames = 12;
    private const int GiveUpFrames = 600;
    public const string WaitStep = "wait";
    public const string ClickStep = "click";

    public static IEnumerator Run(IReadOnlyList<string> names)
    {
        foreach (var step in names)
        {
            for (var i = 0; i < SettleFrames; i++) yield return null;
            var equals = step.IndexOf('=');
            var name = equals < 0 ? step : step[..equals];
            var text = equals < 0 ? null : step[(equals + 1)..];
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
            Selectable? target = null;
            for (var waited = 0; target == null && waited < GiveUpFrames; waited++)
            {
                target = SceneObject.FindAll<Selectable>().FirstOrDefault(s => s.Name == name && s.IsInteractable()
                    && (text == null ? s is Button or Toggle : s is InputField));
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
                    toggle.IsOn = true;
                    break;
                case InputField field:
                    field.Text = text!;
                    break;
            }
        }
    }
}
