/*
 * Drives the audio player's connection probes, panel views and volume slider on stepped time. The
 * static probe starter is replaced by one that hands out unfinished tasks, so a test decides when
 * each probe ends and with what result; some tests install their own starter before building a
 * panel. After a task is completed, the runtime must be stepped before the manager's new state can
 * be checked.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Settings;

public class AudioPlayerManagerTests : SettingsTest
{
    /// <summary>Probes the test answers by hand.</summary>
    private readonly List<TaskCompletionSource<bool>> _probes = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so the list starts empty and its index matches
    /// the order in which that test's probes began.
    /// </summary>
    public AudioPlayerManagerTests()
    {
        AudioPlayerManager.StartProbe = () =>
        {
            var probe = new TaskCompletionSource<bool>();
            _probes.Add(probe);
            return probe.Task;
        };
    }

    private sealed record Panel(AudioPlayerManager Manager, SceneObject Window, SceneObject Player, SceneObject Connecting, SceneObject Bubble, Slider Slider);

    private static Panel BuildPanel()
    {
        // Activation is held back until this method returns, so the manager has its panels and
        // slider assigned before it starts.
        using var _ = Runtime.DeferActivation();
        var canvas = UiFactory.Canvas();
        var window = new SceneObject("audio player", canvas.Transform);
        var player = new SceneObject("player view", window.Transform);
        var connecting = new SceneObject("connecting", window.Transform);
        var bubble = new SceneObject("bubble", canvas.Transform);
        bubble.SetActive(false);
        window.SetActive(false);
        var slider = UiFactory.Slider(canvas.Transform, 0, 1, 0.3f);
        var manager = new SceneObject("AudioPlayerManager").AddComponent<AudioPlayerManager>();
        manager.audioPlayerObject = window;
        manager.audioPanel = player;
        manager.connectingPanel = connecting;
        manager.audioSpeechBubble = bubble;
        manager.audioSlider = slider;
        // Links slider moves to the manager; the volume test depends on this to have a new value
        // saved.
        slider.ValueChanged.Add(manager.setVolume);
        return new Panel(manager, window, player, connecting, bubble, slider);
    }

    [Fact]
    public void A_slow_probe_is_waited_for_and_never_joined_by_a_second_one()
    {
        var panel = BuildPanel();
        Runtime.Step(0.1f);
        Assert.Single(_probes);

        // The page takes 12 s to fail: the 5 s and 10 s retries find the probe still in flight.
        Runtime.RunSeconds(11.9, 0.1f);
        Assert.Single(_probes);
        Assert.True(panel.Manager.ProbeInFlight);

        _probes[0].SetResult(false);
        Runtime.Step(0.1f);
        Assert.False(panel.Manager.ProbeInFlight);
        Assert.False(panel.Manager.isConnectedTo);
        Assert.Single(_probes);

        // The next retry (at 15 s) starts the second probe.
        Runtime.RunSeconds(3.1, 0.1f);
        // 12.0 + 0.1 + 3.1 gives 15.2 s, just past the 15 s retry.
        Assert.Equal(2, _probes.Count);

        _probes[1].SetResult(true);
        Runtime.Step(0.1f);
        Assert.True(panel.Manager.isConnectedTo);
        Runtime.RunSeconds(20, 0.1f);
        // Twenty seconds cover four retry periods, so an unchanged count shows that success ended
        // the loop.
        Assert.Equal(2, _probes.Count);
        Assert.Null(panel.Manager.probeLoop);
    }

    [Fact]
    public void Failed_probes_are_retried_every_five_seconds()
    {
        var panel = BuildPanel();
        Runtime.Step(0.1f);
        for (var expected = 1; expected <= 3; expected++)
        {
            // Passes begin at about 0.1, 5.1 and 10.1 s; failing the newest probe and waiting five
            // seconds must have produced one more by the next pass.
            Assert.Equal(expected, _probes.Count);
            _probes[^1].SetResult(false);
            Runtime.RunSeconds(5, 0.1f);
        }
        Assert.True(panel.Connecting.ActiveSelf);
    }

    [Fact]
    public void A_probe_that_throws_or_faults_counts_as_unanswered()
    {
        var calls = 0;
        AudioPlayerManager.StartProbe = () =>
        {
            calls++;
            // The first call throws before any task exists, while the second returns a faulted
            // task, so both ways of failing are covered. The second call happens only if the loop
            // survived the first.
            if (calls == 1) throw new InvalidOperationException("no network stack");
            return Task.FromException<bool>(new HttpRequestException("refused"));
        };
        var panel = BuildPanel();
        Runtime.RunSeconds(5.3, 0.1f);
        Assert.Equal(2, calls);
        Assert.False(panel.Manager.isConnectedTo);
        Assert.False(panel.Manager.ProbeInFlight);
    }

    [Fact]
    public void The_first_answer_opens_the_player_view_and_schedules_the_hint_once()
    {
        var panel = BuildPanel();
        Runtime.Step(0.1f);
        _probes[0].SetResult(true);
        Runtime.Step(0.1f);

        Assert.True(panel.Manager.isConnectedTo);
        Assert.True(panel.Player.ActiveSelf);
        Assert.False(panel.Connecting.ActiveSelf);
        // The flag is saved when the hint is scheduled, well before the bubble appears, and it is
        // what holds the hint back after the restart below.
        Assert.Equal(1, Prefs.GetInt("SpeechBubble"));

        // The two runs bracket the delay: still hidden after 24.8 s, visible by 25.1 s.
        Runtime.RunSeconds(24.8, 0.1f);
        Assert.False(panel.Bubble.ActiveSelf);
        Runtime.RunSeconds(0.3, 0.1f);
        Assert.True(panel.Bubble.ActiveSelf);

        // Another game scene later: the hint is not scheduled again.
        Restart();
        AudioPlayerManager.StartProbe = () => Task.FromResult(true);
        var again = BuildPanel();
        // Runs past the hint's delay of about 25 s, so a bubble scheduled again would be showing
        // by now.
        Runtime.RunSeconds(30, 0.1f);
        Assert.True(again.Manager.isConnectedTo);
        Assert.False(again.Bubble.ActiveSelf);
    }

    [Fact]
    public void The_panel_shows_the_connecting_view_until_connected_and_the_exit_stops_the_retries()
    {
        var panel = BuildPanel();
        Runtime.Step(0.1f);

        panel.Manager.enableOrDisablePlayer();
        Assert.True(panel.Window.ActiveSelf);
        Assert.True(panel.Connecting.ActiveSelf);
        Assert.False(panel.Player.ActiveSelf);
        Assert.True(panel.Manager.isEnabled);

        // The same call toggles the window, so the second one closes it.
        panel.Manager.enableOrDisablePlayer();
        Assert.False(panel.Window.ActiveSelf);
        Assert.False(panel.Manager.isEnabled);

        panel.Manager.exitButton();
        // The probe is still pending at exit. Its failure would otherwise lead to a retry within
        // five seconds, yet 20 s pass with no second probe.
        _probes[0].SetResult(false);
        Runtime.RunSeconds(20, 0.1f);
        Assert.Single(_probes);
        Assert.False(panel.Window.ActiveSelf);
    }

    [Fact]
    public void The_volume_slider_starts_at_the_saved_value_and_saves_each_move()
    {
        var panel = BuildPanel();
        Runtime.Step(0.1f);
        Assert.Equal(1f, Prefs.GetFloat("musicVolume"));
        // The slider was built at 0.3, so a value of 1 shows that the manager overwrote it on
        // start.
        Assert.Equal(1f, panel.Slider.Value);

        // Setting the value raises the change event, which reaches setVolume and stores 0.25
        // without a separate save step.
        panel.Slider.Value = 0.25f;
        Assert.Equal(0.25f, Prefs.GetFloat("musicVolume"));

        Restart();
        AudioPlayerManager.StartProbe = () => Task.FromResult(false);
        var again = BuildPanel();
        Runtime.Step(0.1f);
        Assert.Equal(0.25f, again.Slider.Value);
    }
}
