using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>The room's time of day; its clock and its sharing come with the time-of-day feature.</summary>
public sealed class DaytimeManager : Component
{
    /// <summary>True once the spawn step has started the clock.</summary>
    public bool initialized;

    /// <summary>The time of day, 0 to 1 (0 and 1 midnight, 0.5 noon).</summary>
    public float currentTimeOfDay = 0.5f;

    public float lastTarget;
    public float changeTarget;
    public float timeLeftForChange;

    public void Initialize() => initialized = true;

    /// <summary>A weather change: [duration (float), target (float)].</summary>
    public void updateRandomWeatherTarget(object?[] values)
    {
        if (values.Length < 2 || values[0] is not float duration || values[1] is not float target) return;
        lastTarget = changeTarget;
        timeLeftForChange = duration;
        changeTarget = target;
    }
}
