using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Garage;

namespace Velmora.Game.Content;

public enum ColliderKind { Box, Mesh }
public enum LightKind { Directional, Point, Spot }

public sealed record VisualPart(SceneObject Target, Mesh Mesh, string[] Materials, bool CastShadows);
public sealed record ColliderPart(SceneObject Target, ColliderKind Kind, Vector3 Center, Vector3 Size, Mesh? Mesh, bool Trigger, string? PhysicsMaterial);
public sealed record WheelPart(SceneObject Target, float Radius, float SuspensionDistance, float Mass);
public sealed record BodyPart(SceneObject Target, float Mass, Vector3 CenterOfMass);
public sealed record LightPart(SceneObject Target, LightKind Kind, Color Color, float Intensity, float Range, float SpotAngle, bool Shadows);
public sealed record CameraPart(SceneObject Target, float FieldOfView, float Near, float Far, bool Listener, bool Enabled, bool Orthographic = false, float OrthographicSize = 0f);

/// <summary>Everything content asked to be drawn, collide or light, object by object.</summary>
public sealed class PartsManifest
{
    public List<VisualPart> Visuals { get; } = new();
    public List<ColliderPart> Colliders { get; } = new();
    public List<WheelPart> Wheels { get; } = new();
    public List<BodyPart> Bodies { get; } = new();
    public List<LightPart> Lights { get; } = new();
    public List<CameraPart> Cameras { get; } = new();

    public IEnumerable<VisualPart> VisualsOf(SceneObject o) => Visuals.Where(v => v.Target == o);
}

/// <summary>
/// The one place where built content gets its renderers, colliders, lights and cameras. Each call is
/// recorded in the manifest of the build in progress (so tests and benchmarks can see what a model is
/// made of) and handed to the engine's rendering and physics layers.
/// </summary>
public static class Attach
{
    [ThreadStatic] private static PartsManifest? _current;
    [ThreadStatic] private static CarData? _car;
    [ThreadStatic] private static Dictionary<string, Material>? _carMaterials;

    /// <summary>
    /// Records every attach made until the returned scope is disposed. Inside a car's scope the car look's
    /// materials are that car's own (one set per model, in its factory colours).
    /// </summary>
    public static IDisposable Record(PartsManifest manifest, CarData? car = null)
    {
        var (previous, previousCar, previousMaterials) = (_current, _car, _carMaterials);
        _current = manifest;
        _car = car;
        _carMaterials = car != null ? new Dictionary<string, Material>() : null;
        return new Scope(() => (_current, _car, _carMaterials) = (previous, previousCar, previousMaterials));
    }

    public static void Visual(SceneObject target, Mesh mesh, params string[] materials) => Visual(target, mesh, true, materials);

    public static void Visual(SceneObject target, Mesh mesh, bool castShadows, params string[] materials)
    {
        if (materials.Length == 0) throw new ArgumentException("A visual needs a material per sub-mesh.", nameof(materials));
        _current?.Visuals.Add(new VisualPart(target, mesh, materials, castShadows));
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials.Select(MaterialFor).ToArray();
        renderer.ShadowCasting = castShadows ? ShadowCasting.On : ShadowCasting.Off;
    }

    private static Material MaterialFor(string name)
    {
        if (_carMaterials == null || !ContentMaterials.PerCar.Contains(name)) return ContentMaterials.Get(name);
        if (!_carMaterials.TryGetValue(name, out var m)) _carMaterials[name] = m = ContentMaterials.ForCar(name, _car);
        return m;
    }

    public static void Box(SceneObject target, Vector3 center, Vector3 size, bool trigger = false, string? physicsMaterial = null)
    {
        _current?.Colliders.Add(new ColliderPart(target, ColliderKind.Box, center, size, null, trigger, physicsMaterial));
        var box = target.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        box.Material = PhysicsMaterialNamed(physicsMaterial);
    }

    /// <summary>
    /// A mesh collider. On static objects it collides triangle by triangle; on an object that moves with a
    /// rigid body it only answers queries (the livery editor's paint ray, the camera's size).
    /// </summary>
    public static void MeshCollider(SceneObject target, Mesh mesh, bool trigger = false, string? physicsMaterial = null)
    {
        _current?.Colliders.Add(new ColliderPart(target, ColliderKind.Mesh, mesh.Bounds.Center, mesh.Bounds.Size, mesh, trigger, physicsMaterial));
        var collider = target.AddComponent<Velmora.Engine.Physics.MeshCollider>();
        collider.Mesh = mesh;
        collider.IsTrigger = trigger;
        collider.Material = PhysicsMaterialNamed(physicsMaterial);
    }

    public static void Wheel(SceneObject target, float radius, float suspensionDistance, float mass)
    {
        _current?.Wheels.Add(new WheelPart(target, radius, suspensionDistance, mass));
        var wheel = target.AddComponent<WheelCollider>();
        wheel.Radius = radius;
        wheel.SuspensionDistance = suspensionDistance;
        wheel.Mass = mass;
    }

    public static void Body(SceneObject target, float mass, Vector3 centerOfMass)
    {
        _current?.Bodies.Add(new BodyPart(target, mass, centerOfMass));
        var body = target.AddComponent<RigidBody>();
        body.Mass = mass;
        body.CenterOfMass = centerOfMass;
    }

    private static readonly Dictionary<string, PhysicsMaterial> PhysicsMaterials = new();

    /// <summary>The shared surface of that name ("Dirt" for the dirt roads), or none.</summary>
    public static PhysicsMaterial? PhysicsMaterialNamed(string? name)
    {
        if (name == null) return null;
        lock (PhysicsMaterials)
        {
            if (!PhysicsMaterials.TryGetValue(name, out var m))
                PhysicsMaterials[name] = m = new PhysicsMaterial(name, name == "Dirt" ? 0.45f : 0.6f);
            return m;
        }
    }

    public static void Light(SceneObject target, LightKind kind, Color color, float intensity, float range = 10f, float spotAngle = 60f, bool shadows = false)
    {
        _current?.Lights.Add(new LightPart(target, kind, color, intensity, range, spotAngle, shadows));
        var light = target.AddComponent<Light>();
        light.Type = kind switch { LightKind.Directional => LightType.Directional, LightKind.Spot => LightType.Spot, _ => LightType.Point };
        light.Color = color;
        light.Intensity = intensity;
        light.Range = range;
        light.SpotAngle = spotAngle;
        light.Shadows = shadows ? LightShadows.Soft : LightShadows.None;
    }

    /// <summary>A camera (and its audio listener), switched off unless <paramref name="enabled"/>: the views choose which one draws.</summary>
    public static void Camera(SceneObject target, float fieldOfView, float near, float far, bool listener = false, bool enabled = false)
    {
        _current?.Cameras.Add(new CameraPart(target, fieldOfView, near, far, listener, enabled));
        var camera = target.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.NearClip = near;
        camera.FarClip = far;
        camera.LayerCullDistances = ContentLayers.CullDistances();
        camera.LayerCullSpherical = true;
        camera.Enabled = enabled;
        if (listener) target.AddComponent<AudioListener>().Enabled = enabled;
    }

    public static void OrthographicCamera(SceneObject target, float size, float near, float far, bool enabled = false)
    {
        _current?.Cameras.Add(new CameraPart(target, 60f, near, far, false, enabled, true, size));
        var camera = target.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.NearClip = near;
        camera.FarClip = far;
        camera.Enabled = enabled;
    }

    private sealed class Scope(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;
        public void Dispose()
        {
            _onDispose?.Invoke();
            _onDispose = null;
        }
    }
}
