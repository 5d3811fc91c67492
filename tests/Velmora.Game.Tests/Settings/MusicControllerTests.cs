/*
 * Checks the background music player: which mood it picks, how it fades between its two audio
 * sources, and how it is switched off and on. StartPlayer prepares the saved settings, runs the
 * start-up and builds the player, EnterGame then binds a fake car, and the tests change the speed
 * or the scene and step simulated time. IsMenuOrNot.IsMenu is static and steers both the mood and
 * the binding, so it has to be set before the step or call that reads it. One frame length is
 * passed to each run, which fixes the frames on which checks and fades fall.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Foundation;
using State = Velmora.Game.Foundation.MusicController.MusicState;

namespace Velmora.Game.Tests.Settings;

public class MusicControllerTests : SettingsTest
{
    /// <summary>
    /// At 30 s these clips outlast the timed runs below, so a change of track comes from a mood
    /// change. Tests that need a track to end make a shorter clip.
    /// </summary>
    private readonly AudioClip _menu = Clips.Of("menu", 30f);
    private readonly AudioClip _slow = Clips.Of("slow", 30f);
    private readonly AudioClip _fast = Clips.Of("fast", 30f);

    /// <summary>
    /// With a single clip per mood the choice of track is fixed, so a test can tell the mood from
    /// the clip that plays.
    /// </summary>
    private MusicCollection[] OneOfEach() => new[]
    {
        new MusicCollection { menuMusic = new[] { _menu }, slowPacedDrivingMusic = new[] { _slow }, fastPacedDrivingMusic = new[] { _fast } },
    };

    /// <summary>The configuration active with the given "GameMusicType" and a player built as a scene builds it.</summary>
    private MusicController StartPlayer(string? musicType, MusicCollection[]? collections = null, AudioClip? single = null)
    {
        // The music type is stored before the start-up runs, because the configuration is taken up
        // there. "0" selects the first collection; null leaves the value unset, and the player
        // then uses its single track.
        if (musicType != null) ActivatedInEarlierRun(("GameMusicType", musicType));
        StartUpUntilActivated();
        var player = BuildPlayer(collections ?? OneOfEach(), single);
        // The gate opens 0.5 s after it first sees the activation.
        Runtime.RunSeconds(0.6, 0.05f);
        return player;
    }

    private static MusicController BuildPlayer(MusicCollection[] collections, AudioClip? single)
    {
        // The sources, the single track and the collections are assigned while activation is held
        // back, so the player finds them when it starts. The single track is simply the clip
        // already on the first source.
        using var _ = Runtime.DeferActivation();
        var o = new SceneObject("MusicManager");
        var player = o.AddComponent<MusicController>();
        player.audioSource1 = o.AddComponent<AudioSource>();
        player.audioSource2 = o.AddComponent<AudioSource>();
        player.audioSource1.Clip = single;
        player.musicCollections = collections;
        return player;
    }

    /// <summary>Puts the player in the game scene with the own car bound.</summary>
    private static (FakeDriver Driver, FakeRace Race, FakeSceneHub Hub) EnterGame(MusicController player, bool withRace = true)
    {
        // The order matters: Init binds nothing in the menu, so the flag is cleared first, and the
        // driver and the hub must exist before Init looks for them.
        IsMenuOrNot.IsMenu = false;
        var driver = new FakeDriver();
        var race = new FakeRace();
        var car = new SceneObject("car").AddComponent<FakeCar>();
        car.carDriver = driver;
        var hub = FakeSceneHub.Create(car, withRace ? race : null);
        player.Init();
        return (driver, race, hub);
    }

    // ---- moods ----

    public static TheoryData<bool, bool, bool, bool, bool, float, State> Moods => new()
    {
        // menu, car bound, race manager, race started, event, speed -> mood
        { true, false, false, false, false, 0f, State.Menu },
        { true, true, true, true, true, 200f, State.Menu },
        { false, false, true, true, true, 200f, State.None },
        { false, true, true, false, false, 0f, State.SlowDriving },
        { false, true, true, false, false, 100f, State.SlowDriving },
        { false, true, true, false, false, 100.5f, State.FastDriving },
        { false, true, true, true, false, 0f, State.FastDriving },
        { false, true, false, true, false, 0f, State.SlowDriving },
        { false, true, false, false, true, 0f, State.FastDriving },
    };

    [Theory]
    [MemberData(nameof(Moods))]
    public void The_mood_follows_the_scene_the_race_the_event_and_the_speed(
        bool menu, bool bound, bool hasRace, bool raceStarted, bool eventActive, float speed, State expected)
    {
        // The menu flag is off while the car is bound and gets its real value only afterwards.
        // That makes the row with a bound car in the menu possible, which Init would otherwise
        // prevent.
        IsMenuOrNot.IsMenu = false;
        var player = StartPlayer("0");
        var driver = new FakeDriver { carSpeed = speed };
        var car = new SceneObject("car").AddComponent<FakeCar>();
        car.carDriver = driver;
        var hub = FakeSceneHub.Create(car, hasRace ? new FakeRace { raceStarted = raceStarted } : null);
        hub.isEventActive = eventActive;
        if (bound) player.Init();
        IsMenuOrNot.IsMenu = menu;

        Assert.Equal(expected, player.MoodNow());
    }

    [Fact]
    public void Init_binds_nothing_in_the_menu_or_with_the_single_track()
    {
        // The scene is a game scene with a car in it, so only the type "-1", the single track, can
        // keep Init from binding.
        var player = StartPlayer("-1", single: _menu);
        IsMenuOrNot.IsMenu = false;
        var car = new SceneObject("car").AddComponent<FakeCar>();
        FakeSceneHub.Create(car);
        player.Init();
        Assert.Null(player.carReferences);
    }

    [Fact]
    public void A_menu_scene_load_unbinds_the_car()
    {
        // The menu flag is set by the scene's own builder, so it changes as part of the load, as
        // the player sees it in a real change of scene.
        Scenes.Register("menu-test", () => IsMenuOrNot.IsMenu = true);
        var player = StartPlayer("0");
        EnterGame(player);
        Assert.NotNull(player.carReferences);
        Assert.NotNull(player.carDriver);
        Assert.NotNull(player.raceManager);

        Scenes.Load("menu-test");
        Assert.Null(player.carReferences);
        Assert.Null(player.carDriver);
        Assert.Null(player.raceManager);
    }

    // ---- playing and fading ----

    [Fact]
    public void The_menu_track_starts_on_the_first_source_once_the_gate_opens()
    {
        IsMenuOrNot.IsMenu = true;
        // The steps of StartPlayer are repeated here because it runs past the gate. Two runs of
        // 0.3 s put one look before the 0.5 s and one after.
        ActivatedInEarlierRun(("GameMusicType", "0"));
        StartUpUntilActivated();
        var player = BuildPlayer(OneOfEach(), null);
        Runtime.RunSeconds(0.3, 0.05f);
        Assert.False(player.audioSource1!.IsPlaying);

        Runtime.RunSeconds(0.3, 0.05f);
        Assert.True(player.audioSource1.IsPlaying);
        Assert.Same(_menu, player.audioSource1.Clip);
        Assert.False(player.audioSource2!.IsPlaying);
        Assert.Equal(State.Menu, player.currentMusicState);
        Assert.True(IsMenuOrNot.IsMusicPlaying);
    }

    [Fact]
    public void Each_mood_change_cross_fades_to_the_other_source_and_leaves_only_it_playing()
    {
        IsMenuOrNot.IsMenu = true;
        var player = StartPlayer("0");
        var first = player.audioSource1!;
        var second = player.audioSource2!;
        Assert.Same(first, player.activeAudioSource);

        var (driver, _, _) = EnterGame(player);
        // 150 is above the limit of 100, so the next mood check finds fast driving and starts the
        // fade.
        driver.carSpeed = 150f;
        Runtime.RunUntil(() => player.isFading, 100, 0.05f);
        Assert.Same(_fast, second.Clip);
        Assert.True(second.IsPlaying);

        // Half way through the 0.8 s both sources play at about half the old volume.
        Runtime.RunSeconds(0.4, 0.05f);
        Assert.InRange(first.Volume, 0.4f, 0.6f);
        Assert.InRange(second.Volume, 0.4f, 0.6f);
        Assert.InRange(first.Volume + second.Volume, 0.99f, 1.01f);

        // Together with the 0.4 s above this makes 0.9 s, just past the end of the 0.8 s fade.
        Runtime.RunSeconds(0.5, 0.05f);
        Assert.False(player.isFading);
        Assert.Same(second, player.activeAudioSource);
        Assert.True(second.IsPlaying);
        Assert.Equal(1f, second.Volume);
        Assert.False(first.IsPlaying);
        Assert.Equal(0f, first.Volume);
        Assert.Equal(State.FastDriving, player.currentMusicState);

        // At or below 100 km/h the music goes back to slow, onto the first source.
        driver.carSpeed = 100f;
        // The 2.0 s cover the wait for the next mood check as well as the fade that follows it.
        Runtime.RunSeconds(2.0, 0.05f);
        Assert.Equal(State.SlowDriving, player.currentMusicState);
        Assert.Same(first, player.activeAudioSource);
        Assert.Same(_slow, first.Clip);
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void The_fade_keeps_the_old_tracks_volume()
    {
        IsMenuOrNot.IsMenu = true;
        var player = StartPlayer("0");
        // The volume is lowered before the fade begins. The new source must rise to this 0.6 and
        // not to full volume, or a fade would undo a quieter setting.
        player.audioSource1!.Volume = 0.6f;
        var (driver, _, _) = EnterGame(player);
        driver.carSpeed = 150f;
        Runtime.RunSeconds(2.0, 0.05f);
        Assert.Same(player.audioSource2, player.activeAudioSource);
        Assert.Equal(0.6f, player.audioSource2!.Volume, 3);
    }

    [Fact]
    public void A_track_that_ends_is_followed_by_another_of_the_same_mood_without_a_fade()
    {
        IsMenuOrNot.IsMenu = true;
        var shortOne = Clips.Of("short", 1.5f);
        var player = StartPlayer("0", new[] { new MusicCollection { menuMusic = new[] { shortOne } } });
        var first = player.audioSource1!;
        Assert.True(first.IsPlaying);

        // A restart is seen as a frame that begins with the source stopped and ends with it
        // playing, so the short gap between two tracks has to be visible. Sixty frames make 3 s,
        // twice the length of the clip. It is the only clip of its mood, so it follows itself.
        var restarted = false;
        for (var i = 0; i < 60 && !restarted; i++)
        {
            var wasPlaying = first.IsPlaying;
            Runtime.Step(0.05f);
            Assert.False(player.isFading);
            restarted = !wasPlaying && first.IsPlaying;
        }
        Assert.True(restarted);
        Assert.Same(first, player.activeAudioSource);
        Assert.False(player.audioSource2!.IsPlaying);
    }

    /// <summary>
    /// The mood goes from menu to fast, and then to slow while the fade to the fast track is still
    /// running. The fade isn't broken off: the new mood is only recorded, and it decides which
    /// track comes next.
    /// </summary>
    [Fact]
    public void A_mood_change_during_a_fade_is_recorded_and_the_next_track_comes_from_it()
    {
        IsMenuOrNot.IsMenu = true;
        var fastShort = Clips.Of("fast-short", 3f);
        var collection = new MusicCollection { menuMusic = new[] { _menu }, slowPacedDrivingMusic = new[] { _slow }, fastPacedDrivingMusic = new[] { fastShort } };
        var player = StartPlayer("0", new[] { collection });
        var (driver, _, _) = EnterGame(player);
        driver.carSpeed = 150f;
        // Quarter-second frames: the fade's last step falls on the same frame as the next check, after it.
        Runtime.RunUntil(() => player.isFading, 100, 0.25f);
        driver.carSpeed = 20f;
        Runtime.RunUntil(() => !player.isFading, 100, 0.25f);

        // The recorded mood and the track now differ on purpose. Because slow is already recorded,
        // later checks see no change and start no second fade, and the fast track plays to its
        // end.
        Assert.Equal(State.SlowDriving, player.currentMusicState);
        Assert.Same(fastShort, player.activeAudioSource!.Clip);
        Assert.True(player.activeAudioSource.IsPlaying);

        // When the 3 s clip runs out, the slow track follows on the same source, so the first
        // source stays silent.
        Runtime.RunUntil(() => player.activeAudioSource.Clip == _slow && player.activeAudioSource.IsPlaying, 100, 0.25f);
        Assert.Same(player.audioSource2, player.activeAudioSource);
        Assert.False(player.audioSource1!.IsPlaying);
    }

    /// <summary>
    /// There is one collection, at index 0, so 3 lies past the end and -2 below the start. Neither
    /// may raise an error, and -1 isn't among them because it means the single track.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("-2")]
    public void An_unknown_collection_gives_silence(string musicType)
    {
        IsMenuOrNot.IsMenu = true;
        var player = StartPlayer(musicType);
        Runtime.RunSeconds(3, 0.1f);
        Assert.False(player.audioSource1!.IsPlaying);
        Assert.False(player.audioSource2!.IsPlaying);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void An_empty_mood_gives_silence_until_a_mood_with_tracks()
    {
        IsMenuOrNot.IsMenu = true;
        // This collection has no menu music, so the player has nothing to play until the mood
        // changes.
        var player = StartPlayer("0", new[] { new MusicCollection { slowPacedDrivingMusic = new[] { _slow } } });
        Runtime.RunSeconds(2, 0.1f);
        Assert.False(player.audioSource1!.IsPlaying);

        // The fake car stands still and no race has started, so the mood becomes slow driving.
        // Nothing was playing that could be faded out, so the track starts on the first source.
        EnterGame(player);
        Runtime.RunSeconds(1.1, 0.1f);
        Assert.True(player.audioSource1.IsPlaying);
        Assert.Same(_slow, player.audioSource1.Clip);
    }

    [Fact]
    public void The_single_track_loops_in_every_scene_and_ignores_the_driving()
    {
        Scenes.Register("world-test", () => IsMenuOrNot.IsMenu = false);
        // The clip lasts 1 s and the run below 3 s, so the source can still be playing only
        // because it loops.
        var single = Clips.Of("single", 1f);
        var player = StartPlayer(null, single: single);
        var source = player.audioSource1!;
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);
        // No mood check runs for the single track, which is why the speed of 200 below changes
        // nothing and the mood stays None.
        Assert.Null(player.MusicCheck);

        Scenes.Load("world-test");
        var (driver, _, _) = EnterGame(player);
        driver.carSpeed = 200f;
        Runtime.RunSeconds(3, 0.05f);
        Assert.True(player.IsAlive);
        Assert.True(source.IsPlaying);
        Assert.Same(single, source.Clip);
        Assert.False(player.audioSource2!.IsPlaying);
        Assert.Equal(State.None, player.currentMusicState);
    }

    [Fact]
    public void A_second_player_destroys_itself()
    {
        var player = StartPlayer("0");
        // The copy is built while the first player is alive. It gives way on its first frame, and
        // Instance keeps pointing to the first.
        var copy = BuildPlayer(OneOfEach(), null);
        Runtime.Step(0.05f);
        Assert.Same(player, MusicController.Instance);
        Assert.False(copy.IsAlive);
    }

    // ---- switching off and on ----

    [Fact]
    public void Switching_the_player_off_stops_both_sources_and_on_starts_again_from_the_gate()
    {
        IsMenuOrNot.IsMenu = true;
        var player = StartPlayer("0");
        var (driver, _, _) = EnterGame(player);
        driver.carSpeed = 150f;
        Runtime.RunUntil(() => player.isFading, 100, 0.05f);
        // One more frame puts the test inside the fade, with both sources playing, which is the
        // state where switching off has the most to clean up.
        Runtime.Step(0.05f);
        Assert.True(player.audioSource1!.IsPlaying && player.audioSource2!.IsPlaying);

        player.Object.SetActive(false);
        Assert.False(player.audioSource1.IsPlaying);
        Assert.False(player.audioSource2!.IsPlaying);
        Assert.False(IsMenuOrNot.IsMusicPlaying);
        Assert.Null(player.MusicCheck);
        Assert.False(player.isFading);

        // Switched on again: a new mood check starts the track of the mood at once.
        player.Object.SetActive(true);
        // A single frame of 0.05 s is enough, so the 0.5 s wait at the gate isn't served again.
        // The car is still bound at 150, hence the fast track.
        Runtime.Step(0.05f);
        Assert.NotNull(player.MusicCheck);
        Assert.True(player.activeAudioSource!.IsPlaying);
        Assert.Same(_fast, player.activeAudioSource.Clip);
        Assert.True(IsMenuOrNot.IsMusicPlaying);
    }

    [Fact]
    public void The_settings_toggle_follows_and_saves_musicBackground()
    {
        IsMenuOrNot.IsMenu = true;
        // The saved 0 must be there before the toggle starts, since it switches the player off
        // from that value.
        Prefs.SetInt("musicBackground", 0);
        var player = StartPlayer("0");
        var toggle = new SceneObject("settings").AddComponent<backgroundMusic>();
        Runtime.Step(0.05f);
        Assert.False(player.Object.ActiveSelf);
        Assert.False(player.audioSource1!.IsPlaying);

        // SetPlaybackStatus(false) lifts a temporary stop, but it doesn't override the saved 0, so
        // the player stays off here. Further down, with 1 saved, the same call switches it on
        // again.
        toggle.SetPlaybackStatus(false);
        Assert.False(player.Object.ActiveSelf);

        toggle.SetBackgroundMusic(true);
        Assert.Equal(1, Prefs.GetInt("musicBackground"));
        Runtime.Step(0.05f);
        Assert.True(player.audioSource1.IsPlaying);

        toggle.SetPlaybackStatus(true);
        Assert.False(player.Object.ActiveSelf);
        toggle.SetPlaybackStatus(false);
        Assert.True(player.Object.ActiveSelf);

        toggle.SetBackgroundMusic(false);
        Assert.Equal(0, Prefs.GetInt("musicBackground"));
        Assert.False(player.audioSource1.IsPlaying);
    }

    [Fact]
    public void The_settings_toggle_without_a_player_warns_and_saves_nothing()
    {
        var toggle = new SceneObject("settings").AddComponent<backgroundMusic>();
        Runtime.Step(0.05f);
        Assert.Contains(Logs.Warnings, w => w == "MusicManager object not found!");

        // Without a player the choice isn't stored either, so the key stays absent.
        toggle.SetBackgroundMusic(false);
        Assert.False(Prefs.HasKey("musicBackground"));
    }
}
