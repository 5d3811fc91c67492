using System.Numerics;

namespace Velmora.Game.Foundation;

/// <summary>Where a touch is in its life.</summary>
public enum TouchStage { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame, in screen pixels.</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchStage Stage)
{
    public bool IsLifted => Stage is TouchStage.Ended or TouchStage.Canceled;
}

/// <summary>The touches the game reads each frame.</summary>
public interface ITouchSource
{
    bool TouchSupported { get; }
    int TouchCount { get; }
    TouchPoint GetTouch(int index);
}

/// <summary>The game's touch source; reports no touches until the app connects the device's input.</summary>
public static class TouchInput
{
    private static ITouchSource _source = NoTouches.Instance;

    public static ITouchSource Source
    {
        get => _source;
        set => _source = value ?? NoTouches.Instance;
    }

    internal static void Reset() => _source = NoTouches.Instance;

    private sealed class NoTouches : ITouchSource
    {
        public static readonly NoTouches Instance = new();
        public bool TouchSupported => false;
        public int TouchCount => 0;
        public TouchPoint GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index), "No touch with this index.");
    }
}
