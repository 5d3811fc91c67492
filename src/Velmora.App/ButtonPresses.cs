using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.App;

/// <summary>
/// Presses buttons by their object names, one after another, as a player would click them: each once
/// it is shown and can be pressed, a few frames after the previous one. Lets a screenshot show an inner
/// screen of a menu. A step "NAME=TEXT" types the text into the input field of that name, a toggle's
/// name switches it on, "wait=SECONDS" waits that long of game time (for a connection, say), and "end"
/// ends the run with its screenshot at the next frame (for something on screen only for a moment).
/// </summary>
public static class ButtonPresses
{
    private const int SettleFrames = 12;
    private const int GiveUpFrames = 600;
    public const string WaitStep = "wait";
    public const string EndStep = "end";

    public static IEnumerator Run(IReadOnlyList<string> names, Action? end = null)
    {
        foreach (var step in names)
        {
            for (var i = 0; i < SettleFrames; i++) yield return null;
            var equals = step.IndexOf('=');
            var name = equals < 0 ? step : step[..equals];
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
