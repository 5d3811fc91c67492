using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Prepares the car's engine-sound generators and, online, carries the engine's state to the other players'
/// copies: the limits once (buffered) and the rpm or speed with the pedal in the view's state stream. It sits
/// on the car's body, not the driving object, because other players' copies lose the driving object's scripts.
/// </summary>
public sealed class EngineSoundSync : Component, INetworkObserved
{
    /// <summary>The room-reverb preset the engine plays through in town.</summary>
    public const int CityReverbPreset = 17;

    public CarReferences? carReferences;
    public NetworkView? photonView;
    public CarDriver? carDriver;
    public EngineSoundGenerator? res;
    public EngineSoundGenerator? res_int;
    public ElectricSoundGenerator? ecs;
    public ElectricSoundGenerator? ecs_int;
    public bool isElectric;

    protected override void OnStart()
    {
        carReferences ??= GetComponent<CarReferences>() ?? GetComponentInParent<CarReferences>(includeInactive: true);
        var refs = carReferences;
        if (refs == null) return;
        isElectric = refs.carData is { isElectric: true };
        if (isElectric)
        {
            ecs = refs.ecs;
            ecs_int = refs.ecs_int;
            if (ecs.IsAlive()) { ecs!.Enabled = true; ecs.reverbPreset = CityReverbPreset; }
            if (ecs_int.IsAlive()) { ecs_int!.Enabled = false; ecs_int.reverbPreset = CityReverbPreset; }
        }
        else
        {
            res = refs.res;
            res_int = refs.res_int;
            if (res.IsAlive()) { res!.Enabled = true; res.reverbPreset = CityReverbPreset; }
            if (res_int.IsAlive()) { res_int!.Enabled = false; res_int.reverbPreset = CityReverbPreset; }
        }

        if (!MultiplayerOrNot.MultiplayerOr)
        {
            Enabled = false;
            return;
        }
        carDriver = refs.carDriver;
        photonView = refs.photonView ?? GetComponentInParent<NetworkView>(includeInactive: true);
        if (photonView != null && !photonView.ObservedComponents.Contains(this)) photonView.ObservedComponents.Add(this);

        if (photonView is { IsMine: false })
        {
            // Another player's car: it sounds from where it is, from what the stream says.
            if (isElectric)
            {
                if (ecs.IsAlive()) ecs!.windNoise = false;
                if (ecs_int.IsAlive()) ecs_int!.Object.SetActive(false);
            }
            else
            {
                if (res.IsAlive())
                {
                    res!.gasPedalValue = EngineSoundInput.Simulated;
                    res.soundRole = EngineSoundRole.Opponent;
                    res.offLoadSound = EngineSoundInput.Simulated;
                    res.windNoise = false;
                }
                if (res_int.IsAlive()) res_int!.Object.SetActive(false);
            }
            return;
        }

        if (photonView == null) return;
        var (rpmLimit, topSpeed) = isElectric
            ? (0f, ecs.IsAlive() ? ecs!.topSpeedThreshold : 0f)
            : (res.IsAlive() ? res!.rpmLimit : 0f, res.IsAlive() ? res!.topSpeed : 0f);
        photonView.Rpc(CarCalls.SyncAudioVariables, RpcTarget.OthersBuffered, rpmLimit, topSpeed);
    }

    /// <summary>The rpm as it travels: truncated toward zero into 16 bits; 0 for an rpm that is not a number or infinite.</summary>
    public static short EncodeRpm(float rpm)
    {
        if (!float.IsFinite(rpm)) return 0;
        return (short)Math.Clamp(MathF.Truncate(rpm), short.MinValue, short.MaxValue);
    }

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        // Only a car near another one sends its engine; far away a single flag says "nothing to hear".
        if (stream.IsWriting) WriteState(stream, near: DynamicTickManager.minDistanceLevel is 0 or 1);
        else ReadState(stream);
    }

    /// <summary>The owner's record: the near flag, then (when near) the speed or the 16-bit rpm and the pedal.</summary>
    public void WriteState(NetworkStream stream, bool near)
    {
        stream.SendNext(near);
        if (!near) return;
        var driver = carDriver;
        if (isElectric) stream.SendNext(driver?.carSpeed ?? 0f);
        else stream.SendNext(EncodeRpm(driver?.rpm ?? 0f));
        stream.SendNext(driver?.isGasPedalPressing ?? false);
    }

    /// <summary>A copy's side: writes what the record carries into the exterior generator.</summary>
    public void ReadState(NetworkStream stream)
    {
        // A short record keeps whatever it did not carry.
        if (stream.ReceiveNext() is not true) return;
        if (isElectric)
        {
            if (stream.ReceiveNext() is not float speed) return;
            if (ecs.IsAlive()) ecs!.currentSpeed = speed;
            if (stream.ReceiveNext() is bool gas && ecs.IsAlive()) ecs!.isGasPressed = gas;
        }
        else
        {
            if (stream.ReceiveNext() is not short rpm) return;
            if (res.IsAlive()) res!.rpm = rpm;
            if (stream.ReceiveNext() is bool gas && res.IsAlive()) res!.isGasPressed = gas;
        }
    }
}
