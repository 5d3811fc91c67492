using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.World;

/// <summary>
/// One car of the traffic, on the car model's driving object. While it drives, its body is kinematic and the
/// manager moves it along its lane; when something solid and moving hits it, the physics takes over so the
/// crash plays out, and the manager leaves it alone until it recycles it.
/// </summary>
public sealed class TrafficCar : Component
{
    public const string AICarTag = SceneTags.AICar;
    public const string SideTriggerTag = SceneTags.SideTrigger;
    /// <summary>Points a junction's curve is sampled into.</summary>
    internal const int CurvePoints = 9;
    /// <summary>Relative speed in metres per second from which a hit hands the car to the physics.</summary>
    public const float MinCrashSpeed = 2f;

    internal TrafficManager? Manager;
    internal CarModel? Model;
    internal RigidBody? Body;
    internal WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    internal Renderer? HeadLamps;
    internal Renderer? TailLamps;
    /// <summary>From the body's origin down to the ground under its wheels.</summary>
    internal float RideHeight;
    internal float HalfLength = 2.3f;
    internal float HalfWidth = 0.9f;

    // Driving state.
    internal LaneEdge? Lane;
    internal LaneEdge? Next;
    internal bool OnConnector;
    internal int ConnectorNode = -1;
    internal readonly Vector3[] Curve = new Vector3[CurvePoints];
    internal readonly float[] CurveLength = new float[CurvePoints];
    internal float Along;
    internal float Speed;
    internal float Waited;
    // Where on the path the car's point and its heading's two points were last found (the search starts there).
    internal int Segment, SegmentAhead, SegmentBehind;
    internal Vector3 Heading = Vector3.UnitZ;

    /// <summary>Handed to the physics after a hit.</summary>
    public bool Crashed { get; internal set; }
    internal float CrashedFor;

    /// <summary>The lane the car follows (null on a junction's curve and before it is placed).</summary>
    public LaneEdge? CurrentLane => OnConnector ? null : Lane;

    /// <summary>Speed along the lane in metres per second.</summary>
    public float CurrentSpeed => Speed;

    internal Vector3[] PathPoints => OnConnector ? Curve : Lane!.Points;
    internal float[] PathLengths => OnConnector ? CurveLength : Lane!.Cumulative;
    internal float PathLength => OnConnector ? CurveLength[^1] : Lane!.Length;

    /// <summary>
    /// Makes a fresh car model copy (not yet active, so none of its behaviour has woken) into a traffic car:
    /// tagged, low detail, kinematic, no driver.
    /// </summary>
    internal static TrafficCar Prepare(SceneObject car, TrafficManager manager)
    {
        var model = car.GetComponent<CarModel>()!;
        var drive = model.drivingObject!;
        // The catalogue's models carry the player's car behaviour (driver, networking, sound, scoring): a traffic
        // car keeps only what the engine and the content gave it.
        foreach (var c in car.GetComponentsInChildren<Component>(true))
            if (!Kept(c)) Destroy(c);
        foreach (var audio in car.GetComponentsInChildren<AudioSource>(true)) audio.Enabled = false;
        car.Tag = AICarTag;
        drive.Tag = AICarTag;
        // Nothing of the player's car: no cockpit, cameras, markers, engine sound holders or editor surfaces.
        foreach (var o in new[] { model.interior, model.cameraPivot, model.cameraRig, model.carFront, model.minimapMine, model.minimapOther, model.respawnTrigger,
                     model.paintSurface, model.closeBox, model.nameTag, model.neon, model.sirenBar, model.taxiSign, model.engineSound,
                     model.engineSoundInterior, model.screenCanvases, model.seatDriver, model.seatPassenger, model.openIfMe })
            o?.SetActive(false);
        model.lowInterior?.SetActive(true);
        // Lamps glow through their materials; their light sources stay off, which a software renderer cannot afford for every car.
        foreach (var light in car.GetComponentsInChildren<Light>(true)) light.Enabled = false;

        // Every new traffic car draws its own paint (the copy is not active yet: it paints when it wakes).
        var paint = car.AddComponent<RandomizeCarColor>();
        paint.colors = manager.CarColors;
        paint.carRenderer = model.carPaint.Concat(model.carPaintWithoutTexture)
            .Select(o => o?.GetComponent<Renderer>()).OfType<Renderer>().ToArray();

        var t = drive.AddComponent<TrafficCar>();
        t.Manager = manager;
        t.Model = model;
        t.Body = drive.GetComponent<RigidBody>();
        t.Wheels = model.wheelColliders.Select(w => w.GetComponent<WheelCollider>()!).ToArray();
        t.HeadLamps = model.headLights?.GetComponent<Renderer>();
        t.TailLamps = model.brakeLights?.GetComponent<Renderer>();
        var box = drive.GetComponent<BoxCollider>();
        if (box != null)
        {
            t.HalfLength = box.Size.Z * 0.5f;
            t.HalfWidth = box.Size.X * 0.5f;
        }
        t.RideHeight = model.wheelCambers.Length > 0 ? model.wheelRadius - model.wheelCambers[0].Transform.LocalPosition.Y : 0f;

        // The close-pass zone beside the car, which the player's trigger router pays for.
        var side = new SceneObject(SideTriggerTag, drive.Transform) { Tag = SideTriggerTag, Layer = ContentLayers.IgnoreRaycast };
        var sideCollider = side.AddComponent<BoxCollider>();
        sideCollider.Size = new Vector3(t.HalfWidth * 2f + 3f, 1.6f, t.HalfLength * 2f);
        sideCollider.Center = new Vector3(0f, 0.9f, 0f);
        sideCollider.IsTrigger = true;
        return t;
    }

