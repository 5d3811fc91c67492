using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The chase camera.</summary>
public sealed class CameraFollow : Component
{
    /// <summary>The chase camera follows the own car once its start-up is over.</summary>
    public static bool cameraFollowEnable { get; set; }

    static CameraFollow() => Runtime.Resetting += () => cameraFollowEnable = false;

    /// <summary>The car stands on a surface that keeps the camera steady (a skate ramp).</summary>
    public bool isStable;

    /// <summary>How many gear changes the driver reported; the recentring glide comes with the chase camera.</summary>
    public int gearChanges { get; private set; }

    /// <summary>A gear change happened: the chase camera recentres behind the car.</summary>
    public void UpdateGear() => gearChanges++;
}
