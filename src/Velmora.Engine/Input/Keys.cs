namespace Velmora.Engine;

/// <summary>Keyboard keys the game reads. Letters and digits are the keys, not the characters they type.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus,
    Count,
}

/// <summary>Mouse buttons by index as used by <see cref="Input.GetMouseButton"/>.</summary>
public static class MouseButton
{
    public const int Left = 0, Right = 1, Middle = 2;
    public const int Count = 3;
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger on the screen for the current frame. Positions are in screen pixels with the origin at the
/// bottom-left corner and y pointing up.
/// </summary>
public readonly record struct Touch(
    int FingerId,
    System.Numerics.Vector2 Position,
    System.Numerics.Vector2 DeltaPosition,
    TouchPhase Phase,
    int TapCount,
    float DeltaTime,
    bool IsEmulatedPinch = false)
{
    /// <summary>The position at the start of this frame.</summary>
    public System.Numerics.Vector2 PreviousPosition => Position - DeltaPosition;
}
