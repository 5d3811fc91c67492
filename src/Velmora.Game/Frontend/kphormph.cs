using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>The speed-unit selector of the pause menu; applied at start with the pause menu.</summary>
#pragma warning disable CS8981 // the selector keeps its lower-case name, which other code uses
public sealed class kphormph : Component, ISpeedUnitSelector
{
    public void Init() { }
}
#pragma warning restore CS8981
