namespace Velmora.Engine.Audio;

/// <summary>
/// Plays clips from a point in the world. With <see cref="SpatialBlend"/> 1 the volume falls with distance to the
/// active <see cref="AudioListener"/> and the sound pans to its side; 0 plays it flat (UI sounds). Enabling a source
/// that plays on awake, or loops, starts its clip; disabling stops it. There is no Doppler effect.
/// </summary>
public sealed class AudioSource : Component
{
    private Voice? _main;
    private readonly List<Voice> _shots = new();
    // Voices kept for the next play once they have stopped, so replaying a source allocates nothing.
    private Voice? _mainVoice;
    private readonly List<Voice> _spareShots = new();
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public float Pitch { get; set; } = 1f;

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main != null) _main.Loop = value;
        }
    }
    private bool _loop;

    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0 flat, 1 fully positional.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;
    /// <summary>Kept for callers that switch the effect off; the mixer applies no Doppler shift.</summary>
    public float DopplerLevel { get; set; }
    /// <summary>Pan of the flat part: -1 left, 1 right.</summary>
    public float StereoPan { get; set; }
    /// <summary>Keeps playing while the listener is paused (pause-menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    public bool IsPlaying => _main is { Finished: false, Paused: false };
    public bool IsPaused => _main is { Finished: false, Paused: true };

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => _main == null ? 0f : (float)(_main.Position / _main.Clip.Frequency);
        set
        {
            if (_main != null) _main.Position = Math.Clamp(value, 0f, _main.Clip.Length) * _main.Clip.Frequency;
        }
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip from the beginning after a delay in seconds.</summary>
    public void PlayDelayed(float delay)
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        StopMain();
        var v = _mainVoice ??= new Voice(this, Clip, Loop, 1f, oneShot: false);
        v.Restart(Clip, Loop, 1f, oneShot: false);
        v.DelayFrames = Math.Max(0, delay) * AudioMixer.SampleRate;
        _main = v;
        AudioMixer.Add(v);
    }

    public void Stop()
    {
        StopMain();
        foreach (var v in _shots)
        {
            AudioMixer.Remove(v);
            _spareShots.Add(v);
        }
        _shots.Clear();
    }

    public void Pause()
    {
        if (_main != null) _main.Paused = true;
    }

    public void UnPause()
    {
        if (_main != null) _main.Paused = false;
    }

    /// <summary>The clips played once that are still sounding, oldest first.</summary>
    public IEnumerable<AudioClip> PlayingOneShots => _shots.Select(v => v.Clip);

    /// <summary>Plays a clip once alongside whatever plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        Voice v;
        if (_spareShots.Count > 0)
        {
            v = _spareShots[^1];
            _spareShots.RemoveAt(_spareShots.Count - 1);
            v.Restart(clip, false, Math.Max(0, volumeScale), oneShot: true);
        }
        else v = new Voice(this, clip, false, Math.Max(0, volumeScale), oneShot: true);
        _shots.Add(v);
        AudioMixer.Add(v);
    }

    private void StopMain()
    {
        if (_main == null) return;
        AudioMixer.Remove(_main);
        _main = null;
    }

    internal void VoiceFinished(Voice v)
    {
        if (v.OneShot && _shots.Remove(v)) _spareShots.Add(v);
    }

    protected override void OnEnable()
    {
        AudioMixer.EnsureHooked();
        if (Clip != null && (PlayOnAwake || Loop)) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    protected override void OnCloned(Component original)
    {
        _main = null;
        _mainVoice = null;
        _shots.Clear();
        _spareShots.Clear();
    }
}

/// <summary>The ears of the scene: the most recently enabled listener is the active one. Holds the master volume.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Listening = new();
    private static float _master = 1f;

    public static AudioListener? Active
    {
        get
        {
            for (var i = Listening.Count - 1; i >= 0; i--)
                if (Listening[i].IsAlive) return Listening[i];
            return null;
        }
    }

    /// <summary>Master volume of everything, 0..1.</summary>
    public static float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences every source that does not ignore the pause.</summary>
    public static bool Paused { get; set; }

    protected override void OnEnable()
    {
        AudioMixer.EnsureHooked();
        Listening.Remove(this);
        Listening.Add(this);
    }

    protected override void OnDisable() => Listening.Remove(this);

    internal static void ResetStatic()
    {
        Listening.Clear();
        _master = 1f;
        Paused = false;
    }
}
