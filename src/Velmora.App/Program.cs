using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Samples;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;

namespace Velmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new HostOptions();
        string? scene = null;
        string[] presses = Array.Empty<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n):
                    options.Frames = n; i++; break;
                case "--screenshot" when i + 1 < args.Length:
                    options.ScreenshotPath = args[++i]; break;
                case "--scene" when i + 1 < args.Length:
                    scene = args[++i]; break;
                case "--press" when i + 1 < args.Length:
                    presses = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--data-dir" when i + 1 < args.Length:
                    i++; break;
                case "--help" or "-h":
                    Console.WriteLine("velmora [--frames N] [--screenshot FILE.png] [--scene NAME] [--press BUTTON,...] [--data-dir DIR] [--remote-config FILE]");
                    return 0;
            }
        }
        DataFolder.Configure(args);
        Velmora.Services.RemoteConfig.RemoteConfigService.Configure(args);
        Velmora.Game.Foundation.ResolutionSet.ApplySavedSettings();
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Warning;
        MainThread.BindToCurrentThread();
        GameScenes.RegisterAll();
        UiTestScene.Register();
        RenderTestScene.Register();
        if (scene != null && !Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"No scene named '{scene}'.");
            return 2;
        }
        Scenes.Load(scene ?? SceneNames.First);
        if (presses.Length > 0) Routines.StartUnowned(ButtonPresses.Run(presses), "press");
        return RaylibHost.Run(options);
    }
}
