using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Foundation.Music;

namespace Velmora.Game.Foundation;

/// <summary>One music collection: the tracks of each mood.</summary>
[Serializable]
public sealed class MusicCollection
{
    public AudioClip[] menuMusic = Array.Empty<AudioClip>();
    public AudioClip[] slowPacedDrivingMusic = Array.Empty<AudioClip>();
    public AudioClip[] fastPacedDrivingMusic = Array.Empty<AudioClip>();
}

/// <summary>
/// The one persistent music player. The remote value "GameMusicType" picks a collection (0 and up),
/// whose mood - menu, slow driving, fast driving - is checked once a second and cross-faded to a random
/// track of the new mood; -1 loops the single track placed on the first source. Switching the player's
/// object off stops everything; switching it on starts again from the configuration gate.
/// </summary>
public sealed class MusicController : Component
{
    public enum MusicState
    {
        None = 0,
        Menu = 1,
        SlowDriving = 2,
        FastDriving = 3,
    }

    /// <summary>Above this speed (km/h) the driving music is the fast one.</summary>
    public const float FAST_SPEED_THRESHOLD = 100f;

    /// <summary>Length of a cross-fade in seconds.</summary>
    public const float FadeDuration = 0.8f;

    private static readonly Random Chooser = new();

    /// <summary>The one player (the first created).</summary>
    public static MusicController? Instance => Single.Current;

    private static readonly SingleInstance<MusicController> Single = new();

    // ---- scene data ----

    public MusicCollection[] musicCollections = Array.Empty<MusicCollection>();
    public AudioSource? audioSource1;
    public AudioSource? audioSource2;

    // ---- state ----

    /// <summary>The source that plays now; the other one is faded in on the next change.</summary>
    public AudioSource? activeAudioSource { get; private set; }

    /// <summary>The remote choice: -1 the single track, 0 and up a collection.</summary>
    public int gameMusicType { get; private set; } = -1;

    public ICarReferences? carReferences { get; private set; }
    public IDriverState? carDriver { get; private set; }
    public IRaceProgress? raceManager { get; private set; }
    private ISceneReferences? sceneReferences;

    public bool isFading { get; private set; }
    public MusicState currentMusicState { get; private set; } = MusicState.None;

    private Routine? musicCheckCoroutine;
    private Routine? startCoroutine;
    private Routine? fadeCoroutine;
    private bool listeningForScenes;

    /// <summary>The running mood check, or null.</summary>
    public Routine? MusicCheck => musicCheckCoroutine is { IsRunning: true } r ? r : null;

