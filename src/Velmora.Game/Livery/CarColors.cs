using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

/// <summary>
/// The car's look (paint, wheels, neon, livery texture). Until the customisation arrives it only owns
/// the downloaded livery texture, so that despawn and teardown can give it back, and keeps the look
/// records another player's car sends.
/// </summary>
public sealed class CarColors : Component
{
    /// <summary>The livery texture loaded for this car, or null.</summary>
    public Texture? liveryTexture;

    /// <summary>Times a loaded livery texture was given back (a car without one gives nothing back).</summary>
    public int unloadedTextures { get; private set; }

    /// <summary>Look records received, oldest first (the customisation applies them).</summary>
    internal List<string> ReceivedLooks { get; } = new();

    /// <summary>Another player's look record (JSON) for this copy of that player's car.</summary>
    public void ChangeColor(string jsonData) => ReceivedLooks.Add(jsonData);

    /// <summary>Destroys the loaded livery texture, if any.</summary>
    public void UnloadTexture()
    {
        if (liveryTexture == null) return;
        if (liveryTexture.IsAlive()) liveryTexture.Destroy();
        liveryTexture = null;
        unloadedTextures++;
    }
}
