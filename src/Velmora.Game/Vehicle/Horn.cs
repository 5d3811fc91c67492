using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Rooms;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The own car's horn: it sounds while the button is held. A car with a siren whose siren bar is shown
/// toggles the siren on each release instead. The other players hear it through "SetHorn".
/// </summary>
public sealed class Horn : Component
{
    public const string SetHornCall = "SetHorn";

    public AudioSource? source;
    public AudioClip? sirenClip;
    /// <summary>The car model has a siren.</summary>
    public bool isSiren;
    /// <summary>The horn or the siren is sounding.</summary>
    public bool isHornEnabled;
    public CarReferences? carReferences;
    public NetworkView? PV;

    /// <summary>The siren clip was put on the source (the siren bar was shown).</summary>
    public bool policeClip { get; private set; }

    protected override void OnCreate()
    {
        PV ??= GetComponentInParent<NetworkView>(includeInactive: true);
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
    }

    private bool SirenMode => isSiren && carReferences is { isSirenBarEnabled: true };

    /// <summary>The horn button: true on press, false on release. Returns true while a siren sounds.</summary>
    public bool HornClick(bool status)
    {
        if (SirenMode)
        {
            if (status) return false;
            PutSirenClip();
            ApplyHorn(!isHornEnabled);
            return isHornEnabled;
        }
        ApplyHorn(status);
        return false;
    }

    /// <summary>Puts the siren on the horn's source.</summary>
    public void SetPoliceClip()
    {
        policeClip = true;
        PutSirenClip();
    }

    private void PutSirenClip()
    {
        if (source.IsAlive() && sirenClip != null) source!.Clip = sirenClip;
    }

    public void ApplyHorn(bool status)
    {
        isHornEnabled = status;
        if (source.IsAlive())
        {
            if (status) source!.Play();
            else source!.Stop();
        }
        if (PV is { IsMine: true } && Velmora.Rooms.Rooms.InRoom) PV.Rpc(SetHornCall, RpcTarget.Others, status);
    }
}
