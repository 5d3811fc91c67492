using Velmora.Engine;
using Velmora.Game.Garage;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// The map of a built car model: every named part the car's behaviour components are wired to, kept on
/// the car body. Wheel arrays run front left, front right, rear left, rear right (axle 0 is the front).
/// Copies of the model point at their own parts.
/// </summary>
public sealed class CarModel : Component
{
    public CarData? carData;
    public int carIndex;
    public BodyKind bodyKind;

    // The three objects of the car's layout.
    public SceneObject? drivingObject;
    public SceneObject? lookObject;
    /// <summary>Everything visible of the car (hidden at the farthest distance level).</summary>
    public SceneObject? model;

    // Wheels.
    public SceneObject[] wheelColliders = Array.Empty<SceneObject>();
    public SceneObject[] wheelCambers = Array.Empty<SceneObject>();
    public SceneObject[] wheelMeshes = Array.Empty<SceneObject>();
    public SceneObject[] calipers = Array.Empty<SceneObject>();
    public SceneObject? caliperGroup;
    public bool frontMotor;
    public bool rearMotor;
    public float wheelRadius;
    public float suspensionDistance;

    // Cameras.
    public SceneObject? cameraPivot;
    public SceneObject? cameraRig;
    public SceneObject? mainOut;
    public SceneObject? mainIn;
    public SceneObject? carFront;
    public SceneObject? carTire;
    public SceneObject? carLookAt;

    // Lamps: the lamp surfaces (renderers) and the light-emitting objects.
    public SceneObject? headLights;
    public SceneObject[] headLightBeams = Array.Empty<SceneObject>();
    public SceneObject? brakeLights;
    public SceneObject? brakeObj;
    public SceneObject? turnLeft;
    public SceneObject? turnLeftObj;
    public SceneObject? turnRight;
    public SceneObject? turnRightObj;
    public SceneObject? reverseLights;
    public SceneObject? backLight;
    public SceneObject? inLong;

    // Exhaust flames (the first child of each is the nitro flame).
    public SceneObject? exhaustFlame;
    public SceneObject? exhaustFlame2;

    // The look: renderers by role, plates, mounts.
    public SceneObject[] carPaint = Array.Empty<SceneObject>();
    public SceneObject[] carPaintWithoutTexture = Array.Empty<SceneObject>();
    public SceneObject[] carWindows = Array.Empty<SceneObject>();
    public SceneObject[] carWheels = Array.Empty<SceneObject>();
    public SceneObject[] carCalipers = Array.Empty<SceneObject>();
    public SceneObject[] frontPlates = Array.Empty<SceneObject>();
    public SceneObject[] rearPlates = Array.Empty<SceneObject>();
    public SceneObject? neon;
    public SceneObject? spoilerHandle;
    public SceneObject? stockSpoiler;
    /// <summary>The car's built-in design texture (its paint screen can switch it on), or null.</summary>
    public Engine.Rendering.Texture? customTexture;
    public SceneObject? sirenBar;
    public SceneObject? sirenRed;
    public SceneObject? sirenBlue;
    public SceneObject? taxiSign;
    public SceneObject? nameTag;
    public SceneObject? basicShadow;

    // Cockpit.
    public SceneObject? dashBoard;
    public SceneObject? backMirror;
    public SceneObject? backNavigation;
    public SceneObject? dashboardTurnLeft;
    public SceneObject? dashboardTurnRight;
    public SceneObject? dashboardSpeedText;
    public SceneObject? dashboardGearText;
    public SceneObject? inSpeed;
    public SceneObject? inRpmMeter;
    public SceneObject? steeringWheel;
    public SceneObject[] steeringWheelLights = Array.Empty<SceneObject>();
    public SceneObject? gripLeft;
    public SceneObject? gripTop;
    public SceneObject? gripRight;
    public SceneObject? gripBottom;

    // What the views and distance levels show and hide.
    public SceneObject? closeOut;
    public SceneObject? closeOut2;
    public SceneObject? exterior;
    public SceneObject? interior;
    public SceneObject? distanceInterior;
    public SceneObject? lowInterior;
    public SceneObject[] closeOnInterior = Array.Empty<SceneObject>();
    public SceneObject[] closeOnFront = Array.Empty<SceneObject>();
    public SceneObject[] closeThings = Array.Empty<SceneObject>();
    public SceneObject[] closeShadows = Array.Empty<SceneObject>();
    public SceneObject? openIfMe;
    public SceneObject? openPrefab;
    public SceneObject? minimapMine;
    public SceneObject? minimapOther;

    // Seats and targets of the seated characters.
    public SceneObject? seatDriver;
    public SceneObject? seatPassenger;
    public SceneObject? driverRoot;
    public SceneObject? driverBody;
    public SceneObject? driverLeftHand;
    public SceneObject? driverRightHand;
    public SceneObject? driverLeftFoot;
    public SceneObject? driverRightFoot;
    public SceneObject? exitPosition;

    // Physics and effects.
    public SceneObject? com;
    public SceneObject? shakePosition;
    public SceneObject? closeBox;
    public SceneObject? respawnTrigger;
    public SceneObject? paintSurface;
    public SceneObject? spark;

    // Sound generators on the body: exterior and interior, of the car's kind.
    public SceneObject? engineSound;
    public SceneObject? engineSoundInterior;
    public SceneObject? screenCanvases;
}
