using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The chase camera.</summary>
public sealed class CameraFollow : Component
{
    /// <summary>The chase camera follows the own car once its start-up is over.</summary>
    public static bool cameraFollowEnable { get; set; }

    static CameraFollow() => Runtime.Resetting += () => cameraFollowEnable = false;
}
