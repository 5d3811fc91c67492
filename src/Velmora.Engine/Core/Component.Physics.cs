using Velmora.Engine.Physics;

namespace Velmora.Engine;

public abstract partial class Component
{
    // ---- physics callbacks (delivered after each physics step, also to components that are switched off) ----

    /// <summary>A collider of this object (or of the body on this object) started touching another collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Called once per physics step while the two colliders keep touching.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }

    /// <summary>The two colliders stopped touching, or one of them left the simulation.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A trigger and another collider started to overlap; <paramref name="other"/> is the collider on the other side.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called once per physics step while the overlap lasts.</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended; every enter gets exactly one exit, also when a collider is disabled or destroyed.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void InvokeCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void InvokeCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
}
