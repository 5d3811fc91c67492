using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

/// <summary>
/// The game scene with the own car driven by a script, for looking at the scores and the fuel station in
/// a window: "drive-jump" throws the car up at speed so that it lands a jump, "drive-drift" makes a
/// hand-brake turn, "drive-fuel" empties most of the tank and drives into a fuel station. Once the
/// payout notice (or the fuel panel) is on screen the scene holds still, so a capture taken any frame
/// later shows it. "drive-prop" sets a breakable prop on the car's way and drives into it (held once the
/// reward notice shows); "drive-prop-repair" drives on after the break until the prop has put itself back
/// together, then stops the car in front of it. "drive-tunnel" puts the car inside the tunnel and
/// "look-sea" at the port's quay facing the sea (the sea's drawn flow is written to the log).
/// </summary>
public static class ScoringShowcaseScene
{
    public const string Jump = "drive-jump";
    public const string Drift = "drive-drift";
    public const string Fuel = "drive-fuel";
    public const string Prop = "drive-prop";
    public const string PropRepair = "drive-prop-repair";
    public const string Tunnel = "drive-tunnel";
    public const string Sea = "look-sea";

    public static void Register()
    {
        Scenes.Register(Jump, () => Build(ScoringShowcase.Act.Jump));
        Scenes.Register(Drift, () => Build(ScoringShowcase.Act.Drift));
        Scenes.Register(Fuel, () => Build(ScoringShowcase.Act.Fuel));
        Scenes.Register(Prop, () => Build(ScoringShowcase.Act.Prop));
        Scenes.Register(PropRepair, () => Build(ScoringShowcase.Act.PropRepair));
        Scenes.Register(Tunnel, () => Build(ScoringShowcase.Act.Tunnel));
        Scenes.Register(Sea, () => Build(ScoringShowcase.Act.Sea));
    }

    private static void Build(ScoringShowcase.Act act)
    {
        WorldScene.Build();
        new SceneObject("ScoringShowcase").AddComponent<ScoringShowcase>().act = act;
    }
}

/// <summary>Drives the own car of <see cref="ScoringShowcaseScene"/> once it has started.</summary>
public sealed class ScoringShowcase : Component
{
    public enum Act { Jump, Drift, Fuel, Prop, PropRepair, Tunnel, Sea }

    public Act act;
    private float _since = -1f;
    private int _step;
    private float _shownAt = -1f;
    private Velmora.Game.Characters.destruction? _prop;

    protected override void OnFrame()
    {
        if (HoldWhenShown()) return;
        var driver = CarDriver._instance;
        if (!driver.IsAlive() || !driver!.grounded) return;
        if (_since < 0f) _since = (float)Time.Now;
        var t = (float)Time.Now - _since;
        switch (act)
        {
            case Act.Jump: JumpStep(driver, t); break;
            case Act.Drift: DriftStep(driver, t); break;
            case Act.Prop or Act.PropRepair: PropStep(driver, t); break;
            case Act.Tunnel or Act.Sea: PlaceStep(driver, t); break;
            default: FuelStep(driver, t); break;
        }
    }

    // True once the picture is held: 0.5 s after the notice or the panel appeared, time stops.
    private bool HoldWhenShown()
    {
        if (Time.Scale == 0f) return true;
        var hub = SceneObject.FindWithTag(Velmora.Game.Foundation.SceneTags.Managers)?.GetComponent<Velmora.Game.Rooms.GameReferences>();
        var spawn = hub?.gameNetworkSpawn;
        var shown = act switch
        {
            Act.Fuel => spawn?.petrolShopManager?.fuelPanel is { ActiveSelf: true },
            Act.Prop => _prop is { broke: true } && hub?.driftJumpManager?.currentBonus != null,
            Act.PropRepair or Act.Tunnel or Act.Sea => _step == 6,
            _ => hub?.driftJumpManager?.currentBonus is { } b && b.type == (act == Act.Jump ? 7 : 5),
        };
        if (!shown) return false;
        if (_shownAt < 0f) _shownAt = (float)Time.Now;
        if ((float)Time.Now - _shownAt > 0.5f) Time.Scale = 0f;
        return false;
    }

    // Steps 0 to 2 of the driving acts: the engine starts after a moment, then the gas goes to the floor.
    private void StartAndFloor(CarDriver driver, float t)
    {
        if (_step == 0 && t > 1.5f)
        {
            _step = 1;
            if (!driver.engineOnOrNot) driver.EngineStartStop();
        }
        if (_step == 1 && driver.engineOnOrNot)
        {
            _step = 2;
            driver.clickingGas = true;
            driver.gasValue = 1f;
        }
    }

    private void JumpStep(CarDriver driver, float t)
    {
        StartAndFloor(driver, t);
        if (_step == 2 && driver.carSpeed > 70f)
        {
            _step = 3;
            driver.clickingGas = false;
            driver.gasValue = 0f;
            if (driver.carRigidbody.IsAlive()) driver.carRigidbody!.Velocity += new Vector3(0f, 9f, 0f);
        }
    }

