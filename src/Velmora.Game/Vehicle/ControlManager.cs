using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The HUD's pedal relays and the keyboard driving. The game is played at a desktop keyboard, so the
/// keys drive on every desktop system, alongside the on-screen controls: arrows or WASD steer and work
/// the pedals, Space the handbrake, E the engine, and a key for each other driving button.
/// </summary>
public sealed class ControlManager : Component
{
    /// <summary>True on a system whose description names Mac OS: there the gas pedal is always on/off.</summary>
    public static bool isMacOS { get; set; }

    static ControlManager() => Runtime.Resetting += () => isMacOS = false;

    public static readonly Key[] GasKeys = { Key.Up, Key.W };
    public static readonly Key[] BrakeKeys = { Key.Down, Key.S };
    public static readonly Key[] LeftKeys = { Key.Left, Key.A };
    public static readonly Key[] RightKeys = { Key.Right, Key.D };
    public const Key HandBrakeKey = Key.Space;
    public const Key EngineKey = Key.E;
    public const Key LeftIndicatorKey = Key.Z;
    public const Key RightIndicatorKey = Key.X;
    public const Key HazardKey = Key.V;
    public const Key CameraKey = Key.C;
    public const Key CruiseKey = Key.T;
    public static readonly Key[] NitroKeys = { Key.N, Key.LeftShift };

    /// <summary>The start-up whose <c>carDriver</c> is the own car's driver.</summary>
    public GameNetworkSpawn? gameNetworkSpawn;
    /// <summary>False turns the keyboard off (the on-screen controls still work).</summary>
    public bool keyboardDriving = true;

    private bool _gasKey, _brakeKey, _leftKey, _rightKey, _nitroKey;

    private CarDriver? Driver => gameNetworkSpawn.IsAlive() && gameNetworkSpawn!.carDriver.IsAlive() ? gameNetworkSpawn.carDriver : null;

    /// <summary>Whether a system description names Mac OS.</summary>
    public static bool IsMacDescription(string description) => description.Contains("Mac OS", StringComparison.Ordinal);

    protected override void OnStart()
    {
        isMacOS = IsMacDescription(RuntimeInformation.OSDescription);
        // With the arrows steering, a tilt layout leans with the same keys.
        Input.TiltLeftKeys = LeftKeys;
        Input.TiltRightKeys = RightKeys;
    }

    public void GasClick() => Driver?.GasClick();
    public void GasRelease() => Driver?.GasRelease();
    public void BrakeClick() => Driver?.BrakeClick();
    public void BrakeRelease() => Driver?.BrakeRelease();

    protected override void OnFrame()
    {
        if (!keyboardDriving) return;
        var driver = Driver;
        if (driver == null) return;
        // On foot the arrows and WASD walk and Space jumps: only the camera key still reaches the car's HUD.
        if (driver.isInExplorationMode)
        {
            if (Input.GetKeyDown(CameraKey) && gameNetworkSpawn!.carDriverControlManager.IsAlive()) gameNetworkSpawn.carDriverControlManager!.changeCamera();
            ReleaseHeldKeys(driver);
            return;
        }

        if (Edge(GasKeys, ref _gasKey, out var gasDown))
        {
            if (gasDown)
            {
                driver.GasClick();
                // A key is all or nothing: it gives full gas whatever the gas control is.
                if (driver.fc is not { currentLiter: <= 0f }) driver.gasValue = 1f;
            }
            else
            {
                driver.GasRelease();
                if (!driver.cruiseControl) driver.gasValue = 0f;
            }
        }
        if (Edge(BrakeKeys, ref _brakeKey, out var brakeDown))
        {
            if (brakeDown) driver.BrakeClick();
            else driver.BrakeRelease();
        }
        // The steering keys act as the steering buttons; the other layouts read them as the steering axis.
        if (Edge(LeftKeys, ref _leftKey, out var leftDown) && driver.controlWay == 3)
        {
            if (leftDown) driver.LeftButton();
            else driver.ButtonLeft(0);
        }
        if (Edge(RightKeys, ref _rightKey, out var rightDown) && driver.controlWay == 3)
        {
            if (rightDown) driver.RightButton();
            else driver.ButtonLeft(1);
        }
        if (Input.GetKeyDown(HandBrakeKey) && gameNetworkSpawn!.handBrakeManager.IsAlive()) gameNetworkSpawn.handBrakeManager!.clickToHandBrake();
        if (Input.GetKeyDown(EngineKey)) driver.EngineStartStop();
        if (Input.GetKeyDown(LeftIndicatorKey)) driver.TurnLeft();
        if (Input.GetKeyDown(RightIndicatorKey)) driver.TurnRight();
        if (Input.GetKeyDown(HazardKey)) driver.EmergencyFlash();
        if (Input.GetKeyDown(CruiseKey)) driver.CruiseControlStart();
        if (Input.GetKeyDown(CameraKey))
        {
            if (gameNetworkSpawn!.carDriverControlManager.IsAlive()) gameNetworkSpawn.carDriverControlManager!.changeCamera();
            else driver.ChangeCamera();
        }
        if (Edge(NitroKeys, ref _nitroKey, out var nitroDown))
        {
            if (nitroDown) driver.StartNos();
            else driver.StopNos();
        }
    }

    // Keys held when the driver got out let go of the car, so it does not drive on with them when back in.
    private void ReleaseHeldKeys(CarDriver driver)
    {
        if (_gasKey) { driver.GasRelease(); _gasKey = false; }
        if (_brakeKey) { driver.BrakeRelease(); _brakeKey = false; }
        _leftKey = _rightKey = false;
        if (_nitroKey) { driver.StopNos(); _nitroKey = false; }
    }

    // True when a key group changed between held and free this frame; held tells which.
    private static bool Edge(Key[] keys, ref bool state, out bool held)
    {
        held = false;
        foreach (var k in keys) held |= Input.GetKey(k);
        if (held == state) return false;
        state = held;
        return true;
    }
}
