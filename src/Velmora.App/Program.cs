using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Samples;
using Velmora.Game.Content;

namespace Velmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var startup = StartupTimes.Begin();
        var options = new HostOptions();
        string? scene = null;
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
                case "--data-dir" when i + 1 < args.Length:
                    i++; break;
                case "--help" or "-h":
                    Console.WriteLine("velmora [--frames N] [--screenshot FILE.png] [--scene NAME] [--data-dir DIR] [--remote-config FILE]");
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
        startup?.SceneRequested();
        Scenes.Load(scene ?? GameScenes.First);
        return RaylibHost.Run(options);
    }
}
