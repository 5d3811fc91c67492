using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The hands-on-wheel setting of the HUD; its start-up comes with the on-screen controls.</summary>
public sealed class ShowHand : Component
{
    public void Init() { }
}
