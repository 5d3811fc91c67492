using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Garage;

/// <summary>
/// Turns a car model into a showroom car: front wheels steered, brake and head lamps lit, wheels held
/// still, and the tuning screen's camber and track offset shown on the wheels. The world's cars carry it
/// too and switch it off (it would brake the driven car); its texture cameras are let go before the
/// car's loads are released.
/// </summary>
public sealed class CarScript : Component
{
    public const float SteerAngle = 35f;
    public const float HoldBrakeTorque = 200f;

    public SceneObject? car;
    public List<AxleInfo> axleInfos = new();

    /// <summary>Per axle the left then the right collider: 0 front left, 1 front right, 2 rear left, 3 rear right.</summary>
    public List<WheelCollider> wheels = new();

    public CarDriver? carDriver;
    public CarLightMode? carLightMode;
    public float camberAngle, rearCamberAngle;
    public float offset, offsetRear;

    /// <summary>Cameras on the model that draw into textures.</summary>
    public Camera?[] textureReleaseCameras = Array.Empty<Camera?>();

    /// <summary>Local x of the front colliders when the showroom set-up ran: the offsets are measured from them.</summary>
    public float leftTirePosition, rightTirePosition;

    protected override void OnEnable()
    {
        // Only a garage car is a showroom car; in the world the car's own switch-off keeps this off as well.
        if (!IsMenuOrNot.IsMenu) return;
        var parent = Transform.Parent;
        carDriver = parent != null && parent.ChildCount > 0 ? parent.GetChild(0).Object.GetComponent<CarDriver>() : null;
        if (carDriver == null) return;
        carDriver.EnsureAxleInfos();
        axleInfos = carDriver.axleInfos;
        SteerFront();
        wheels.Clear();
        foreach (var axle in axleInfos)
        {
            foreach (var collider in new[] { axle.leftWheelCollider, axle.rightWheelCollider })
            {
                if (collider == null) continue;
                wheels.Add(collider);
                if (collider.GetComponent<SkiddingScript>() is { } skid) skid.Enabled = false;
            }
        }

        carLightMode = carDriver.GetComponent<CarLightMode>();
        carDriver.brakeObj?.SetActive(true);
        if (carDriver.brakeLightMaterial is { } brakeLit)
            foreach (var lamp in carDriver.brakeMaterial)
                if (lamp != null) lamp.SharedMaterial = brakeLit;
        if (IsMenuOrNot.IsMenu)
        {
            carDriver.closeOut?.SetActive(true);
            carDriver.closeOut2?.SetActive(true);
        }
        HeadLightsOn();
        SteerFront();

        if (axleInfos.Count > 0)
        {
            leftTirePosition = axleInfos[0].leftWheelCollider?.Transform.LocalPosition.X ?? 0f;
            rightTirePosition = axleInfos[0].rightWheelCollider?.Transform.LocalPosition.X ?? 0f;
        }
        var n = (SecurePrefs.GetInt(CarShopManager.SelectedCarKey, 0) + 1).ToString(CultureInfo.InvariantCulture);
        SetOffsetFrontRear(Prefs.GetFloat(n + Tuning.OffsetKey), Prefs.GetFloat(n + Tuning.OffsetRearKey));
    }

    private void SteerFront()
    {
        for (var j = 0; j < axleInfos.Count; j++)
        {
            var angle = j == 0 ? SteerAngle : 0f;
            if (axleInfos[j].leftWheelCollider is { } left) left.SteerAngle = angle;
            if (axleInfos[j].rightWheelCollider is { } right) right.SteerAngle = angle;
        }
    }

    private void HeadLightsOn()
    {
        if (carLightMode == null) return;
        carLightMode.lightAnimator?.SetBool("LightOpen", true);
        if (carLightMode.renderer.Length == 0)
        {
            foreach (var light in carLightMode.lightList)
            {
                if (light == null) continue;
                light.SetActive(true);
                if (light.Transform.ChildCount > 0) light.Transform.GetChild(0).Object.SetActive(false);
            }
        }
        else if (carLightMode.lightMat is { } lit)
        {
            foreach (var lamp in carLightMode.renderer)
                if (lamp != null) lamp.SharedMaterial = lit;
        }
        if (carLightMode.lightMat is { } optionalLit)
            foreach (var lamp in carLightMode.optionalLight)
                if (lamp != null) lamp.SharedMaterial = optionalLit;
    }

