using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The gas control of the driving HUD: a slider, or an on/off button.</summary>
public sealed class changeGasSliderValue : Component
{
    /// <summary>True when the gas control is an on/off button, false when it is a slider.</summary>
    public bool dontSlideMode;
}
