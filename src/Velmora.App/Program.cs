/*
 * Starts the game from the command line: Main reads the options, lets the services configure
 * themselves, loads one scene and hands the thread to RaylibHost.Run, whose result becomes the
 * exit code. RegisterScenes has to run before Resolve and Listing, because both look names up
 * among the registered scenes. The HostOptions object is shared with the scripted button presses,
 * which go on changing it while the host runs. Listing sorts the registered names into groups by
 * comparing them with the sample and panel catalogues.
 */
using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Game.Composition;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Samples;

namespace Velmora.App;

public static class Program
{
    public const string ListScenes = "list";

    /// <summary>
    /// Returns 0 after printing the help or the scene list, 2 for settings or a scene name it
    /// cannot use, and otherwise the host's own code.
    /// </summary>
    public static int Main(string[] args)
    {
        var startup = StartupTimes.Begin();
        var options = new HostOptions();
        string? scene = null;
        string[] presses = Array.Empty<string>();
        string? teleport = null;
        var list = false;
        string? recordAudio = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An option that needs a value matches only when another argument follows it. One left
            // without its value, or an argument unknown here, falls through the switch and is
            // passed over without a message. Cases that take a value also move i past it, so the
            // value is not read as an option in turn.
            switch (args[i])
            {
                // A count that is not a whole number fails the guard, so options.Frames keeps its
                // default.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n):
                    options.Frames = n; i++; break;
                case "--screenshot" when i + 1 < args.Length:
                    options.ScreenshotPath = args[++i]; break;
                // The guard keeps the next option from being taken as a scene name: in "--scene
                // --frames 5" this case is refused, the bare "--scene" case below asks for the
                // list, and "--frames 5" is still read. This case must therefore stay above the
                // bare one.
                case "--scene" when i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    scene = args[++i]; break;
                case "--press" when i + 1 < args.Length:
                    // "a, b,,c" becomes the three steps a, b and c. The comma always separates, so
                    // no step can contain one.
                    presses = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--until" when i + 1 < args.Length:
                    options.QuitWhen = QuitOnceShown(args[++i]); break;
                case "--teleport" when i + 1 < args.Length:
                    teleport = args[++i]; break;
                case "--scene":
                    list = true; break;
                case "--record-audio" when i + 1 < args.Length:
                    recordAudio = args[++i]; break;
                // These values are only stepped over here, as the Configure calls after the loop
                // get the whole args array. Without the step, a value spelled like an option, such
                // as "--help", would act as one.
                case "--data-dir" or RoomsPortOption.Option when i + 1 < args.Length:
                case "--decal-server" when i + 1 < args.Length:
                    i++; break;
                case "--scripts-host" when i + 1 < args.Length:
                    UseScriptsHost(args[++i]); break;
                case "--help" or "-h":
                    Console.WriteLine("velmora [--frames N] [--screenshot FILE.png] [--scene NAME|list] [--press BUTTON,...] [--teleport PLACE|raceN] [--until OBJECT] [--data-dir DIR] [--rooms-port N] [--scripts-host HOST[:PORT]] [--record-audio FILE.wav] [--remote-config FILE] [--ads KEY=VALUE,...] [--decal-server URL (password in VELMORA_DECAL_PASSWORD)]");
                    // Leaves from inside the loop, so later arguments are not looked at and none
                    // of the Configure calls below run.
                    return 0;
            }
        }
        DataFolder.Configure(args);
        Velmora.Services.RemoteConfig.RemoteConfigService.Configure(args);
        Velmora.Services.Attribution.LocalAttribution.Configure();
        Velmora.Services.Web.WebSettings.Current.Configure(args, Environment.GetEnvironmentVariable);
        // Only a FormatException is turned into a message and exit code 2; any other exception
        // leaves Main.
        try { Velmora.Services.Ads.LocalAdService.Options.Configure(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (!RoomsPortOption.Configure(args, Console.Error)) return 2;
        Velmora.Game.Foundation.ResolutionSet.ApplySavedSettings();
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Warning;
        // Called on the thread that goes on to load the scene and run the host, so this must not
        // be moved onto another one.
        MainThread.BindToCurrentThread();
        RegisterScenes();
        // Comes after RegisterScenes, since the listing reads the registered names, and before
        // Resolve, so "list" is taken as a request even if a scene had that name.
        if (list || scene == ListScenes)
        {
            Console.Write(Listing());
            return 0;
        }
        // Null can only come from a name that was given, because a missing one resolves to the
        // first scene; the message below therefore has a name to show.
        var resolved = Resolve(scene);
        if (resolved == null)
        {
            Console.Error.WriteLine($"No scene named '{scene}'. Known scenes:");
            Console.Error.Write(Listing());
            return 2;
        }
        // This mark and the one after Load enclose the load alone, so nothing else should be put
        // between them. The "?." allows for Begin having returned null.
        startup?.SceneRequested();
        Scenes.Load(resolved);
        startup?.SceneBuilt();
        // Both callbacks write to the same options object that is passed to RaylibHost.Run below:
        // an "end" step sets Frames to 1 and a "shot" step sets ShotPath, in the middle of the
        // run. Passing the host a copy would cut them off.
        if (presses.Length > 0) Routines.StartUnowned(ButtonPresses.Run(presses, () => options.Frames = 1, path => options.ShotPath = path), "press");
        if (teleport != null) Routines.StartUnowned(StartTeleport.Run(teleport), "teleport");
        // Started after the scene is loaded and just before the host runs, so the recording covers
        // the run and not the loading.
        var recorder = recordAudio != null ? AudioRecorder.Start() : null;
        var code = RaylibHost.Run(options);
        // The file is written only once Run has returned. The recorder exists only when
        // recordAudio is not null, which is why the "!" holds.
        recorder?.Finish(recordAudio!);
        return code;
    }

    /// <summary>Frames shown after the awaited object appears, so that its panel has slid in.</summary>
    public const int UntilSettleFrames = 40;

    /// <summary>Quits a little after an active object named <paramref name="name"/> first shows (for a screenshot of it).</summary>
    public static Func<bool> QuitOnceShown(string name)
    {
        // -1 means the object has not been seen yet; from 0 up it is the number of calls still to
        // wait. The variable is captured, so each call of QuitOnceShown has its own countdown.
        var left = -1;
        return () =>
        {
            // Walking through all components is costly, so it is done only on every tenth frame,
            // and an object may be noticed up to nine frames late. Once left is set the search
            // stops, so the object may vanish again without halting the countdown.
            if (left < 0 && Time.FrameCount % 10 == 0 && SceneObject.FindAll<Component>().Any(c => c.Object.Name == name))
                left = UntilSettleFrames;
            // The call that sees the object compares 40 and leaves 39; the fortieth call after it
            // compares 0 and returns true. It counts calls, which equal frames only if it is asked
            // once per frame.
            return left >= 0 && left-- == 0;
        };
    }

    /// <summary>
    /// Sends the maker's script calls (promotion codes, refunds) to another host; a loopback host is spoken
    /// to in plain HTTP, any other over TLS.
    /// </summary>
    private static void UseScriptsHost(string host)
    {
        var web = Velmora.Services.Web.WebSettings.Current;
        web.ScriptsHost = host;
        var name = host.Split(':')[0];
        web.UseHttps = name is not ("127.0.0.1" or "localhost");
    }

    /// <summary>The game's scenes, the samples (combined and alone) and a scene for every game panel.</summary>
    public static void RegisterScenes()
    {
        GameScenes.RegisterAll();
        SampleCatalog.RegisterScenes();
        PanelHost.RegisterScenes();
    }

    /// <summary>
    /// The scene to load for a <c>--scene</c> argument: the first scene without one, a registered name as it
    /// stands, or a sample's plain name; null when nothing answers to it.
    /// </summary>
    public static string? Resolve(string? name)
    {
        if (name == null) return SceneNames.First;
        // Tried before the samples, so a registered scene wins over a sample whose plain name is
        // the same.
        if (Scenes.IsRegistered(name)) return name;
        var sample = SampleCatalog.Find(name);
        // A sample whose scene is not registered gives null, so Main reports the name instead of
        // loading a scene that is not there.
        return sample != null && Scenes.IsRegistered(SampleCatalog.SceneName(sample)) ? SampleCatalog.SceneName(sample) : null;
    }

    /// <summary>What the game's own scenes show; they register without a description.</summary>
    private static readonly Dictionary<string, string> GameSceneDescriptions = new()
    {
        [SceneNames.First] = "start-up: the app-wide services, then on to the main menu",
        [SceneNames.MainMenu] = "the main menu",
        [SceneNames.World] = "the world to drive in; started directly, a single-player game with the saved car",
        [WorldTour.Tour] = "a camera flight over the world and a row of every body style",
        [WorldTour.CityView] = "the world seen from a fixed point over the city",
        [WorldTour.PortView] = "the world seen from a fixed point over the port",
        [WorldTour.TrackView] = "the world seen from a fixed point over the race track",
        [WorldTour.CarsView] = "the parked cars seen close up",
        [WorldTour.DriverView] = "the first parked car's driver close up with the glass taken out: seated on the body solver, hands on the wheel",
        [Velmora.Game.World.WorldTrafficScene.Day] = "single-player traffic in the city behind one of its cars, the minimap with a route, an afternoon sky",
        [Velmora.Game.World.WorldTrafficScene.Dusk] = "the traffic scene at dusk",
        [Velmora.Game.World.WorldTrafficScene.Night] = "the traffic scene at night, lamps lit",
        [Velmora.Game.Composition.TaxiRideScene.SceneName] = "a scripted taxi ride in the single-player world: the car put before a pick-up hologram, into it, and (once START is pressed) at the destination",
        [Velmora.Game.Composition.TaxiRideScene.SceneName + "-approach"] = "the taxi ride held on the road before the hologram",
        [Velmora.Game.Composition.TaxiRideScene.SceneName + "-panel"] = "the taxi ride held in the hologram, the mission panel open",
        [Velmora.Game.Composition.TaxiRideScene.SceneName + "-running"] = "the taxi ride held under way once START is pressed (timer, route on the minimap)",
        [Velmora.Game.Composition.ChallengeRunScenes.TrialScene] = "a scripted time trial in the single-player world: level 1 from the plaza zone through its checkpoints to the result, then back into the zone with level 2 open",
        [Velmora.Game.Composition.ChallengeRunScenes.TrialScene + "-panel"] = "the time trial held in the plaza zone, the level list open",
        [Velmora.Game.Composition.ChallengeRunScenes.TrialScene + "-running"] = "the time trial held under way (time left, stars, checkpoints), started over every few seconds",
        [Velmora.Game.Composition.ChallengeRunScenes.TrialScene + "-result"] = "the time trial held at its result panel",
        [Velmora.Game.Composition.ChallengeRunScenes.ChallengesScene] = "the car taken over a ramp, through a speed radar and from key to key, each key's notice shown",
        [Velmora.Game.Composition.ChallengeRunScenes.ChallengesScene + "-ramp"] = "the car held on the run-up before a ramp and its board",
        [Velmora.Game.Composition.ChallengeRunScenes.ChallengesScene + "-jump"] = "the car jumping a ramp again and again, each landing's result and stars shown",
        [Velmora.Game.Composition.ChallengeRunScenes.ChallengesScene + "-radar"] = "the car held before a speed radar and its board",
        [Velmora.Game.Composition.ChallengeRunScenes.ChallengesScene + "-radar-result"] = "the car passing a speed radar at set speeds again and again, each result and its stars shown",
        [Velmora.Game.Composition.ChatRoomScene.Name] = "an online game against an in-process server with a scripted second player: chat, a gift each way and emojis",
        [Velmora.Game.Composition.RaceStartScene.Name] = "an online drag race against an in-process server with a scripted second racer: join, ready, slots, countdown, a scripted finish and the result table",
        [Velmora.Game.Composition.ScoringShowcaseScene.Jump] = "single-player game whose car is thrown up at speed and lands a paid jump; holds once the notice shows",
        [Velmora.Game.Composition.ScoringShowcaseScene.Drift] = "single-player game whose car makes a hand-brake turn and is paid for the drift; holds once the notice shows",
        [Velmora.Game.Composition.SkidShowcaseScene.Skids] = "single-player game whose car spins hand-brake circles at the port, filmed from above with the HUD hidden: skid marks and tyre smoke",
        [Velmora.Game.Composition.SkidShowcaseScene.Shadow] = "single-player game whose car stands still, filmed low from the side with the HUD hidden: the ground shadow",
        [Velmora.Game.Composition.SkidShowcaseScene.Crash] = "single-player game whose car drives at the port straight into a wall put up ahead of it and keeps pushing, filmed from the side with the HUD hidden: impact and scrape sounds",
        [Velmora.Game.Composition.ScoringShowcaseScene.Fuel] = "single-player game whose car uses most of its tank and stops at a fuel station; holds once the panel shows",
    };

    /// <summary>Every registered scene with what it shows, grouped: game scenes, samples, panels.</summary>
    public static string Listing()
    {
        // Keyed by scene name, not plain name, to match the registered names; two samples with the
        // same scene name would make ToDictionary throw.
        var samples = SampleCatalog.All.ToDictionary(SampleCatalog.SceneName);
        var combined = SampleCatalog.CombinedScenes.ToDictionary(s => s.Name, s => s.Description);
        var panels = PanelHost.PanelTypes.Select(PanelHost.SceneName).ToHashSet();
        // Game scenes are whatever the other three sets do not claim, so scenes registered from a
        // new source appear in this group until they get a set of their own.
        var game = Scenes.RegisteredNames.Where(n => !samples.ContainsKey(n) && !combined.ContainsKey(n) && !panels.Contains(n)).ToList();

        var rows = new List<(string Group, string Name, string Description)>();
        // A scene missing from GameSceneDescriptions is still listed, with an empty description.
        foreach (var name in game) rows.Add(("Game scenes:", name, GameSceneDescriptions.GetValueOrDefault(name, "")));
        foreach (var (name, description) in SampleCatalog.CombinedScenes) rows.Add(("Sample scenes:", name, description));
        foreach (var (name, sample) in samples) rows.Add(("Samples (also by their plain name):", name, sample.Description));
        // A HashSet promises no order, so the panels are sorted to keep the listing the same from
        // run to run.
        foreach (var name in panels.Order(StringComparer.Ordinal)) rows.Add(("Panels, alone with the wallet and toasts:", name, ""));
        // With a longest name of 20 characters the width is 22, which leaves at least two spaces
        // before a description. Max throws on an empty list, so at least one scene must be
        // registered.
        var width = rows.Max(r => r.Name.Length) + 2;
        var text = new System.Text.StringBuilder();
        // GroupBy keeps groups in the order their first row was added, so the loops above decide
        // the order of the headings.
        foreach (var group in rows.GroupBy(r => r.Group))
        {
            text.Append(group.Key).Append('\n');
            // TrimEnd drops the padding that would otherwise trail after a name without a
            // description.
            foreach (var row in group)
                text.Append("  ").Append((row.Name.PadRight(width) + row.Description).TrimEnd()).Append('\n');
        }
        return text.ToString();
    }
}
