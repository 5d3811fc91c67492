using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's alert banner; its start-up comes with the banner feature.</summary>
public sealed class Alert : Component
{
    public void Init() { }
}
