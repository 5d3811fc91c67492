using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

// The brake lamp's parts the garage lights up on its showroom car.
public sealed partial class CarDriver
{
    /// <summary>The brake lamp's glow object (may be absent).</summary>
    public SceneObject? brakeObj;
    /// <summary>The brake lamps' surfaces, which take <see cref="brakeLightMaterial"/> when lit.</summary>
    public Renderer?[] brakeMaterial = Array.Empty<Renderer?>();
}