    private static bool Kept(Component c)
    {
        var ns = c.GetType().Namespace ?? "";
        return ns.StartsWith("Velmora.Engine", StringComparison.Ordinal)
            || ns.StartsWith("Velmora.Game.Content", StringComparison.Ordinal)
            || ns.StartsWith("Velmora.Game.World", StringComparison.Ordinal);
    }

    /// <summary>Puts the car back to driving: kinematic, wheels idle, ready to be placed on a lane.</summary>
    internal void ResetForDriving()
    {
        Crashed = false;
        CrashedFor = 0f;
        OnConnector = false;
        ConnectorNode = -1;
        Next = null;
        Waited = 0f;
        Segment = SegmentAhead = SegmentBehind = 0;
        if (Body != null)
        {
            Body.IsKinematic = true;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        // A kinematic car is placed on the road by the manager; its wheels only matter once the physics has it.
        foreach (var w in Wheels)
        {
            w.BrakeTorque = 0f;
            w.Enabled = false;
        }
    }

    internal void SetLights(bool on)
    {
        if (HeadLamps != null) HeadLamps.SharedMaterial = ContentMaterials.Get(on ? M.HeadLightOn : M.HeadLightOff);
        if (TailLamps != null) TailLamps.SharedMaterial = ContentMaterials.Get(on ? M.BrakeLightOn : M.LightOff);
    }

    /// <summary>
    /// Gives the car to the physics, moving on at its driving speed, wheels braking, so the hit plays out. The
    /// contact that woke it was solved against a car that could not move, so the hitter's push is passed on here.
    /// </summary>
    internal void HandOver(Vector3 push = default)
    {
        if (Crashed || Body == null) return;
        Crashed = true;
        CrashedFor = 0f;
        var velocity = Heading * Speed + push;
        foreach (var w in Wheels)
        {
            w.Enabled = true;
            w.BrakeTorque = 400f;
        }
        Body.IsKinematic = false;
        Body.Velocity = velocity;
        Manager?.ReleaseJunction(this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Crashed || Manager == null) return;
        var other = collision.Collider;
        // The road, kerbs and walls do not stop traffic, nor do other driven traffic cars or loose props:
        // only a moving body such as the player's car (or a crashed car) does.
        if (other.Object.Layer is ContentLayers.Ground or ContentLayers.Obstacles) return;
        var body = other.AttachedRigidBody;
        if (body == null || body.IsKinematic) return;
        // A touch at walking pace is not a crash: the car drives on (and nudges what touched it aside).
        if (collision.RelativeVelocity.Length() < MinCrashSpeed) return;
        var away = Transform.Position - body.Transform.Position;
        away.Y = 0f;
        var push = Vector3.Zero;
        if (away.LengthSquared() > 1e-4f && Body != null)
            push = Vector3.Normalize(away) * collision.RelativeVelocity.Length() * body.Mass / (body.Mass + Body.Mass);
        HandOver(push);
    }
}
