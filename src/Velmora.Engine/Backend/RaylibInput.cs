/*
 * Bridges Raylib's polled window input to the engine. Install registers Sample and the clipboard
 * calls as delegates; the engine then passes Sample a RawInput to fill, and Uninstall takes the
 * delegates away. RaylibHost installs after opening the window and uninstalls before closing it,
 * so these delegates don't reach Raylib without one. Keys are translated through Map, which
 * BuildMap fills once.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Velmora.Engine.Backend;

/// <summary>Feeds <see cref="Input"/> from the window: keys, mouse (y flipped to point up), wheel, typed text, real touches.</summary>
public static class RaylibInput
{
    private static readonly (Key Ours, RL.KeyboardKey Theirs)[] Map = BuildMap();

    public static void Install()
    {
        Input.Source = Sample;
        Clipboard.SystemGet = () => RL.Raylib.GetClipboardText_();
        Clipboard.SystemSet = RL.Raylib.SetClipboardText;
    }

    public static void Uninstall()
    {
        Input.Source = null;
        Clipboard.SystemGet = null;
        Clipboard.SystemSet = null;
    }

    /// <summary>
    /// Held keys, buttons and touches are replaced at each call, while Wheel and Typed are added
    /// to, so several samples into the same raw add up.
    /// </summary>
    private static void Sample(RawInput raw)
    {
        raw.HeldKeys.Clear();
        foreach (var (ours, theirs) in Map)
            if (RL.Raylib.IsKeyDown(theirs)) raw.HeldKeys.Add(ours);
        var height = Screen.Height;
        var m = RL.Raylib.GetMousePosition();
        // Raylib measures y down from the top: at height 720, y = 100 becomes 620.
        raw.MousePosition = new Vector2(m.X, height - m.Y);
        raw.MousePresent = true;
        raw.MouseButtons[MouseButton.Left] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        raw.MouseButtons[MouseButton.Right] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right);
        raw.MouseButtons[MouseButton.Middle] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle);
        raw.Wheel += RL.Raylib.GetMouseWheelMove();
        // Empties Raylib's queue of typed characters, where 0 means none are left. Surrogates and
        // values above 0x10FFFF are skipped because ConvertFromUtf32 throws on them; a code above
        // 0xFFFF is appended as two chars.
        for (var c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) raw.Typed.Append(char.ConvertFromUtf32(c));
        // On the desktop Raylib reports the mouse as one touch point; only several points are real touches.
        raw.Touches.Clear();
        var n = RL.Raylib.GetTouchPointCount();
        if (n >= 2)
            for (var i = 0; i < n; i++)
            {
                var p = RL.Raylib.GetTouchPosition(i);
                // The id lets a finger be followed between samples even if its index changes.
                raw.Touches.Add((RL.Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
            }
    }

    /// <summary>
    /// Each loop relies on both enums numbering its range without gaps and in the same order: Key.C
    /// is 2 past Key.A and so maps to KeyboardKey.A + 2. Reordering Key would pair wrong keys
    /// without an error.
    /// </summary>
    private static (Key, RL.KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, RL.KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, RL.KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, RL.KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, RL.KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) list.Add((k, RL.KeyboardKey.Kp0 + (k - Key.Keypad0)));
        // These are paired by name rather than by offset, so their order in either enum doesn't
        // matter. A key missing from the table isn't reported as held.
        list.AddRange(new (Key, RL.KeyboardKey)[]
        {
            (Key.Space, RL.KeyboardKey.Space), (Key.Enter, RL.KeyboardKey.Enter), (Key.Escape, RL.KeyboardKey.Escape),
            (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Tab, RL.KeyboardKey.Tab), (Key.Delete, RL.KeyboardKey.Delete),
            (Key.Insert, RL.KeyboardKey.Insert), (Key.Home, RL.KeyboardKey.Home), (Key.End, RL.KeyboardKey.End),
            (Key.PageUp, RL.KeyboardKey.PageUp), (Key.PageDown, RL.KeyboardKey.PageDown),
            (Key.Left, RL.KeyboardKey.Left), (Key.Right, RL.KeyboardKey.Right), (Key.Up, RL.KeyboardKey.Up), (Key.Down, RL.KeyboardKey.Down),
            (Key.LeftShift, RL.KeyboardKey.LeftShift), (Key.RightShift, RL.KeyboardKey.RightShift),
            (Key.LeftControl, RL.KeyboardKey.LeftControl), (Key.RightControl, RL.KeyboardKey.RightControl),
            (Key.LeftAlt, RL.KeyboardKey.LeftAlt), (Key.RightAlt, RL.KeyboardKey.RightAlt),
            (Key.LeftSuper, RL.KeyboardKey.LeftSuper), (Key.RightSuper, RL.KeyboardKey.RightSuper),
            (Key.Minus, RL.KeyboardKey.Minus), (Key.Equals, RL.KeyboardKey.Equal), (Key.LeftBracket, RL.KeyboardKey.LeftBracket),
            (Key.RightBracket, RL.KeyboardKey.RightBracket), (Key.Semicolon, RL.KeyboardKey.Semicolon), (Key.Apostrophe, RL.KeyboardKey.Apostrophe),
            (Key.Comma, RL.KeyboardKey.Comma), (Key.Period, RL.KeyboardKey.Period), (Key.Slash, RL.KeyboardKey.Slash),
            (Key.Backslash, RL.KeyboardKey.Backslash), (Key.Grave, RL.KeyboardKey.Grave),
            (Key.KeypadEnter, RL.KeyboardKey.KpEnter), (Key.KeypadPlus, RL.KeyboardKey.KpAdd), (Key.KeypadMinus, RL.KeyboardKey.KpSubtract),
        });
        return list.ToArray();
    }
}
