namespace Velmora.Game.Foundation;

/// <summary>The names the game's scenes are registered and loaded by.</summary>
public static class SceneNames
{
    /// <summary>The short first scene that creates the app-wide services and loads the main menu.</summary>
    public const string First = "Start";
    public const string MainMenu = "MainMenu";
    /// <summary>The driving world.</summary>
    public const string World = "Game_Original";
}
