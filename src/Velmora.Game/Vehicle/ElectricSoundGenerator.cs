using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.Vehicle;

/// <summary>An electric motor's sound generator (exterior or interior); its pitch follows the speed.</summary>
/// <remarks>
/// One shared whine loop resampled with the speed, louder while the motor pulls, and the wind on top.
/// </remarks>
public sealed class ElectricSoundGenerator : Component
{
    /// <summary>Current speed, km/h.</summary>
    public float currentSpeed;
    /// <summary>Speed, km/h, at which the sound reaches its top.</summary>
    public float topSpeedThreshold;
    public bool isGasPressed;
    /// <summary>This generator's own volume, 0..1, on top of the listener's master volume.</summary>
    public float masterVolume = 1f;
    public EngineSoundRole soundRole = EngineSoundRole.Player;
    /// <summary>Air noise rising with speed; off on other players' cars.</summary>
    public bool windNoise = true;
    /// <summary>The room-reverb preset asked for; the mixer has no reverb yet, so it is only kept.</summary>
    public int reverbPreset;

    /// <summary>The pitch the whine plays at now.</summary>
    public float CurrentPitch { get; private set; }

    private AudioSource? _whine, _wind;
    private float _pull;

    protected override void OnCreate()
    {
        _whine = AddLoop(EngineSoundBank.Whine);
        _wind = AddLoop(EngineSoundBank.Wind);
    }

    private AudioSource AddLoop(AudioClip clip)
    {
        var s = Object.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = true;
        s.Clip = clip;
        s.Volume = 0;
        s.Stop();
        return s;
    }

    protected override void OnDisable()
    {
        if (_whine.IsAlive()) _whine!.Stop();
        if (_wind.IsAlive()) _wind!.Stop();
    }

    protected override void OnFrame() => Advance(Time.Delta);

    /// <summary>Moves the sound on by one frame of <paramref name="dt"/> seconds (the frame hook calls it).</summary>
    public void Advance(float dt)
    {
        if (dt <= 0) return;
        var top = topSpeedThreshold > 1 ? topSpeedThreshold : 160f;
        var share = Math.Clamp(MathF.Abs(currentSpeed) / top, 0f, 1f);
        _pull += ((isGasPressed ? 1f : 0f) - _pull) * MathF.Min(1, dt * 5f);
        // The whine climbs about two octaves from a crawl to the top speed; pulling lifts it a touch.
        CurrentPitch = 0.4f + 1.7f * share + 0.05f * _pull;
        var opponent = soundRole == EngineSoundRole.Opponent;
        var level = Math.Clamp(masterVolume, 0f, 1f) * (opponent ? 0.8f : 1f);
        var whine = level * (0.05f + 0.5f * share) * (0.55f + 0.45f * _pull);
        Drive(_whine, CurrentPitch, share > 0.005f ? whine : 0f, opponent);
        Drive(_wind, 0.6f + 0.8f * share, windNoise ? level * 0.35f * share * share : 0f, opponent);
    }

    private static void Drive(AudioSource? s, float pitch, float volume, bool opponent)
    {
        if (!s.IsAlive()) return;
        s!.SpatialBlend = opponent ? 1f : 0.35f;
        s.MinDistance = opponent ? 6f : 3f;
        s.MaxDistance = opponent ? 220f : 500f;
        s.Pitch = pitch;
        s.Volume = volume;
        if (volume > 0.001f) { if (!s.IsPlaying && s.IsActiveAndEnabled) s.Play(); }
        else if (s.IsPlaying && volume <= 0f) s.Stop();
    }
}
