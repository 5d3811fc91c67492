using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Drives <see cref="Input"/> without a device, for stepped tests and tools. Each call changes the device state
/// that the next frame reads: hold a key or button, step a frame (it reads as pressed), step again (held), release
/// and step (released). Positions are screen pixels, origin bottom-left.
/// </summary>
public static class InputDriver
{
    private static RawInput Raw => Input.RawState;

    public static void HoldKey(Key key) => Raw.HeldKeys.Add(key);
    public static void ReleaseKey(Key key) => Raw.HeldKeys.Remove(key);

    public static void SetMousePosition(Vector2 position) => Raw.MousePosition = position;
    public static void SetMousePosition(float x, float y) => Raw.MousePosition = new Vector2(x, y);
    public static void HoldMouseButton(int button = MouseButton.Left) => Raw.MouseButtons[button] = true;
    public static void ReleaseMouseButton(int button = MouseButton.Left) => Raw.MouseButtons[button] = false;
    public static void SetMousePresent(bool present) => Raw.MousePresent = present;

    /// <summary>Wheel notches for the next frame (positive away from the user).</summary>
    public static void Scroll(float notches) => Raw.Wheel += notches;

    /// <summary>Characters for the next frame's <see cref="Input.InputString"/>.</summary>
    public static void Type(string text) => Raw.Typed.Append(text);

    /// <summary>Puts a real finger down or moves it.</summary>
    public static void SetTouch(int id, Vector2 position)
    {
        for (var i = 0; i < Raw.Touches.Count; i++)
            if (Raw.Touches[i].Id == id) { Raw.Touches[i] = (id, position); return; }
        Raw.Touches.Add((id, position));
    }

    public static void LiftTouch(int id) => Raw.Touches.RemoveAll(t => t.Id == id);

    /// <summary>Releases everything.</summary>
    public static void Clear() => Raw.Clear();
}