    // The turntable has no ground under the wheels: the showroom car stands as if on the floor at half
    // its travel, the body rising and sinking with the ride height while the wheels stay on the turntable.
    private Vector3? _bodyRest;

    protected override void OnFrame()
    {
        if (!IsMenuOrNot.IsMenu) return;
        // Only a car the garage holds still is lifted; a moving body is left to its physics.
        if (carDriver != null && wheels.Count > 0 && carDriver.GetComponent<RigidBody>() is { IsKinematic: true })
        {
            var design = Velmora.Game.Content.Cars.CarModelBuilder.SuspensionDistance;
            var body = carDriver.Transform;
            _bodyRest ??= body.LocalPosition;
            var travel = wheels.Average(w => w.SuspensionDistance);
            body.LocalPosition = _bodyRest.Value + new Vector3(0f, (travel - design) * 0.5f, 0f);
        }
        var axis = Transform.Forward;
        for (var j = 0; j < axleInfos.Count; j++)
        {
            var axle = axleInfos[j];
            var angle = j >= 1 ? rearCamberAngle : camberAngle;
            // The same lean as the driving model gives its wheels, so a tuned car looks alike in both places.
            var lean = angle * MathF.PI / 180f;
            if (axle.leftWheelMesh?.Transform.Parent is { } leftCamber) leftCamber.Rotation = Quaternion.CreateFromAxisAngle(axis, lean);
            if (axle.rightWheelMesh?.Transform.Parent is { } rightCamber) rightCamber.Rotation = Quaternion.CreateFromAxisAngle(axis, -lean);
            Pose(axle.leftWheelCollider, axle.leftWheelMesh, ref axle.leftMeshRest);
            Pose(axle.rightWheelCollider, axle.rightWheelMesh, ref axle.rightMeshRest);
            if (axle.leftWheelCollider is { } left) left.BrakeTorque = HoldBrakeTorque;
            if (axle.rightWheelCollider is { } right) right.BrakeTorque = HoldBrakeTorque;
        }
    }

    private static void Pose(WheelCollider? collider, SceneObject? mesh, ref Quaternion? rest)
    {
        if (collider == null || mesh == null) return;
        collider.GetWorldPose(out _, out var rotation);
        var up = Vector3.Transform(Vector3.UnitY, collider.Transform.Rotation);
        var position = collider.Transform.Position - up * (collider.SuspensionDistance * 0.5f);
        // A wheel keeps its own turn inside its camber holder (a left wheel faces out).
        rest ??= mesh.Transform.LocalRotation;
        mesh.Transform.LocalRotation = rotation * rest.Value;
        mesh.Transform.Position = position;
    }

    /// <summary>Moves both axles' wheels sideways by their offsets, from the front axle's recorded places.</summary>
    public void SetOffsetFrontRear(float offset, float offsetRear)
    {
        this.offset = offset;
        this.offsetRear = offsetRear;
        for (var j = 0; j < axleInfos.Count; j++) Place(j, j == 0 ? offset : offsetRear);
    }

    public void SetOffset(float value)
    {
        offset = value;
        Place(0, value);
    }

    public void SetOffsetRear(float value)
    {
        offsetRear = value;
        Place(1, value);
    }

    private void Place(int j, float d)
    {
        if (j >= axleInfos.Count) return;
        if (axleInfos[j].leftWheelCollider is { } left) SetLocalX(left.Transform, leftTirePosition + d);
        if (axleInfos[j].rightWheelCollider is { } right) SetLocalX(right.Transform, rightTirePosition - d);
    }

    private static void SetLocalX(Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    protected override void OnDisable()
    {
        if (!IsMenuOrNot.IsMenu) return;
        foreach (var camera in textureReleaseCameras)
            if (camera != null) camera.TargetTexture = null;
    }
}
