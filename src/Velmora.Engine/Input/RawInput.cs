using System.Numerics;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// The device state that a backend (the window, or <see cref="InputDriver"/> in tests) writes between frames.
/// <see cref="Input"/> reads it once at the start of each frame and derives presses, releases, touches and axes.
/// Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class RawInput
{
    public readonly HashSet<Key> HeldKeys = new();
    public readonly bool[] MouseButtons = new bool[MouseButton.Count];
    public Vector2 MousePosition;
    public bool MousePresent = true;
    /// <summary>Wheel movement since the last frame (positive away from the user).</summary>
    public float Wheel;
    /// <summary>Characters typed since the last frame.</summary>
    public readonly StringBuilder Typed = new();
    /// <summary>Real touch points (not the mouse) by id.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    public void Clear()
    {
        HeldKeys.Clear();
        Array.Clear(MouseButtons);
        MousePosition = Vector2.Zero;
        MousePresent = true;
        Wheel = 0;
        Typed.Clear();
        Touches.Clear();
    }
}