    private void DriftStep(CarDriver driver, float t)
    {
        StartAndFloor(driver, t);
        if (_step == 2 && driver.carSpeed > 60f)
        {
            _step = 3;
            _since = (float)Time.Now;
            driver.GetComponent<CarDriveMode>()?.SetDriveModeForce(true);
            return;
        }
        if (_step == 3)
        {
            driver.turnValue = 1f;
            if (t > 3f)
            {
                _step = 4;
                driver.GetComponent<CarDriveMode>()?.SetDriveModeForce(false);
                driver.clickingGas = false;
                driver.gasValue = 0f;
                driver.clickingBrake = true;
            }
        }
    }

    private void PropStep(CarDriver driver, float t)
    {
        if (_step == 0 && t > 1.5f)
        {
            // The nearest breakable prop stands on the road ahead.
            _prop = SceneObject.FindAll<Velmora.Game.Characters.destruction>()
                .OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, driver.Transform.Position)).FirstOrDefault();
            if (_prop != null)
            {
                var ahead = driver.Transform.Position + driver.Transform.Forward * 35f;
                var ground = Velmora.Engine.Physics.PhysicsWorld.RayCast(ahead + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 20f) ? hit.Point.Y : ahead.Y - 0.5f;
                _prop.Transform.Position = new Vector3(ahead.X, ground, ahead.Z);
                _prop.firstPosition = _prop.Transform.Position;
            }
        }
        StartAndFloor(driver, t);
        if (_step == 2 && _prop is { broke: true }) _step = 3;
        // Far on, the prop repairs; then the car comes back and stops before it.
        if (_step == 3 && _prop is { broke: false })
        {
            _step = 4;
            driver.clickingGas = false;
            driver.gasValue = 0f;
            var spot = new SceneObject("PropView");
            spot.Transform.Position = _prop.Transform.Position - Vector3.UnitZ * 12f + Vector3.UnitY * 0.5f;
            spot.Transform.Rotation = Velmora.Engine.Rotation.Euler(0f, 0f, 0f);
            driver.TeleportSpawnWithTransform(spot.Transform, 0f);
            _since = (float)Time.Now;
        }
        if (_step == 4 && t > 2f) _step = 6;
    }

    private void PlaceStep(CarDriver driver, float t)
    {
        if (_step == 0 && t > 1f)
        {
            _step = 1;
            var content = SceneObject.FindAll<Velmora.Game.Content.World.WorldContent>().FirstOrDefault();
            var spot = new SceneObject("ShowcaseSpot");
            if (act == Act.Tunnel && content?.tunnels.FirstOrDefault() is { } tunnel)
            {
                var mid = tunnel.Transform.Position;
                var floor = Velmora.Engine.Physics.PhysicsWorld.RayCast(mid, -Vector3.UnitY, out var hit, 30f, Velmora.Engine.Physics.PhysicsWorld.DefaultQueryMask,
                    Velmora.Engine.Physics.QueryTriggers.Ignore) ? hit.Point.Y : mid.Y - 3f;
                spot.Transform.Position = new Vector3(mid.X, floor + 0.5f, mid.Z) - tunnel.Transform.Forward * 20f;
                spot.Transform.Rotation = tunnel.Transform.Rotation;
            }
            else if (content != null)
            {
                // On the port's south quay, facing the open sea.
                var (min, max) = Velmora.Game.Content.World.WorldLayout.PortArea;
                spot.Transform.Position = new Vector3((min.X + max.X) * 0.5f, Velmora.Game.Content.World.WorldLayout.RoadHeight + 0.5f, min.Y + 18f);
                spot.Transform.Rotation = Velmora.Engine.Rotation.Euler(0f, 180f, 0f);
                var flow = Velmora.Game.Content.ContentMaterials.Get(content.seaMaterial).GetVector("_FlowSpeed");
                Console.WriteLine($"Sea flow this run: ({flow.X:0.000}, {flow.Y:0.000}) uv per second.");
            }
            driver.TeleportSpawnWithTransform(spot.Transform, 0f);
            _since = (float)Time.Now;
        }
        if (_step == 1 && t > 3f)
        {
            _step = 6;
            if (act == Act.Tunnel)
                foreach (var tunnel in SceneObject.FindAll<Velmora.Game.Characters.TunnelHandler>())
                    Console.WriteLine($"Tunnel {tunnel.Name}: own car inside {tunnel.soundOn}, ambient {Velmora.Engine.Rendering.RenderSettings.AmbientColor}.");
        }
    }

    private void FuelStep(CarDriver driver, float t)
    {
        if (_step != 0 || t < 1f) return;
        _step = 1;
        // Most of the tank used up, then off to a station.
        if (driver.fc.IsAlive()) driver.fc!.SetConsumption(driver.fc.maxLiter * 0.7f / MathF.Max(driver.fc.fuelConsumptionValue, 1e-9f), 0f);
        driver.TeleportSpawn("petrol");
    }
}
