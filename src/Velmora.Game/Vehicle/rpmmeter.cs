using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// A tachometer needle (on the HUD or in the cockpit): turns its own object about the local z axis, or
/// the y axis for dials mounted that way, keeping the other two angles fixed.
/// </summary>
#pragma warning disable CS8981 // the gauge keeps its lower-case name, which other code uses
public sealed class rpmmeter : Component
{
    public float xValue;
    public float yValue;
    public float zValue;
    public float minAngle = NeedleMapping.DefaultMinAngle;
    public float maxAngle = NeedleMapping.DefaultMaxAngle;
    /// <summary>Turn about the local y axis instead of z.</summary>
    public bool changeY;

    /// <summary>Shows the revolutions (or an electric car's power) on the range min..max.</summary>
    public void ShowRpm(float speed, float min, float max)
    {
        var angle = NeedleMapping.Angle(speed, min, max, minAngle, maxAngle);
        try
        {
            Transform.LocalEulerAngles = changeY ? new Vector3(xValue, angle, zValue) : new Vector3(xValue, yValue, angle);
        }
        catch (InvalidOperationException e)
        {
            // A needle whose object went away mid-frame must not stop the dashboard.
            Log.Warning("rpmmeter: " + e.Message);
        }
    }
}
#pragma warning restore CS8981
