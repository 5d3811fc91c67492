using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The car's lights and light button; until the light feature lands it only keeps the HUD widgets it is handed.</summary>
public sealed class CarLightMode : Component
{
    public Velmora.Engine.UI.Image? lightButtonImage;
    public Color lightOffColor;
    public Color lightOnColor;
}
