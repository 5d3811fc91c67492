using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Rooms;

// What the start-up and the hubs need of the front end, which sits above them: the front end's
// components implement these and the scene puts them in the hubs.

/// <summary>The in-game pause menu.</summary>
public interface IPauseMenu
{
    /// <summary>True while the pause menu is open; photo mode clears it when it opens over the menu.</summary>
    bool IsPaused { get; set; }

    /// <summary>Closes the pause menu and goes on driving.</summary>
    void continueToGame();

    /// <summary>The game scene's start-up of the pause menu.</summary>
    void Init();

    // The own car's parts, handed over by the spawn step.
    DistanceMeter? distanceMeter { set; }
    ShowAd? showAd { set; }
    SpawnCar? spawnCar { set; }
    CarEvents? carEvents { set; }
    CarDriver? carDriver { set; }
    Transform? carTransform { set; }
}

/// <summary>The speed-unit selector of the pause menu.</summary>
public interface ISpeedUnitSelector
{
    /// <summary>Applies the saved speed unit.</summary>
    void Init();
}

/// <summary>The info panel of another player, opened from the player list.</summary>
public interface IPlayerInfoPanel
{
    /// <summary>The player's level as that player's car reported it; -1 means no data.</summary>
    float lvl { get; set; }

    /// <summary>Shows the panel for the player with this nickname.</summary>
    void openInfo(string name);
}
