/*
 * Holds the score of each loop as a LoopSpec and turns the scores into audio clips.
 * MusicController.Create asks for the collections, which first renders all the specs in parallel
 * through LoopSynth and then groups the finished clips by mood. Clips are cached by track name in
 * one dictionary, shared between threads under a lock, so later requests for a live clip are
 * lookups.
 */
using Velmora.Engine.Audio;
using static Velmora.Game.Foundation.Music.LoopSpec;

namespace Velmora.Game.Foundation.Music;

/// <summary>
/// The game's music, synthesised at start-up (the game ships no music files): calm loops for the menu,
/// grooves for slow driving, fast loops for speed and races, and a night loop that fits both calm moods.
/// Each track is made once per run.
/// </summary>
public static class ProceduralMusic
{
    /// <summary>
    /// Four chords fill the default eight bars twice. At 84 BPM a step lasts 60 / 84 / 4 = 0.179 s,
    /// so the 128 steps make a loop of about 22.9 s. MelodySteps stays 0, so only the arpeggio
    /// feeds the echo.
    /// </summary>
    public static readonly LoopSpec HarbourLights = new()
    {
        Name = "Harbour Lights", Bpm = 84, KeyNote = 57, Seed = 11,
        Progression = new Chord[] { new(0, true), new(-4, false), new(3, false), new(-2, false) },
        KickSteps = Steps(0, 8), KickLevel = 0.55f,
        HatSteps = OffBeats, HatLevel = 0.1f,
        BassSteps = Steps(0, 8), BassLevel = 0.35f, BassTone = 450f,
        PadLevel = 0.3f, PadTone = 1400f,
        ArpSteps = Eighths, ArpVoice = LeadVoice.Triangle, ArpLevel = 0.14f,
        EchoFeedback = 0.4f, EchoSteps = 3,
    };

    /// <summary>
    /// Bass notes last until the next start or the bar's end: steps 0, 3, 6, 10 give lengths 3, 3,
    /// 4, 6. The melody enters at bar index 2, the third bar.
    /// </summary>
    public static readonly LoopSpec MidnightRun = new()
    {
        Name = "Midnight Run", Bpm = 92, KeyNote = 54, Seed = 23,
        Progression = new Chord[] { new(0, true, true), new(-4, false, true), new(3, false), new(-2, false) },
        KickSteps = Steps(0, 10), KickLevel = 0.7f,
        SnareSteps = Steps(8), SnareLevel = 0.3f,
        HatSteps = Eighths, HatLevel = 0.08f,
        BassSteps = Steps(0, 3, 6, 10), BassLevel = 0.4f, BassTone = 380f,
        PadLevel = 0.28f, PadTone = 900f,
        MelodySteps = Steps(0, 3, 6, 8, 11, 14), MelodyVoice = LeadVoice.Square, MelodyLevel = 0.1f, MelodyFromBar = 2,
        EchoFeedback = 0.45f, EchoSteps = 6,
    };

    /// <summary>
    /// MinorKey is false so that the melody draws on the major pentatonic, matching the major home
    /// chord. BassOctaves alternates notes 38 and 50 over the first chord.
    /// </summary>
    public static readonly LoopSpec CoastRoad = new()
    {
        Name = "Coast Road", Bpm = 100, KeyNote = 50, Seed = 37, MinorKey = false,
        Progression = new Chord[] { new(0, false), new(-3, true), new(5, false), new(7, false) },
        KickSteps = Steps(0, 6, 8), KickLevel = 0.8f,
        SnareSteps = Backbeat, SnareLevel = 0.45f,
        HatSteps = Eighths, HatLevel = 0.14f,
        BassSteps = Eighths, BassOctaves = true, BassLevel = 0.38f, BassTone = 650f,
        PadLevel = 0.16f, PadTone = 1600f,
        ArpSteps = Steps(0, 3, 6, 8, 11, 14), ArpVoice = LeadVoice.Triangle, ArpLevel = 0.13f,
        MelodySteps = Steps(0, 4, 6, 10, 12), MelodyVoice = LeadVoice.Triangle, MelodyLevel = 0.12f,
        EchoFeedback = 0.3f,
    };

    /// <summary>
    /// Pad level is shared among a chord's notes: 0.2 / 4 = 0.05 each in the sevenths, 0.2 / 3 =
    /// 0.067 in the last chord.
    /// </summary>
    public static readonly LoopSpec SideStreets = new()
    {
        Name = "Side Streets", Bpm = 96, KeyNote = 48, Seed = 41, MinorKey = false,
        Progression = new Chord[] { new(0, false, true), new(-3, true, true), new(5, false, true), new(7, false) },
        KickSteps = Steps(0, 7, 8), KickLevel = 0.8f,
        SnareSteps = Backbeat, SnareLevel = 0.4f,
        HatSteps = EveryStep, HatLevel = 0.09f,
        BassSteps = Steps(0, 3, 8, 11), BassLevel = 0.42f, BassTone = 520f,
        PadLevel = 0.2f, PadTone = 1200f,
        MelodySteps = Steps(0, 2, 6, 9, 12), MelodyVoice = LeadVoice.Square, MelodyLevel = 0.1f,
        EchoFeedback = 0.25f,
    };

