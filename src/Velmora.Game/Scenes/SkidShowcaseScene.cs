using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

/// <summary>
/// The game scene with the own car driven by a script and watched from a camera of its own with the HUD
/// hidden, for looking at the wheels' effects in a window: "drive-skids" takes the car to the open port and
/// spins it in hand-brake circles (skid marks and tyre smoke), "drive-shadow" leaves it standing and looks at it
/// from low at the side (the ground shadow), "drive-crash" drives it straight into a wall put up ahead of it at
/// the port and keeps pushing (impact and scrape sounds; record them with the app's audio option).
/// </summary>
public static class SkidShowcaseScene
{
    public const string Skids = "drive-skids";
    public const string Shadow = "drive-shadow";
    public const string Crash = "drive-crash";

    public static void Register()
    {
        Scenes.Register(Skids, () => Build(drive: true));
        Scenes.Register(Shadow, () => Build(drive: false));
        Scenes.Register(Crash, () => Build(drive: true, crash: true));
    }

    private static void Build(bool drive, bool crash = false)
    {
        WorldScene.Build();
        var showcase = new SceneObject("SkidShowcase").AddComponent<SkidShowcase>();
        showcase.drive = drive;
        showcase.crash = crash;
    }
}

/// <summary>Drives and films the own car of <see cref="SkidShowcaseScene"/>.</summary>
public sealed class SkidShowcase : Component
{
    public bool drive;
    /// <summary>Straight into a wall instead of circles.</summary>
    public bool crash;
    private float _since = -1f;
    private int _step;
    private Camera? _camera;

    protected override void OnLateFrame()
    {
        var driver = CarDriver._instance;
        if (!driver.IsAlive()) return;
        HideHud();
        Film(driver!);
        if (!driver!.grounded) return;
        if (_since < 0f) _since = (float)Time.Now;
        if (drive) DriveStep(driver, (float)Time.Now - _since);
    }

    private static void HideHud()
    {
        foreach (var canvas in SceneObject.FindAll<Canvas>())
            if (canvas.Enabled) canvas.Enabled = false;
    }

    private void Film(CarDriver driver)
    {
        if (_camera == null)
        {
            _camera = new SceneObject("ShowcaseCamera").AddComponent<Camera>();
            _camera.Depth = 100f;
            _camera.FieldOfView = 50f;
        }
        var car = driver.Transform.Position;
        var from = crash ? car + driver.Transform.Right * 9f + new Vector3(0f, 3f, 0f) - driver.Transform.Forward * 4f
            : drive ? car + new Vector3(-9f, 6.5f, -9f) : car + driver.Transform.Right * 5.5f + new Vector3(0f, 1.1f, 0f);
        _camera.Transform.Position = from;
        _camera.Transform.Rotation = Rotation.LookRotation(car - from);
    }

    private void DriveStep(CarDriver driver, float t)
    {
        if (_step == 0 && t > 0.5f)
        {
            _step = 1;
            driver.TeleportSpawn("port");
            if (crash) PutUpWall(driver);
            _since = (float)Time.Now;
            return;
        }
        if (_step == 1 && t > 1.5f)
        {
            _step = 2;
            if (!driver.engineOnOrNot) driver.EngineStartStop();
        }
        if (_step == 2 && driver.engineOnOrNot)
        {
            _step = 3;
            driver.clickingGas = true;
            driver.gasValue = 1f;
        }
        if (crash) return;
        if (_step == 3 && driver.carSpeed > 35f)
        {
            _step = 4;
            driver.GetComponent<CarDriveMode>()?.SetDriveModeForce(true);
        }
        if (_step == 4) driver.turnValue = 1f;
    }

    private static void PutUpWall(CarDriver driver)
    {
        var t = driver.Transform;
        var forward = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var wall = new SceneObject("Crash wall") { Layer = Content.ContentLayers.Obstacles };
        var size = new Vector3(8f, 2.5f, 1f);
        wall.Transform.Position = t.Position + forward * 28f + new Vector3(0f, 1f, 0f);
        wall.Transform.Rotation = Rotation.LookRotation(forward);
        Content.Attach.Visual(wall, Primitives.Box(size), false, Content.MaterialNames.Building);
        Content.Attach.Box(wall, Vector3.Zero, size);
    }
}
