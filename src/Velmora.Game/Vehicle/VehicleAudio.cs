using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The own car's incidental sounds: wind, tyres on dirt, suspension bumps, impacts and body scrapes. Other
/// players' copies hear none of it (their driving object loses this script anyway).
/// </summary>
public sealed partial class VehicleAudio : Component
{
    public CarDriver? carDriver;
    /// <summary>The object holding the car's sound sources; shown only where the car is driven.</summary>
    public SceneObject? vehicleAudio;
    /// <summary>The source the car's few one-shot sources are copied from.</summary>
    public AudioSource? audioClipTemplate;
    public AudioClip? bumpAudioClip;

    public Wheels wheels = new();
    public Wind wind = new();
    public Impacts impacts = new();
    public Drags drags = new();

    public WheelAudioData[] m_audioData = Array.Empty<WheelAudioData>();
    public float m_offroadSpeed;
    public float offroadCutoutSpeed = 0.02f;
    public float offroadSpeedChangeRate = 20f;
    public float dragCutoutSpeed = 0.01f;
    /// <summary>Off for the first second, while the suspension settles.</summary>
    public bool enableWheelBump;

    /// <summary>Every car's sounds scaled together: lower and quieter from the cockpit.</summary>
    public static float volumeMultiplier = 1f;

    static VehicleAudio() => Runtime.Resetting += () => volumeMultiplier = 1f;

    private double _enableBumpAt = double.PositiveInfinity;

    protected override void OnStart()
    {
        carDriver ??= GetComponent<CarDriver>();
        var remote = MultiplayerOrNot.MultiplayerOr && GetComponentInParent<NetworkView>(includeInactive: true) is { IsMine: false };
        if (remote) Enabled = false;
        else
        {
            if (vehicleAudio.IsAlive()) vehicleAudio!.SetActive(true);
            FillOneShots();
        }
        if (carDriver.IsAlive())
        {
            carDriver!.vehicleAudio = this;
            m_audioData = new WheelAudioData[2 * carDriver!.axleInfos.Count];
            for (var i = 0; i < m_audioData.Length; i++) m_audioData[i] = new WheelAudioData();
            carDriver.onImpact += DoImpactAudio;
        }
        _enableBumpAt = Time.Now + 1.0;
    }

    /// <summary>Starts the bump sounds from the suspension's present forces, so the settling is not heard.</summary>
    public void EnableWheelBump()
    {
        _enableBumpAt = double.PositiveInfinity;
        if (carDriver.IsAlive())
        {
            var axles = carDriver!.axleInfos;
            for (var a = 0; a < axles.Count && 2 * a + 1 < m_audioData.Length; a++)
            {
                m_audioData[2 * a].lastDownforce = axles[a].downforceLeft;
                m_audioData[2 * a + 1].lastDownforce = axles[a].downforceRight;
            }
        }
        enableWheelBump = true;
    }

    protected override void OnFrame()
    {
        if (Time.Now >= _enableBumpAt) EnableWheelBump();
        if (!carDriver.IsAlive()) return;
        DoWheelBumpAudio();
        DoTireAudio();
        if (!CarDriver.isEngineSoundClose) DoWindAudio();
        DoBodyDragAudio();
    }

    protected override void OnDestroy()
    {
        if (carDriver != null) carDriver.onImpact -= DoImpactAudio;
        ReleaseOneShots();
    }
}

[Serializable]
public sealed class Wind
{
    public AudioSource? windAudioSource;
    public float minSpeed = 10f, maxSpeed = 110f;
    public float minPitch = 0.5f, maxPitch = 1f;
}

[Serializable]
public sealed class Wheels
{
    public AudioSource? offroadAudioSource;
    public float offroadMinSpeed = 1f, offroadMaxSpeed = 30f;
    public float offroadMinPitch = 0.3f, offroadMaxPitch = 2.5f;
    public float offroadMinVolume = 0.3f, offroadMaxVolume = 0.5f;
    public float bumpMinForceDelta = 2000f, bumpMaxForceDelta = 18000f;
    public float bumpMinVolume = 0.25f, bumpMaxVol = 0.9f;
}

[Serializable]
public sealed class Impacts
{
    public AudioClip? hardImpactAudioClip, softImpactAudioClip;
    public float minSpeed = 0.1f, maxSpeed = 10f;
    public float minPitch = 0.3f, maxPitch = 0.6f, randomPitch = 0.2f;
    public float minVolume = 0.7f, maxVolume = 1f, randomVolume = 0.2f;
}

[Serializable]
public sealed class Drags
{
    public AudioSource? hardDragAudioSource, softDragAudioSource;
    public float minSpeed = 2f, maxSpeed = 20f;
    public float minPitch = 0.6f, maxPitch = 0.8f;
    public float minVolume = 0.8f, maxVolume = 1f;
}

[Serializable]
public sealed class WheelAudioData
{
    public float lastDownforce;
    public float lastWheelBumpTime;
}
