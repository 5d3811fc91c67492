/*
 * Checks the music that is generated in code: the rendered tracks themselves, and the player that
 * MusicController.Create builds with tracks in place.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Foundation.Music;

namespace Velmora.Game.Tests.Settings;

public class ProceduralMusicTests : SettingsTest
{
    [Fact]
    public void Every_track_is_a_distinct_unclipped_loop_of_whole_bars()
    {
        var rendered = new List<float[]>();
        foreach (var spec in ProceduralMusic.All)
        {
            var samples = ProceduralMusic.Track(spec).Samples;
            // A bar has four beats of 60 / Bpm seconds, so 8 bars at 120 would last 16 s. A length
            // off by part of a bar would make the loop stumble.
            var bars = spec.Bars * 4 * 60f / spec.Bpm;
            Assert.Equal(bars, samples.Length / (float)LoopSynth.SampleRate, 2);
            Assert.All(samples, s => Assert.InRange(s, -0.81f, 0.81f));
            // The lower bound on the mean level catches a track that is nearly silent, which the
            // peak check above would let through.
            var rms = Math.Sqrt(samples.Average(s => (double)s * s));
            Assert.InRange(rms, 0.08, 0.5);
            rendered.Add(samples);
        }
        for (var a = 0; a < rendered.Count; a++)
            for (var b = a + 1; b < rendered.Count; b++)
                Assert.False(rendered[a].Length == rendered[b].Length && rendered[a].AsSpan().SequenceEqual(rendered[b]));
        // Made once per run, and the same notes every time.
        Assert.Same(ProceduralMusic.Track(ProceduralMusic.Redline), ProceduralMusic.Track(ProceduralMusic.Redline));
        // This renders afresh, past the stored clip. Index 4 relies on Redline being fifth in
        // ProceduralMusic.All.
        Assert.True(LoopSynth.Render(ProceduralMusic.Redline).AsSpan().SequenceEqual(rendered[4]));
    }

    [Fact]
    public void The_built_player_has_tracks_for_every_mood_and_a_single_track()
    {
        var player = MusicController.Create();
        Assert.Equal(SceneTags.MusicManager, player.Object.Tag);
        Assert.Same(player, MusicController.Instance);
        Assert.NotNull(player.audioSource1!.Clip);
        // Cross-fading needs two separate sources.
        Assert.NotSame(player.audioSource1, player.audioSource2);
        Assert.All(player.musicCollections, c =>
        {
            Assert.NotEmpty(c.menuMusic);
            Assert.NotEmpty(c.slowPacedDrivingMusic);
            Assert.NotEmpty(c.fastPacedDrivingMusic);
        });
        // In the persistent scene the player outlives scene loads.
        Assert.Equal(Scenes.Persistent, player.Object.Scene);
    }
}
