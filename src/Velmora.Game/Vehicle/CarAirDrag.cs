using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's air drag in place of the physics engine's linear drag: a force growing with speed to the
/// power 1.42, plus the engine braking of the driving model, against the direction of travel.
/// </summary>
public sealed class CarAirDrag : Component
{
    public CarReferences? carReferences;
    public CarDriver? carDriver;
    public RigidBody? carRigidbody;
    /// <summary>Drag force by whole km/h, up to the car's top speed plus 50.</summary>
    public List<float> drags = new();
    public bool Initialized;

    protected override void OnStart()
    {
        // Traffic and the other players' copies move by other means and keep their body's own drag.
        if (!CarReferences.IsOwnCar(this)) return;
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        carDriver = carReferences?.carDriver ?? GetComponent<CarDriver>();
        carRigidbody = carReferences?.carRigidbody ?? GetComponent<RigidBody>();
        if (carDriver == null || carRigidbody == null) return;
        carRigidbody.Drag = 0f;
        carRigidbody.AngularDrag = 0f;
        drags.Clear();
        for (var i = 0; i < carDriver.maxSpeed + 50f; i++) drags.Add(DragAt(i));
        Initialized = true;
    }

    /// <summary>The drag force at a speed in km/h.</summary>
    public static float DragAt(int speed) => 1.42f * MathF.Pow(speed, 1.42f);

    /// <summary>The force this step: the table's drag at the rounded speed (or the formula past it) plus engine braking.</summary>
    public float CurrentForce()
    {
        var driver = carDriver!;
        var i = (int)MathF.Round(driver.carSpeed, MidpointRounding.ToEven);
        var f = i >= 0 && i < drags.Count ? drags[i] : DragAt(i);
        return f + driver.currentDecelerationForce;
    }

    protected override void OnPhysicsStep()
    {
        if (!Initialized || !carDriver.IsAlive() || !carRigidbody.IsAlive()) return;
        var v = carDriver!.carVelocity;
        var length = v.Length();
        var d = length > 1e-5f ? v / length : Vector3.Zero;
        carRigidbody!.AddForce(-d * CurrentForce());
    }
}
