using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.Vehicle;

public sealed partial class EngineSoundGenerator
{
    // How fast the load cross-fade follows (per second): quick enough for a lift-off, slow enough not to click.
    private const float LoadRate = 9f;
    private const float LimiterHz = 14f;
    private const float LimiterCutShare = 0.45f;
    // Lifting off above this share of the limit opens a crackle window.
    private const float CrackleRpmShare = 0.55f;

    private AudioSource? _onLoad, _offLoad, _whine, _wind, _crackleSource;
    private Random _rng = new(1);
    private float _load;
    private float _lastRpm = float.NaN;
    private float _simulatedGas;
    private bool _wasGas;
    private float _limiterClock;
    private float _crackleWindow;
    private float _nextCrackle;

    protected override void OnCreate()
    {
        // Each car its own random sequence, so two cars lifting off together do not pop in step.
        _rng = new Random(GetHashCode());
        _onLoad = AddLoop(EngineSoundBank.OnLoad);
        _offLoad = AddLoop(EngineSoundBank.OffLoad);
        _whine = AddLoop(EngineSoundBank.Whine);
        _wind = AddLoop(EngineSoundBank.Wind);
        _crackleSource = Object.AddComponent<AudioSource>();
        _crackleSource.PlayOnAwake = false;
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

    private EngineSoundRole? _appliedRole;

    private void ApplyRole()
    {
        if (_appliedRole == soundRole) return;
        _appliedRole = soundRole;
        ApplyRole(_onLoad);
        ApplyRole(_offLoad);
        ApplyRole(_whine);
        ApplyRole(_wind);
        ApplyRole(_crackleSource);
    }

    private void ApplyRole(AudioSource? s)
    {
        if (!s.IsAlive()) return;
        var opponent = soundRole == EngineSoundRole.Opponent;
        s!.SpatialBlend = opponent ? 1f : 0.35f;
        s.MinDistance = opponent ? 6f : 3f;
        s.MaxDistance = opponent ? 220f : 500f;
        s.Rolloff = opponent ? AudioRolloff.Linear : AudioRolloff.Logarithmic;
    }

    protected override void OnDisable()
    {
        Silence(_onLoad);
        Silence(_offLoad);
        Silence(_whine);
        Silence(_wind);
        _crackleWindow = 0;
    }

    private static void Silence(AudioSource? s)
    {
        if (s.IsAlive() && s!.IsPlaying) s.Stop();
    }

    protected override void OnFrame() => Advance(Time.Delta);

    /// <summary>Moves the sound on by one frame of <paramref name="dt"/> seconds (the frame hook calls it).</summary>
    public void Advance(float dt)
    {
        if (dt <= 0) return;
        ApplyRole();
        var limit = rpmLimit > 0 ? rpmLimit : 7000f;
        var r = float.IsFinite(rpm) ? MathF.Max(0, rpm) : 0;
        var rising = float.IsNaN(_lastRpm) ? 0 : (r - _lastRpm) / dt;
        _lastRpm = r;

        // The gas: as written, or for a remote copy the pedal flag with the rpm's climb as its strength.
        var gas = isGasPressed;
        if (gasPedalValue == EngineSoundInput.Simulated)
        {
            var target = isGasPressed ? 1f : rising > 300f ? 0.6f : 0f;
            _simulatedGas += (target - _simulatedGas) * MathF.Min(1, dt * 6f);
            gas = _simulatedGas > 0.3f;
        }

        // Load: the written load while the gas is down; coasting (or a falling rpm on a copy) is no load.
        float targetLoad;
        if (!gas) targetLoad = offLoadSound == EngineSoundInput.Simulated && rising > 0 ? 0.35f : 0f;
        else if (gasPedalValue == EngineSoundInput.Simulated) targetLoad = 0.35f + 0.65f * _simulatedGas;
        else targetLoad = Math.Clamp((engineLoad - 0.1f) / 1.0f, 0.15f, 1f);
        _load += (targetLoad - _load) * MathF.Min(1, dt * LoadRate);
        CurrentLoad = _load;

        // The limiter cuts the spark in bursts while the pedal holds the engine against it.
        LimiterCutting = false;
        if (gas && r >= limit - 60f)
        {
            _limiterClock = (_limiterClock + dt * LimiterHz) % 1f;
            LimiterCutting = _limiterClock < LimiterCutShare;
        }
        else _limiterClock = 0;

        var pitch = r / EngineSoundBank.BaseRpm;
        if (LimiterCutting) pitch *= 0.96f;
        if (isShifting) pitch *= 0.97f;
        CurrentPitch = Math.Clamp(pitch, 0.05f, 3f);

        var level = Math.Clamp(masterVolume, 0f, 1f) * (soundRole == EngineSoundRole.Opponent ? 0.8f : 1f);
        // Louder with rpm; a shift and a limiter cut take the sound down for their moment.
        var body = level * (0.45f + 0.55f * Math.Clamp(r / limit, 0f, 1f));
        if (isShifting) body *= 0.55f;
        if (LimiterCutting) body *= 0.3f;
        Drive(_onLoad, CurrentPitch, body * (0.25f + 0.75f * _load));
        Drive(_offLoad, CurrentPitch, body * 0.85f * (1f - _load));

        // A straight-cut reverse gear whines with the wheels.
        var whine = isReversing ? level * 0.25f * Math.Clamp(currentSpeed / 25f, 0f, 1f) : 0f;
        Drive(_whine, 0.35f + 0.9f * Math.Clamp(currentSpeed / 25f, 0f, 1f), whine);

        var top = topSpeed > 1 ? topSpeed : 200f;
        var windShare = Math.Clamp(currentSpeed / top, 0f, 1f);
        Drive(_wind, 0.6f + 0.8f * windShare, windNoise ? level * 0.35f * windShare * windShare : 0f);

        Crackles(dt, gas, r, limit);
        _wasGas = gas;
    }

    private void Crackles(float dt, bool gas, float r, float limit)
    {
        if (_wasGas && !gas && r > limit * CrackleRpmShare)
        {
            // The higher the rpm at lift-off, the longer the exhaust keeps popping.
            _crackleWindow = 0.35f + 0.9f * Math.Clamp((r / limit - CrackleRpmShare) / (1 - CrackleRpmShare), 0f, 1f);
            _nextCrackle = 0.03f + (float)_rng.NextDouble() * 0.07f;
        }
        if (gas) _crackleWindow = 0;
        if (_crackleWindow <= 0) return;
        _crackleWindow -= dt;
        _nextCrackle -= dt;
        if (_nextCrackle > 0) return;
        _nextCrackle = 0.04f + (float)_rng.NextDouble() * 0.2f;
        StartCrackle();
    }

    private static void Drive(AudioSource? s, float pitch, float volume)
    {
        if (!s.IsAlive()) return;
        s!.Pitch = pitch;
        s.Volume = volume;
        if (volume > 0.001f)
        {
            if (!s.IsPlaying && s.IsActiveAndEnabled) s.Play();
        }
        // A layer left silent for good costs nothing: stop it (it restarts at the loop's start, which is fine).
        else if (s.IsPlaying && volume <= 0f) s.Stop();
    }
}
