using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Holds a reference to a car's shadow object for scene tools; the game itself reads nothing from it.</summary>
public sealed class SetShadow : Component
{
    public SceneObject? Shadow;
}
