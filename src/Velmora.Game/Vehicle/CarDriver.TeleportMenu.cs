namespace Velmora.Game.Vehicle;

// Teleports chosen by name (the out-of-fuel banner's way to the fuel station). Moving the car comes
// with the teleports; until then the request is kept so its callers have their real target.
public sealed partial class CarDriver
{
    /// <summary>The last named teleport asked for, and whether the tank was empty then.</summary>
    public (string Place, bool FuelOver)? lastTeleportMenuRequest { get; private set; }

    /// <summary>Teleports the car to a named place ("petrol" for the nearest fuel station).</summary>
    public void TeleportSpawnMenu(string spawnPos, bool fuelOver) => lastTeleportMenuRequest = (spawnPos, fuelOver);
}
