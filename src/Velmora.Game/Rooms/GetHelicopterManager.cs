using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>
/// The car's side of the shared helicopter flight. Until the helicopter feature lands it only keeps what
/// reached it through the car's relay.
/// </summary>
public sealed class GetHelicopterManager : Component
{
    /// <summary>True once the own car has asked for the flight time (the helicopter feature sets it).</summary>
    public bool Initialized;

    /// <summary>The last animation time received, normalised; null before any.</summary>
    public float? receivedTime { get; private set; }

    /// <summary>Requests received, each [asking player, asked player].</summary>
    internal List<object?[]> Requests { get; } = new();

    /// <summary>Another player's helicopter time, to fly in step with it.</summary>
    public void HelicopterTime(float time) => receivedTime = time;

    /// <summary>A player asks this device for its helicopter time.</summary>
    public void HelicopterTimeUpdate(object?[] players) => Requests.Add(players);
}
