namespace Velmora.Engine;

/// <summary>
/// The game clock. The runtime advances it once per frame; tests drive it with
/// <see cref="Runtime.Step"/> so nothing depends on the wall clock. Inside a physics step
/// <see cref="Delta"/> reads the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside a physics step).</summary>
    public static float Delta => InPhysicsStep ? FixedDelta : FrameDelta;

    /// <summary>Scaled seconds of the current frame, also inside a physics step.</summary>
    public static float FrameDelta { get; internal set; }

    /// <summary>Real seconds of the current frame, unaffected by <see cref="Scale"/>.</summary>
    public static float UnscaledDelta { get; internal set; }

    /// <summary>Seconds per physics step (0.02 by default).</summary>
    public static float FixedDelta { get; set; } = DefaultFixedDelta;

    /// <summary>Scaled game seconds since start.</summary>
    public static double Now { get; internal set; }

    /// <summary>Game time at the current (or last) physics step.</summary>
    public static double FixedNow { get; internal set; }

    /// <summary>Unscaled seconds since start (the sum of real frame lengths).</summary>
    public static double RealTime { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses scaled time and physics.</summary>
    public static float Scale
    {
        get => _scale;
        set => _scale = value < 0 ? 0 : value;
    }
    private static float _scale = 1f;

    /// <summary>Number of the current frame (the first frame is 1).</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the app loop aims for; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True while physics-step hooks and the simulation run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Longest frame the physics catches up on, so one slow frame cannot stall the loop.</summary>
    public static float MaximumDelta { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        FrameDelta = UnscaledDelta = 0;
        FixedDelta = DefaultFixedDelta;
        Now = FixedNow = RealTime = 0;
        _scale = 1f;
        FrameCount = 0;
        TargetFrameRate = -1;
        InPhysicsStep = false;
        MaximumDelta = 1f / 3f;
    }
}
