using Velmora.Engine;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;

namespace Velmora.Game.Content;

/// <summary>The game's scene names and their builders.</summary>
public static class GameScenes
{
    public const string First = "Start";
    public const string MainMenu = "MainMenu";
    public const string World = "Game_Original";

    /// <summary>Registers every scene and template of the game with the engine.</summary>
    public static void RegisterAll()
    {
        Scenes.Register(First, () =>
        {
            new SceneObject("GameParameters").AddComponent<GameParameters>();
            new SceneObject("Loader").AddComponent<FirstSceneLoader>();
        });
        Scenes.Register(MainMenu, () => new SceneObject("Menu").AddComponent<MenuPlaceholder>());
        ContentRegistry.RegisterAll();
        Scenes.Register(World, () => WorldBuilder.Build());
    }
}

/// <summary>The first scene only starts loading the main menu.</summary>
public sealed class FirstSceneLoader : Component
{
    protected override void OnStart() => Scenes.LoadAsync(GameScenes.MainMenu);
}

/// <summary>Stands in for the main menu until the front end exists.</summary>
public sealed class MenuPlaceholder : Component
{
    protected override void OnFrame()
    {
        Overlay.Text("VELMORA", Screen.Width / 2f - 150, Screen.Height / 2f - 60, 60, 0xF2C14EFF);
        Overlay.Text("Main menu", Screen.Width / 2f - 70, Screen.Height / 2f + 20, 28);
    }
}
