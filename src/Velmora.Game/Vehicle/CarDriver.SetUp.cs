using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

// Start-up of the own car's driver in the game scene: the car's values, the gear bands, the scene's
// start-up chain, the sampler and the views.
public sealed partial class CarDriver
{
    private bool _setUp;

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        LoadCarValues();

        // The cockpit and tyre cameras sit where this car's wheel and front wheel are.
        if (mainIn.IsAlive() && steeringWheel != null)
            mainIn!.Transform.Position = steeringWheel.Position + Transform.TransformDirection(new Vector3(0f, 0.23f, -0.31f));
        var frontLeftWheel = axleInfos.Count > 0 ? axleInfos[0].leftWheelMesh : null;
        if (carTire.IsAlive() && frontLeftWheel.IsAlive())
            carTire!.Transform.Position = frontLeftWheel!.Transform.Position + Transform.TransformDirection(new Vector3(-0.7f, 0.3f, -1.02f));

        // Shift lights: light i comes on at i / count of the limit; all start off.
        gearIntervals = new float[steeringWheelLights.Length];
        for (var i = 0; i < steeringWheelLights.Length; i++)
        {
            gearIntervals[i] = rpmLimit / steeringWheelLights.Length * i;
            if (steeringWheelLights[i].IsAlive()) steeringWheelLights[i].SetActive(false);
        }

        gameReferences = carReferences?.gameReferences;
        if (gameReferences.IsAlive())
        {
            carDriverControlManager = gameReferences!.carDriverControlManager;
            pauseMenu = gameReferences.pauseMenu;
        }

        // The calculator reads this car's top speed, so it is set up once the upgrades are known.
        torqueCalculator?.SetUp(carData, this);
        gearSpeeds.Clear();
        for (var g = 1; g <= gearCount; g++)
        {
            var high = torqueCalculator?.desiredSpeed(g) ?? 0f;
            gearSpeeds.Add(new FastGearSpeeds(g == 1 ? 0f : gearSpeeds[g - 2].highestSpeed, high));
        }

        if (gameReferences.IsAlive()) gameReferences!.Init();

        if (carRigidbody.IsAlive() && com != null) carRigidbody!.CenterOfMass = Transform.InverseTransformPoint(com.Position);

        if (Prefs.HasKey(ResolutionSet.ResolutionKey)) ResolutionSet.setResolutionWithRatio(Prefs.GetFloat(ResolutionSet.ResolutionKey));
        if (RS.IsAlive()) RS!.SetMaterials(Prefs.GetInt(QualityKey));

        SetGearTexts("P", "P");
        gearValue = 'D';
        gear = 1;
        goFastPower = 1f;

        ScheduleRepeating(nameof(RpmSave), 0.25f, 0.25f);

        SetFuelAlerts();

        grounded = true;
        foreach (var canvasObject in SceneObject.FindAllWithTag(SceneTags.WorldSpaceCanvas))
            if (canvasObject.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Our.Camera;
        World.WorldSpaceCanvasManager.SetWorldCanvasCameras(Our.Camera);

        // Vibration is a no-op on the desktop, so there is no service to wake.
        gasValue = 0f;

        SetActive(closeOut, false);
        SetActive(closeOut2, false);
        SetActive(exterior, true);
        SetActive(interior, false);
        SetActive(DashBoard, false);
        if (dashboardSpeedText.IsAlive()) dashboardSpeedText!.Text = "0";

        spawnedSparks = SceneObject.FindWithTag(SceneTags.Spark);
        if (spawnedSparks == null && Spark.IsAlive())
        {
            spawnedSparks = Instantiate(Spark!, null);
            spawnedSparks.Transform.Position = Vector3.Zero;
            spawnedSparks.Transform.Rotation = Quaternion.Identity;
        }
        SetActive(spawnedSparks, false);

        UseChaseView();
        SubscribeCrackles(true);
    }

