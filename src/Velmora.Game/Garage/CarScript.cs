using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>The car model's look script: its texture-rendering cameras are let go before the car's loads are released.</summary>
public sealed class CarScript : Component
{
    /// <summary>Cameras on the model that draw into textures.</summary>
    public Velmora.Engine.Rendering.Camera?[] textureReleaseCameras = Array.Empty<Velmora.Engine.Rendering.Camera?>();
}
