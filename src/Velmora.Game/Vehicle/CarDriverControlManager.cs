using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's driving buttons; their start-up comes with the on-screen controls.</summary>
public sealed class CarDriverControlManager : Component
{
    public Velmora.Engine.UI.Image? lightButtonImage;
    public Color lightOffColor = new(1f, 1f, 1f, 0.5f);
    public Color lightOnColor = Color.White;

    public void Init() { }
}
