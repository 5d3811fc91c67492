using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Services.Time;

namespace Velmora.Game.Foundation;

/// <summary>
/// The game scene's small music panel. Its player view opens only once an internet probe has answered;
/// until then the panel shows its connecting view and a new probe is tried every 5 s, one at a time.
/// </summary>
public sealed class AudioPlayerManager : Component
{
    /// <summary>Seconds between probe attempts while no probe has answered.</summary>
    public const float ProbeRetryInterval = 5f;

    /// <summary>Seconds after the first answer until the hint bubble shows (once per install).</summary>
    public const float SpeechBubbleDelay = 25f;

    private static readonly Func<Task<bool>> DefaultProbe = async () =>
    {
        var probe = await InternetProbe.Start().Task.ConfigureAwait(false);
        return probe.Succeeded && probe.Result;
    };

    /// <summary>Starts one internet probe; the task's result tells whether the page answered.</summary>
    public static Func<Task<bool>> StartProbe { get; set; } = DefaultProbe;

    // ---- scene data ----

    public SceneObject? audioPlayerObject;
    public Slider? audioSlider;
    public SceneObject? audioPanel;
    public SceneObject? connectingPanel;
    public SceneObject? audioSpeechBubble;
    /// <summary>The panel player's sound, whose volume the slider sets; none when the player has no source.</summary>
    public AudioSource? playerSource;

    // ---- state ----

    public bool isEnabled { get; private set; }
    public bool isConnectedTo { get; private set; }

    /// <summary>The probe loop the exit control stops, or null once it ended.</summary>
    public Routine? probeLoop { get; private set; }

    /// <summary>True while a probe request has not come back.</summary>
    public bool ProbeInFlight { get; private set; }

    /// <summary>Probes started by this panel.</summary>
    public int ProbesStarted { get; private set; }

    protected override void OnStart()
    {
        if (!Prefs.HasKey(SoundPreferences.MusicVolumeKey)) Prefs.SetFloat(SoundPreferences.MusicVolumeKey, 1f);
        var volume = Prefs.GetFloat(SoundPreferences.MusicVolumeKey, 1f);
        audioSlider?.SetValueWithoutNotify(volume);
        if (playerSource != null) playerSource.Volume = volume;
        probeLoop = StartRoutine(ProbeLoop(), nameof(ProbeLoop));
    }

    /// <summary>
    /// Starts a probe and, while none has answered, tries again every 5 s. A probe still in flight is
    /// waited for rather than joined by another one, so slow answers never pile up requests.
    /// </summary>
    private IEnumerator ProbeLoop()
    {
        while (!isConnectedTo)
        {
            if (!ProbeInFlight) StartRoutine(Probe(), nameof(Probe));
            if (isConnectedTo) break;
            yield return Wait.Seconds(ProbeRetryInterval);
        }
        probeLoop = null;
    }

    private IEnumerator Probe()
    {
        ProbeInFlight = true;
        ProbesStarted++;
        Task<bool> request;
        try { request = StartProbe(); }
        catch (Exception e)
        {
            Log.Warning($"Internet probe could not start: {e.Message}");
            ProbeInFlight = false;
            yield break;
        }
        yield return Wait.Until(() => request.IsCompleted);
        ProbeInFlight = false;
        var answered = request.IsCompletedSuccessfully && request.GetAwaiter().GetResult();
        if (!answered)
        {
            isConnectedTo = false;
            yield break;
        }
        OnProbeAnswered();
    }

    private void OnProbeAnswered()
    {
        isConnectedTo = true;
        connectingPanel?.SetActive(false);
        audioPanel?.SetActive(true);
        if (!Prefs.HasKey(SoundPreferences.SpeechBubbleKey))
        {
            Prefs.SetInt(SoundPreferences.SpeechBubbleKey, 1);
            Schedule(nameof(openBubble), SpeechBubbleDelay);
        }
    }

    /// <summary>Opens the panel (player view when connected, else the connecting view) or closes it.</summary>
    public void enableOrDisablePlayer()
    {
        if (!isEnabled)
        {
            audioPanel?.SetActive(isConnectedTo);
            connectingPanel?.SetActive(!isConnectedTo);
            audioPlayerObject?.SetActive(true);
        }
        else audioPlayerObject?.SetActive(false);
        isEnabled = !isEnabled;
    }

    /// <summary>Stops the probe loop and hides the panel.</summary>
    public void exitButton()
    {
        StopRoutine(probeLoop);
        probeLoop = null;
        audioPlayerObject?.SetActive(false);
    }

    /// <summary>The volume slider moved.</summary>
    public void setVolume(float val)
    {
        Prefs.SetFloat(SoundPreferences.MusicVolumeKey, val);
        if (playerSource != null) playerSource.Volume = val;
    }

    /// <summary>Shows the hint bubble.</summary>
    public void openBubble() => audioSpeechBubble?.SetActive(true);

    static AudioPlayerManager() => Runtime.Resetting += ResetStatics;

    private static void ResetStatics() => StartProbe = DefaultProbe;
}
