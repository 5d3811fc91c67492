namespace Velmora.Game.Vehicle;

// Teleports chosen from a button: the pause menu's places, the HUD's, and the out-of-fuel banner's
// way to the fuel station.
public sealed partial class CarDriver
{
    /// <summary>The last named teleport asked for from a button, and whether the tank was empty then.</summary>
    public (string Place, bool FuelOver)? lastTeleportMenuRequest { get; private set; }

    /// <summary>Teleports the car to a named place; unless the tank ran dry, the pause menu closes and play goes on.</summary>
    public void TeleportSpawnMenu(string spawnPos, bool fuelOver)
    {
        lastTeleportMenuRequest = (spawnPos, fuelOver);
        TeleportSpawn(spawnPos);
        if (!fuelOver) pauseMenu?.continueToGame();
    }
}
