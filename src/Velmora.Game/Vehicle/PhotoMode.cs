using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Photo mode in the game.</summary>
public sealed class PhotoMode : Component
{
    /// <summary>The own car's screen canvases, handed over by the car hub.</summary>
    public static SceneObject? screenCanvases { get; set; }

    /// <summary>True while photo mode is open.</summary>
    public static bool isPhotoMode { get; set; }

    /// <summary>The horizon tilt in degrees of roll.</summary>
    public static float tiltAngle { get; set; }

    static PhotoMode() => Runtime.Resetting += () =>
    {
        screenCanvases = null;
        isPhotoMode = false;
        tiltAngle = 0f;
    };

    public void Init() { }
}