    // Step 2 of the start-up: the camera in use, the car's data, its upgrades and the player's settings.
    private void LoadCarValues()
    {
        UseChaseView();
        cameraPosition = 4;
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        carData = carReferences?.carData ?? carData;
        carRigidbody = carReferences?.carRigidbody ?? carRigidbody;
        torqueCalculator = carReferences?.torqueCalculator ?? torqueCalculator ?? GetComponent<TorqueCalculator>();
        carEvents ??= carReferences?.carEvents ?? GetComponent<CarEvents>();
        JP ??= carReferences?.jumpCalculator ?? GetComponent<JumpCalculator>();
        DPH ??= carReferences?.directionPutHand ?? GetComponent<DirectionPutHand>();
        horn ??= carReferences?.horn ?? GetComponent<Horn>();
        fc ??= GetComponent<FuelConsumption>();

        if (carData != null)
        {
            rpmLimit = carData.maxRpm;
            gearCount = carData.gearCount;
            maxSteeringAngle = carData.maxSteeringAngle;
            isElectric = carData.isElectric;
        }

        // The garage writes the upgraded values for each car; a car it has not seen yet drives on its
        // stock values (zero would mean no drive, no brakes and no steering).
        maxSpeed = Prefs.HasKey(CarKey(TopSpeedSuffix)) ? Prefs.GetInt(CarKey(TopSpeedSuffix)) : carData?.topSpeed ?? 0;
        antiRollValue = 6000f;
        brakeValue = (Prefs.HasKey(CarKey(BrakeSuffix)) ? Prefs.GetFloat(CarKey(BrakeSuffix)) : carData?.brake ?? 0f) * 1250f;
        transmission = (Prefs.HasKey(CarKey(AccelerationSuffix)) ? Prefs.GetFloat(CarKey(AccelerationSuffix)) : carData?.acceleration ?? 0f) * 1.25f;
        transmissionShowValue = transmission * 3000f;
        enginePower = transmission * 1.25f;

        if (isElectric)
        {
            ecs = carReferences?.ecs ?? ecs;
            ecs_int = carReferences?.ecs_int ?? ecs_int;
            foreach (var g in ElectricGenerators()) g.topSpeedThreshold = maxSpeed;
        }
        else
        {
            res = carReferences?.res ?? res;
            res_int = carReferences?.res_int ?? res_int;
            foreach (var g in CombustionGenerators())
            {
                g.rpmLimit = rpmLimit - 250f;
                g.topSpeed = maxSpeed;
            }
        }

        var flame = carReferences?.exhaustFlame;
        if (flame.IsAlive() && flame!.Transform.ChildCount > 0) nosExhaustObject = flame.Transform.GetChild(0).Object;
        var flame2 = carReferences?.exhaustFlame2;
        if (flame2.IsAlive() && flame2!.Transform.ChildCount > 0) nosExhaustObject2 = flame2.Transform.GetChild(0).Object;

        source = GetComponent<AudioSource>() ?? source;
        carRigidbody = GetComponent<RigidBody>() ?? carRigidbody;
        RS = SceneObject.FindWithTag(SceneTags.ResSet)?.GetComponent<ResolutionSet>();

        speedUnit = Prefs.GetInt(UnitKey);
        fastestSpeed = SecurePrefs.GetFloat(FastestSpeedKey, 0f);

        carSensivity = Prefs.GetFloat(SensitivityKey);
        if (carSensivity < 0.1f)
        {
            carSensivity = 1f;
            Prefs.SetFloat(SensitivityKey, 1.25f);
        }

        xp = Prefs.GetFloat(XpKey);
    }

    /// <summary>The chase view is the view a game starts in: its camera and listener become the ones in use.</summary>
    private void UseChaseView()
    {
        if (!mainOut.IsAlive()) return;
        Our.Camera = mainOut!.GetComponent<Camera>();
        Our.AudioListener = mainOut.GetComponent<AudioListener>();
        Ads.BillboardAdService.SetCamera(Our.Camera);
        if (Our.Camera != null) Our.Camera.Enabled = true;
        if (Our.AudioListener != null) Our.AudioListener.Enabled = true;
    }

    // The flames answer this car's own generators only, never another car's crackle.
    private void SubscribeCrackles(bool on)
    {
        foreach (var g in CombustionGenerators())
        {
            g.CrackleStarted -= ShowFlame;
            if (on) g.CrackleStarted += ShowFlame;
        }
    }

    // The generators of each kind as arrays, rebuilt only when the references change, so that the
    // per-frame loops over them allocate nothing.
    private EngineSoundGenerator[] _combustion = Array.Empty<EngineSoundGenerator>();
    private ElectricSoundGenerator[] _electric = Array.Empty<ElectricSoundGenerator>();
    private (EngineSoundGenerator?, EngineSoundGenerator?) _combustionOf;
    private (ElectricSoundGenerator?, ElectricSoundGenerator?) _electricOf;

    private EngineSoundGenerator[] CombustionGenerators()
    {
        if (_combustionOf.Item1 != res || _combustionOf.Item2 != res_int)
        {
            _combustionOf = (res, res_int);
            _combustion = new[] { res, res_int }.Where(g => g != null).Select(g => g!).ToArray();
        }
        return _combustion;
    }

    private ElectricSoundGenerator[] ElectricGenerators()
    {
        if (_electricOf.Item1 != ecs || _electricOf.Item2 != ecs_int)
        {
            _electricOf = (ecs, ecs_int);
            _electric = new[] { ecs, ecs_int }.Where(g => g != null).Select(g => g!).ToArray();
        }
        return _electric;
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive()) o!.SetActive(active);
    }

    /// <summary>
    /// The low-fuel thresholds: the content that lasts about 30 km and 10 km at the tank's consumption.
    /// The tank calls this again once the remote factor has changed its consumption.
    /// </summary>
    public void SetFuelAlerts()
    {
        var consumption = fc.IsAlive() ? fc!.fuelConsumptionValue : 0f;
        km30Alert = consumption * 19.8f * 347000f;
        km10Alert = consumption * 6.6f * 347000f;
    }
}
