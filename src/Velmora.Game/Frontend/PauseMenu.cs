using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Frontend;

/// <summary>
/// The in-game pause menu. Until the pause menu is built it holds what the game start-up hands it and
/// the paused flag that other features read.
/// </summary>
public sealed class PauseMenu : Component, IPauseMenu
{
    static PauseMenu() => Runtime.Resetting += () => paused = false;

    /// <summary>True while the pause menu is open.</summary>
    public static bool paused { get; set; }

    public DistanceMeter? distanceMeter { get; set; }
    public ShowAd? showAd { get; set; }
    public SpawnCar? spawnCar { get; set; }
    public CarEvents? carEvents { get; set; }
    public CarDriver? carDriver { get; set; }
    public Transform? carTransform { get; set; }

    bool IPauseMenu.IsPaused { get => paused; set => paused = value; }

    /// <summary>Closes the pause menu and goes on driving.</summary>
    public void continueToGame() => paused = false;

    /// <summary>The game scene's start-up of the pause menu: it starts closed.</summary>
    public void Init() => paused = false;
}
