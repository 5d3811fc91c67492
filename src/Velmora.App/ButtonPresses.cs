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
/// screenshot at the next frame (for something on screen only for a moment), "shot=FILE" saves the next
/// frame to FILE and goes on (several moments of one run), and
/// "click=X:Y" clicks the primary mouse button at that pixel of the window (counted from the top left,
/// as a screenshot shows it) for a screen that reacts to clicks outside its buttons; "drag=X1:Y1:X2:Y2"
/// holds it down at the first pixel and moves it to the second over half a second of frames (a camera
/// orbit), "wheel=STEPS" turns the mouse wheel, "hold=NAME:SECONDS" holds the primary mouse button down
/// on the shown object of that name for that long of game time (a button that acts while held, such as
/// the garage's rev button), and "key=KEY:SECONDS" holds a key (by its name,
/// "Space", "W") down for that long (to drive or walk); "until=NAME:SECONDS" waits, at most that long of
/// game time, for a shown object of that name without pressing it (a panel or banner another player's
/// action opens), then goes on either way.
/// </summary>
public static class ButtonPresses
{
    private const int SettleFrames = 12;
    private const int GiveUpFrames = 600;
    public const string WaitStep = "wait";
    public const string ClickStep = "click";
    public const string EndStep = "end";
    public const string HoldStep = "hold";
    public const string DragStep = "drag";
    public const string KeyStep = "key";
    public const string ShotStep = "shot";
    public const string UntilStep = "until";

    /// <summary>Frames a drag takes from its first point to its last.</summary>
    public const int DragFrames = 30;

    public static IEnumerator Run(IReadOnlyList<string> names, Action? end = null, Action<string>? shot = null)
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
            if (text != null && MouseSteps.TryRun(name, text) is { } mouse)
            {
                yield return mouse;
                continue;
            }
            if (name == ShotStep && text != null)
            {
                if (text.Length > 0) shot?.Invoke(text);
                else Console.Error.WriteLine("A shot needs a file: shot=FILE.png.");
                continue;
            }
            if (name == WaitStep && text != null)
            {
                if (TryFloat(text, out var seconds))
                    yield return Wait.Seconds(seconds);
                continue;
            }
            if (name == UntilStep && text != null)
            {
                if (!TryNameAndSeconds(text, out var shownName, out var limit))
                {
                    Console.Error.WriteLine($"Not a wait for an object: '{text}' (use until=NAME:SECONDS).");
                    continue;
                }
                var giveUp = Time.Now + limit;
                while (!SceneObject.FindAll<UiRect>().Any(r => r.Name == shownName && r.Object.ActiveInHierarchy))
                {
                    if (Time.Now >= giveUp)
                    {
                        Console.Error.WriteLine($"'{shownName}' did not show within {limit} s; going on.");
                        break;
                    }
                    yield return null;
                }
                continue;
            }
            if (name == ClickStep && text != null)
            {
                if (Points(text, 2) is { } p)
                {
                    foreach (var frame in HoldMouse(p[0], p[0], 1)) yield return frame;
                }
                else Console.Error.WriteLine($"Not a click point: '{text}' (use click=X:Y).");
                continue;
            }
            if (name == KeyStep && text != null)
            {
                var parts = text.Split(':');
                if (parts.Length == 2 && Enum.TryParse<Key>(parts[0], ignoreCase: true, out var key) && key != Key.None
                    && TryFloat(parts[1], out var seconds))
                {
                    var previous = Input.Source;
                    Input.Source = raw =>
                    {
                        previous?.Invoke(raw);
                        raw.HeldKeys.Add(key);
                    };
                    yield return Wait.Seconds(seconds);
                    Input.Source = previous;
                    // Without a device to read again each frame, the key would stay down.
                    InputDriver.ReleaseKey(key);
                }
                else Console.Error.WriteLine($"Not a key hold: '{text}' (use key=KEY:SECONDS).");
                continue;
            }
            if (name == DragStep && text != null)
            {
                if (Points(text, 4) is { } p)
                {
                    foreach (var frame in HoldMouse(p[0], p[1], DragFrames)) yield return frame;
                }
                else Console.Error.WriteLine($"Not a drag: '{text}' (use drag=X1:Y1:X2:Y2).");
                continue;
            }
            if (name == HoldStep && text != null)
            {
                if (!TryNameAndSeconds(text, out var holdName, out var seconds))
                {
                    Console.Error.WriteLine($"Not a hold: '{text}' (use hold=NAME:SECONDS).");
                    continue;
                }
                UiRect? rect = null;
                for (var waited = 0; rect == null && waited < GiveUpFrames; waited++)
                {
                    rect = SceneObject.FindAll<UiRect>().FirstOrDefault(r => r.Name == holdName && r.Object.ActiveInHierarchy);
                    if (rect == null) yield return null;
                }
                if (rect == null)
                {
                    Console.Error.WriteLine($"Nothing named '{holdName}' to hold.");
                    yield break;
                }
                var point = rect.ScreenBounds().Center;
                var previous = Input.Source;
                var held = true;
                Input.Source = raw =>
                {
                    previous?.Invoke(raw);
                    raw.MousePosition = point;
                    raw.MouseButtons[0] = held;
                };
                yield return Wait.Seconds(seconds);
                held = false;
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
                case Slider slider when TryFloat(text, out var value):
                    slider.Value = value;
                    break;
            }
        }
    }

    private static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);

    /// <summary>"NAME:SECONDS", the name being everything before the last colon.</summary>
    private static bool TryNameAndSeconds(string text, out string name, out float seconds)
    {
        var colon = text.LastIndexOf(':');
        name = colon > 0 ? text[..colon] : "";
        seconds = 0;
        return colon > 0 && TryFloat(text[(colon + 1)..], out seconds);
    }

    /// <summary>
    /// Window pixels "X:Y[:X:Y]" counted from the top left, as screen points (origin bottom left); null
    /// unless there are exactly <paramref name="count"/> numbers.
    /// </summary>
    private static System.Numerics.Vector2[]? Points(string text, int count)
    {
        var parts = text.Split(':');
        if (parts.Length != count) return null;
        var points = new System.Numerics.Vector2[count / 2];
        for (var i = 0; i < points.Length; i++)
        {
            if (!TryFloat(parts[2 * i], out var x)
                || !TryFloat(parts[2 * i + 1], out var y))
                return null;
            points[i] = new System.Numerics.Vector2(x, Screen.Height - y);
        }
        return points;
    }

    /// <summary>
    /// Holds the primary mouse button at <paramref name="from"/> for a frame, moves it in a straight line to
    /// <paramref name="to"/> over <paramref name="frames"/> frames, and lets go there.
    /// </summary>
    private static IEnumerable<object?> HoldMouse(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int frames)
    {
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
        for (var i = 1; i <= frames; i++)
        {
            point = System.Numerics.Vector2.Lerp(from, to, i / (float)frames);
            yield return null;
        }
        held = false;
        yield return null;
        Input.Source = previous;
    }
}
