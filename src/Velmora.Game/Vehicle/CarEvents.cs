using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's events and their remote calls (brakes, signals, lights, name, tuning). Until the car
/// events land it records the announcements asked of it and, in arrival order, the calls that other
/// players' cars send it.
/// </summary>
public sealed class CarEvents : Component
{
    /// <summary>Nicknames announced through <see cref="SetCallNickName"/>, oldest first.</summary>
    internal List<string> AnnouncedNicknames { get; } = new();

    /// <summary>Each call received as its name and arguments, oldest first.</summary>
    internal List<(string Call, object? Args)> Received { get; } = new();

    /// <summary>Announces the own nickname, as the rooms service knows it, to the other players' copies of this car.</summary>
    public void SetCallNickName() => AnnouncedNicknames.Add(Velmora.Rooms.Rooms.NickName);

    public void Flame() => Received.Add((nameof(Flame), null));

    /// <summary>The owner's name and rank badge: [view id, nickname, rank badge index]; a routine, as the name tag may not exist yet.</summary>
    public IEnumerator SetName(object?[] values)
    {
        Received.Add((nameof(SetName), values));
        yield break;
    }

    /// <summary>The owner's suspension tuning: six floats.</summary>
    public void SetTuning(float[] values) => Received.Add((nameof(SetTuning), values));

    public void FrontRpc() => Received.Add((nameof(FrontRpc), null));
    public void BackRpc() => Received.Add((nameof(BackRpc), null));

    /// <summary>[view id, pressed, car has an active rear wing].</summary>
    public void ChangeBrake(object?[] values) => Received.Add((nameof(ChangeBrake), values));

    public void OpenLightRPC() => Received.Add((nameof(OpenLightRPC), null));
    public void CloseLightRPC() => Received.Add((nameof(CloseLightRPC), null));

    /// <summary>[view id, "left", "right", "four" or "none"].</summary>
    public void ChangeSignal(object?[] values) => Received.Add((nameof(ChangeSignal), values));
}
