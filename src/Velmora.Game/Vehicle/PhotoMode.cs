using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Photo mode; it hides the car's screen canvases while a photo is taken.</summary>
public sealed class PhotoMode : Component
{
    /// <summary>The own car's screen canvases, handed over by the car hub.</summary>
    public static SceneObject? screenCanvases { get; set; }

    static PhotoMode() => Runtime.Resetting += () => screenCanvases = null;

    public void Init() { }
}
