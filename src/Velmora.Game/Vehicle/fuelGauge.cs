using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The fuel needle: turns its own object about the local z axis to show the tank's share.</summary>
#pragma warning disable CS8981 // the gauge keeps its lower-case name, which other code uses
public sealed class fuelGauge : Component
{
    public float minAngle = NeedleMapping.DefaultMinAngle;
    public float maxAngle = NeedleMapping.DefaultMaxAngle;

    /// <summary>Shows value on the range min..max (the tank passes content over capacity on 0..1).</summary>
    public void ShowFuel(float value, float min, float max) =>
        Transform.LocalEulerAngles = new Vector3(0f, 0f, NeedleMapping.Angle(value, min, max, minAngle, maxAngle));
}
#pragma warning restore CS8981
