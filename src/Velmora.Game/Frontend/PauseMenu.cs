using Velmora.Engine;

namespace Velmora.Game.Frontend;

/// <summary>The in-game pause menu; until it is built it holds the paused flag that other features read.</summary>
public sealed class PauseMenu : Component
{
    static PauseMenu() => Runtime.Resetting += () => paused = false;

    /// <summary>True while the pause menu is open.</summary>
    public static bool paused { get; set; }
}
