namespace Velmora.Engine;

public static partial class Input
{
    private sealed class ButtonDef(Key[] keys)
    {
        public readonly Key[] Keys = keys;
        public bool Now, Before;
        /// <summary>Held by an on-screen control; Tapped keeps a press that ended before the frame saw it.</summary>
        public bool VirtualHeld, VirtualTapped;
    }

    private static readonly Dictionary<string, ButtonDef> Buttons = new();
    private static readonly HashSet<string> WarnedButtons = new();

    /// <summary>Whether the named button is held this frame.</summary>
    public static bool GetButton(string name) => Button(name) is { Now: true };

    /// <summary>Whether the named button went down this frame.</summary>
    public static bool GetButtonDown(string name) => Button(name) is { Now: true, Before: false };

    /// <summary>Whether the named button was let go this frame.</summary>
    public static bool GetButtonUp(string name) => Button(name) is { Now: false, Before: true };

    /// <summary>Defines (or redefines) a button held by any of the keys.</summary>
    public static void DefineButton(string name, params Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(name);
        Buttons[name] = new ButtonDef(keys);
    }

    /// <summary>
    /// Holds or lets go of a button from a control other than keys (an on-screen button). A press
    /// that is let go again before the next frame still counts for that frame.
    /// </summary>
    public static void SetVirtualButton(string name, bool held)
    {
        if (Button(name) is not { } button) return;
        button.VirtualHeld = held;
        if (held) button.VirtualTapped = true;
    }

    private static ButtonDef? Button(string name)
    {
        if (Buttons.TryGetValue(name, out var button)) return button;
        if (WarnedButtons.Add(name)) Log.Warning($"Input button '{name}' is not defined.");
        return null;
    }

    private static void UpdateButtons()
    {
        foreach (var button in Buttons.Values)
        {
            button.Before = button.Now;
            var held = button.VirtualHeld || button.VirtualTapped;
            foreach (var key in button.Keys) held |= GetKey(key);
            button.Now = held;
            button.VirtualTapped = false;
        }
    }

    private static void DefineDefaultButtons() => DefineButton("Jump", Key.Space);

    private static void ResetButtons()
    {
        Buttons.Clear();
        WarnedButtons.Clear();
        DefineDefaultButtons();
    }
}