    /// <summary>
    /// Builds the persistent player with its two sources, the game's synthesised collections and the
    /// single track on the first source. Call it from a scene builder (the player survives every load).
    /// </summary>
    public static MusicController Create()
    {
        using var _ = Runtime.DeferActivation();
        var root = new SceneObject("MusicManager") { Tag = SceneTags.MusicManager };
        var player = root.AddComponent<MusicController>();
        player.audioSource1 = root.AddComponent<AudioSource>();
        player.audioSource2 = root.AddComponent<AudioSource>();
        player.audioSource1.PlayOnAwake = player.audioSource2.PlayOnAwake = false;
        player.musicCollections = ProceduralMusic.Collections();
        player.audioSource1.Clip = ProceduralMusic.SingleTrack();
        return player;
    }

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        if (!Single.Claim(this)) return;
        PrepareSource(audioSource1, 1f);
        PrepareSource(audioSource2, 0f);
        activeAudioSource = audioSource1;
    }

    private static void PrepareSource(AudioSource? source, float volume)
    {
        if (source == null) return;
        source.Stop();
        source.PlayOnAwake = false;
        source.Loop = false;
        source.Volume = volume;
    }

    protected override void OnEnable()
    {
        if (Instance != this) return;
        if (!listeningForScenes)
        {
            Scenes.SceneLoaded += OnSceneLoaded;
            listeningForScenes = true;
        }
        startCoroutine = StartRoutine(WaitForGameParametersAndStart(), nameof(WaitForGameParametersAndStart));
    }

    protected override void OnDisable()
    {
        if (Instance != this) return;
        StopListening();
        StopRoutine(startCoroutine);
        StopRoutine(musicCheckCoroutine);
        musicCheckCoroutine = null;
        // A fade cut short by the switch-off must not leave the player believing it still fades.
        StopRoutine(fadeCoroutine);
        fadeCoroutine = null;
        isFading = false;
        if (audioSource1 is { IsPlaying: true }) audioSource1.Stop();
        if (audioSource2 is { IsPlaying: true }) audioSource2.Stop();
        IsMenuOrNot.IsMusicPlaying = false;
    }

    protected override void OnDestroy()
    {
        StopListening();
        Single.Release(this);
    }

    private void StopListening()
    {
        if (!listeningForScenes) return;
        Scenes.SceneLoaded -= OnSceneLoaded;
        listeningForScenes = false;
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (gameMusicType < 0 || !IsMenuOrNot.IsMenu) return;
        carReferences = null;
        carDriver = null;
        raceManager = null;
        sceneReferences = null;
    }

    /// <summary>Waits for the configuration gate, then starts the mood check or the single looped track.</summary>
    public IEnumerator WaitForGameParametersAndStart()
    {
        // The sources sit on the same object and are switched on after this component: give them the frame.
        yield return null;
        yield return GameParameters.WaitForFirebaseInitialization();
        gameMusicType = (int)GameParameters.GetDouble("GameMusicType");
        if (gameMusicType != -1)
        {
            StopRoutine(musicCheckCoroutine);
            musicCheckCoroutine = StartRoutine(CheckMusicState(), nameof(CheckMusicState));
        }
        else if (audioSource1 is { Clip: not null })
        {
            audioSource1.Loop = true;
            audioSource1.Play();
            IsMenuOrNot.IsMusicPlaying = true;
        }
    }

    /// <summary>Binds the own car of the game scene (called by the scene's start-up chain).</summary>
    public void Init()
    {
        if (gameMusicType < 0 || IsMenuOrNot.IsMenu) return;
        var hub = SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<ISceneReferences>();
        if (hub == null) return;
        sceneReferences = hub;
        carReferences = hub.carReferences;
        carDriver = carReferences?.carDriver;
        raceManager = hub.raceManager;
    }

    // ---- moods ----

    /// <summary>The mood for this moment; the current one while the game scene's car is not bound yet.</summary>
    public MusicState MoodNow()
    {
        if (IsMenuOrNot.IsMenu) return MusicState.Menu;
        if (carReferences == null) return currentMusicState;
        var fast = raceManager is { raceStarted: true }
            || sceneReferences is { isEventActive: true }
            || carDriver is { } driver && driver.carSpeed > FAST_SPEED_THRESHOLD;
        return fast ? MusicState.FastDriving : MusicState.SlowDriving;
    }

    /// <summary>Once a second: a new mood, or a track that ended, starts a random track of the mood.</summary>
    public IEnumerator CheckMusicState()
    {
        while (true)
        {
            var mood = MoodNow();
            if (mood != currentMusicState || activeAudioSource is not { IsPlaying: true })
            {
                currentMusicState = mood;
                PlayMusic(GetRandomClipForCurrentState());
            }
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>A random track of the current mood in the chosen collection; null for silence.</summary>
    public AudioClip? GetRandomClipForCurrentState()
    {
        if (gameMusicType < 0 || gameMusicType >= musicCollections.Length) return null;
        var collection = musicCollections[gameMusicType];
        var clips = currentMusicState switch
        {
            MusicState.Menu => collection?.menuMusic,
            MusicState.SlowDriving => collection?.slowPacedDrivingMusic,
            MusicState.FastDriving => collection?.fastPacedDrivingMusic,
            _ => null,
        };
        if (clips == null || clips.Length == 0) return null;
        return clips[Chooser.Next(clips.Length)];
    }

    // ---- playing ----

    public void PlayMusic(AudioClip? clip)
    {
        var active = activeAudioSource;
        if (clip == null || isFading || active == null) return;
        if (active.IsPlaying && active.Clip == clip) return;
        if (active.IsPlaying)
        {
            fadeCoroutine = StartRoutine(FadeTrack(clip), nameof(FadeTrack));
            return;
        }
        active.Clip = clip;
        active.Play();
        IsMenuOrNot.IsMusicPlaying = true;
    }

    /// <summary>Cross-fades from the active source to the other one over 0.8 s at the old track's volume.</summary>
    public IEnumerator FadeTrack(AudioClip newClip)
    {
        isFading = true;
        var from = activeAudioSource!;
        var to = from == audioSource1 ? audioSource2 : audioSource1;
        if (to == null)
        {
            isFading = false;
            yield break;
        }
        to.Clip = newClip;
        to.Volume = 0f;
        to.Play();
        var volume = from.Volume;
        var timer = 0f;
        while (timer < FadeDuration)
        {
            timer += Time.Delta;
            var t = MathF.Min(1f, timer / FadeDuration);
            from.Volume = volume * (1f - t);
            to.Volume = volume * t;
            yield return null;
        }
        from.Stop();
        from.Volume = 0f;
        activeAudioSource = to;
        isFading = false;
        fadeCoroutine = null;
    }

}
