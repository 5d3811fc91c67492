using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's events and their remote calls to the other players' copies of the car (name, exhaust
/// flames, reversing lamps). What the other players' cars send it is, until the car events land in
/// full, recorded in arrival order.
/// </summary>
public sealed class CarEvents : Component
{
    public const string FlameCall = "Flame";
    public const string BackCall = "BackRpc";
    public const string FrontCall = "FrontRpc";

    /// <summary>The car root's view.</summary>
    public NetworkView? PV;
    /// <summary>The reversing lamp's light and surfaces; a car without either sends no reversing calls.</summary>
    public SceneObject? reverseLight;
    public Velmora.Engine.Rendering.Renderer?[] reverseMaterial = Array.Empty<Velmora.Engine.Rendering.Renderer?>();

    /// <summary>Nicknames announced through <see cref="SetCallNickName"/>, oldest first.</summary>
    internal List<string> AnnouncedNicknames { get; } = new();

    /// <summary>Each call received as its name and arguments, oldest first.</summary>
    internal List<(string Call, object? Args)> Received { get; } = new();

    protected override void OnCreate() => PV ??= GetComponentInParent<NetworkView>(includeInactive: true);

    /// <summary>Announces the own nickname, as the rooms service knows it, to the other players' copies of this car.</summary>
    public void SetCallNickName() => AnnouncedNicknames.Add(Velmora.Rooms.Rooms.NickName);

    /// <summary>The engine crackled: the other players' copies show the flames too.</summary>
    public void FlameExhaust()
    {
        if (PV is { IsMine: true }) PV.Rpc(FlameCall, RpcTarget.Others);
    }

    /// <summary>The gear lever went into reverse.</summary>
    public void MoveBack() => SendReversing(BackCall);

    /// <summary>The gear lever left reverse for a forward gear.</summary>
    public void MoveFront() => SendReversing(FrontCall);

    private void SendReversing(string call)
    {
        if (!MultiplayerOrNot.MultiplayerOr || PV == null) return;
        if (!reverseLight.IsAlive() && reverseMaterial.Length == 0) return;
        PV.Rpc(call, RpcTarget.Others);
    }

    // ---------------------------------------------------------------- received from the car's player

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