    /// <summary>
    /// An open hat replaces the closed one on its step, so EveryStep sounds closed only outside the
    /// off-beats.
    /// </summary>
    public static readonly LoopSpec Redline = new()
    {
        Name = "Redline", Bpm = 128, KeyNote = 52, Seed = 53,
        Progression = new Chord[] { new(0, true), new(-4, false), new(-2, false), new(-5, false) },
        KickSteps = FourOnTheFloor, KickLevel = 0.95f,
        SnareSteps = Backbeat, SnareLevel = 0.55f,
        HatSteps = EveryStep, OpenHatSteps = OffBeats, HatLevel = 0.13f,
        BassSteps = EveryStep, BassOctaves = true, BassLevel = 0.4f, BassTone = 900f,
        PadLevel = 0.12f, PadTone = 2200f,
        ArpSteps = EveryStep, ArpVoice = LeadVoice.Saw, ArpLevel = 0.1f,
        EchoFeedback = 0.2f, EchoSteps = 3,
    };

    /// <summary>
    /// Eight arpeggio steps over three chord notes play the triad, the triad an octave up, then its
    /// first two notes again; the count restarts each bar.
    /// </summary>
    public static readonly LoopSpec Overdrive = new()
    {
        Name = "Overdrive", Bpm = 140, KeyNote = 55, Seed = 67,
        Progression = new Chord[] { new(0, true), new(-4, false), new(3, false), new(-2, false) },
        KickSteps = Steps(0, 4, 8, 12, 14), KickLevel = 0.95f,
        SnareSteps = Backbeat, SnareLevel = 0.6f,
        HatSteps = Eighths, OpenHatSteps = Steps(6, 14), HatLevel = 0.15f,
        BassSteps = EveryStep, BassLevel = 0.42f, BassTone = 1100f,
        PadLevel = 0.1f, PadTone = 2500f,
        ArpSteps = Eighths, ArpVoice = LeadVoice.Square, ArpLevel = 0.1f,
        MelodySteps = Steps(0, 3, 6, 10, 12), MelodyVoice = LeadVoice.Saw, MelodyLevel = 0.09f,
        EchoFeedback = 0.22f,
    };

    /// <summary>
    /// Must stay below the specs: static initialisers run in textual order, and placed above them
    /// this would capture nulls.
    /// </summary>
    public static IReadOnlyList<LoopSpec> All { get; } = new[] { HarbourLights, MidnightRun, CoastRoad, SideStreets, Redline, Overdrive };

    /// <summary>
    /// Keyed by name alone, so names must be unique; a second spec with the same name would get the
    /// first one's clip.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>The track as a clip, made on first use.</summary>
    public static AudioClip Track(LoopSpec spec)
    {
        lock (Gate)
        {
            // A clip that is no longer alive counts as missing and is rendered again.
            if (Made.TryGetValue(spec.Name, out var clip) && clip.IsAlive) return clip;
        }
        // Rendered outside the lock, otherwise Prepare's workers would wait for each other. The
        // rate must be the one LoopSynth rendered with, or pitch and tempo shift.
        var made = AudioClip.FromSamples(spec.Name, LoopSynth.Render(spec), 1, LoopSynth.SampleRate);
        lock (Gate)
        {
            // The indexer replaces a dead clip's entry, where Add would throw on the existing key.
            Made[spec.Name] = made;
        }
        return made;
    }

    /// <summary>Makes every track on worker threads (start-up does this before the first one is needed).</summary>
    public static void Prepare() => Parallel.ForEach(All, spec => Track(spec));

    /// <summary>
    /// The collections by "GameMusicType": 0 the full set, 1 the night set (the night loop in the calm
    /// moods, the harder loop for speed).
    /// </summary>
    public static MusicCollection[] Collections()
    {
        // Blocks until all tracks are rendered, so the Track calls below find them cached. The
        // array order is the contract: MusicController indexes it with the remote value.
        Prepare();
        return new[]
        {
            new MusicCollection
            {
                menuMusic = new[] { Track(HarbourLights), Track(MidnightRun) },
                slowPacedDrivingMusic = new[] { Track(CoastRoad), Track(SideStreets), Track(MidnightRun) },
                fastPacedDrivingMusic = new[] { Track(Redline), Track(Overdrive) },
            },
            new MusicCollection
            {
                menuMusic = new[] { Track(MidnightRun) },
                slowPacedDrivingMusic = new[] { Track(MidnightRun), Track(SideStreets) },
                fastPacedDrivingMusic = new[] { Track(Overdrive) },
            },
        };
    }

    /// <summary>The single track looped everywhere when no collection is chosen.</summary>
    public static AudioClip SingleTrack() => Track(CoastRoad);
}
