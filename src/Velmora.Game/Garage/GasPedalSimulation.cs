using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>
/// The garage's rev button. It will rev the shown car's engine sound while held and let it fall back to
/// idle; for now it only keeps whether the garage is open and which car was last shown to it.
/// </summary>
public sealed class GasPedalSimulation : Component
{
    /// <summary>The garage is open and the engine idles.</summary>
    public bool garageOpen { get; private set; }

    /// <summary>Cars shown to the rev button, counted.</summary>
    public int carsSelected { get; private set; }

    /// <summary>The garage opened: the engine starts at idle.</summary>
    public void GarageOpened() => garageOpen = true;

    /// <summary>The garage closed: the revving stops.</summary>
    public void GarageClosed() => garageOpen = false;

    /// <summary>A new car is on the turntable.</summary>
    public void CarSelected() => carsSelected++;
}
