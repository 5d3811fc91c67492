using System.Numerics;
using Velmora.Engine;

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

/// <summary>The game's touch source: the engine's input (mouse as finger 0, real touch points, the emulated pinch finger).</summary>
public static class TouchInput
{
    private static ITouchSource _source = EngineTouches.Instance;

    public static ITouchSource Source
    {
        get => _source;
        set => _source = value ?? EngineTouches.Instance;
    }

    static TouchInput() => Runtime.Resetting += Reset;

    private static void Reset() => _source = EngineTouches.Instance;

    private sealed class EngineTouches : ITouchSource
    {
        public static readonly EngineTouches Instance = new();
        public bool TouchSupported => Velmora.Engine.Input.TouchSupported;
        public int TouchCount => Velmora.Engine.Input.TouchCount;

        public TouchPoint GetTouch(int index)
        {
            var t = Velmora.Engine.Input.GetTouch(index);
            return new TouchPoint(t.FingerId, t.Position, (TouchStage)(int)t.Phase);
        }
    }
}
