using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Ads;
using Velmora.Game.Characters;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Garage;
using Velmora.Game.Livery;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// Puts the car's behaviour on the built content: the spawner and relay on every car root, the car hub
/// and the car's components on every car model, laid out as the rest of the game expects (hub on the
/// body, driving scripts on the driving object, the look script on the look object).
/// </summary>
public static class CarSetup
{
    // One starter sound serves every car; it is built on first use and never changed.
    private static readonly Lazy<Velmora.Engine.Audio.AudioClip> StarterClip = new(() => Velmora.Engine.Audio.Synth.Starter(1.5f));
    // The indicator's relay: a tick for each blink, a lower tock when it is switched off.
    private static readonly Lazy<Velmora.Engine.Audio.AudioClip> SignalTick = new(() => Velmora.Engine.Audio.Synth.IndicatorTick());
    private static readonly Lazy<Velmora.Engine.Audio.AudioClip> SignalOff = new(() => Velmora.Engine.Audio.Synth.IndicatorTick(tock: true));

    // The fuel pump's hum while it pumps, and the click of the nozzle going back.
    private static readonly Lazy<Velmora.Engine.Audio.AudioClip> PumpClip = new(() => Velmora.Engine.Audio.Synth.Beep(110f, 1.4f));
    private static readonly Lazy<Velmora.Engine.Audio.AudioClip> TakeClip = new(() => Velmora.Engine.Audio.Synth.Click());

    /// <summary>Registers the installers with the content registry (again is harmless).</summary>
    public static void Install()
    {
        ContentRegistry.CarRootInstallers.Set("player car root", InstallRoot);
        ContentRegistry.CarModelInstallers.Set("player car parts", InstallModel);
        ContentRegistry.CharacterInstallers.Set("character parts", (root, figure) => CharacterManager.Install(root, figure));
    }

    public static void InstallRoot(SceneObject root)
    {
        root.AddComponent<SpawnCar>();
        root.AddComponent<RpcGet>();
    }

    private static void WireLook(CarColors look, CarReferences refs, CarModel m)
    {
        static List<MeshRenderer> Renderers(IEnumerable<SceneObject> objects) =>
            objects.Select(o => o?.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        look.carReferences = refs;
        look.neonRenderer = m.neon?.GetComponent<MeshRenderer>();
        look.CarPaint = Renderers(m.carPaint);
        look.CarPaintWithoutTexture = Renderers(m.carPaintWithoutTexture);
        look.CarWindows = Renderers(m.carWindows);
        look.CarWheels = Renderers(m.carWheels);
        look.CarCalipers = Renderers(m.carCalipers);
        look.frontPlates = m.frontPlates.ToList();
        look.rearPlates = m.rearPlates.ToList();
        foreach (var plate in m.frontPlates.Concat(m.rearPlates)) WirePlate(plate);
    }

    // The plate's text reads from outside the car, beside the flag band, in a dark bold face.
    private static void WirePlate(SceneObject plate)
    {
        var script = plate.AddComponent<PlateScript>();
        script.plateRenderer = plate.GetComponent<MeshRenderer>();
        var holder = plate.Transform.Find("Text")?.Object;
        if (holder == null) return;
        holder.Transform.LocalPosition = new System.Numerics.Vector3(-0.045f, 0f, 0.008f);
        holder.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        var text = holder.GetComponent<TextMesh>() ?? holder.AddComponent<TextMesh>();
        text.CharacterSize = 0.07f;
        text.Color = new Color(0.08f, 0.08f, 0.1f);
        text.FontStyle = FontStyle.Bold;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAlignment.Center;
        text.ShadowCasting = ShadowCasting.Off;
        script.plateText = text;
    }

    public static void InstallModel(SceneObject body, CarModel m)
    {
        var drive = m.drivingObject!;
        var refs = body.AddComponent<CarReferences>();
        var networking = refs.carNetworking = body.AddComponent<CarNetworking>();
        refs.carColors = body.AddComponent<CarColors>();
        WireLook(refs.carColors, refs, m);
        refs.characterSpawner = body.AddComponent<CharacterSpawner>();
        var distance = refs.closeWithDistance = body.AddComponent<CloseWithDistance>();

        // What other players' calls reach sits on the body: their copies of this car lose every script of
        // the driving object but the collider switch. The driving object is what moves, so its pose is
        // what travels.
        refs.smoothSync = body.AddComponent<TransformSmoothing>();
        refs.smoothSync.Target = drive.Transform;
        refs.carEvents = body.AddComponent<CarEvents>();
        refs.chatManager = body.AddComponent<ChatManager>();
        refs.emojiManager = body.AddComponent<EmojiManager>();
        networking.multiplayerHorn = body.AddComponent<MultiplayerHorn>();
        var tires = body.AddComponent<CarDetectTireRo>();
        body.AddComponent<GetHelicopterManager>();
        body.AddComponent<GettimeManager>();

        refs.carDriver = drive.AddComponent<CarDriver>();
        refs.carDriver.mainOut = m.mainOut;
        refs.carDriver.mainIn = m.mainIn;
        refs.carDriver.carFront = m.carFront;
        refs.carDriver.carTire = m.carTire;
        refs.carDriver.carLookAt = m.carLookAt;
        // The engine's own source and the starter's, with the starter heard outside and (softer) inside.
        refs.carDriver.source = drive.AddComponent<Velmora.Engine.Audio.AudioSource>();
        refs.carDriver.source.PlayOnAwake = false;
        refs.carDriver.otherSource = drive.AddComponent<Velmora.Engine.Audio.AudioSource>();
        refs.carDriver.otherSource.PlayOnAwake = false;
        refs.carDriver.engineStartup = StarterClip.Value;
        refs.carDriver.engineStartupInterior = StarterClip.Value;
        refs.carDriver.lightMaterial = ContentMaterials.Get(MaterialNames.LightOn);
        refs.carDriver.closeLightMaterial = ContentMaterials.Get(MaterialNames.LightOff);
        refs.carDriver.brakeLightMaterial = ContentMaterials.Get(MaterialNames.BrakeLightOn);
        refs.carDriver.SignalSource = drive.AddComponent<Velmora.Engine.Audio.AudioSource>();
        refs.carDriver.SignalSource.PlayOnAwake = false;
        refs.carDriver.turnSignal = SignalTick.Value;
        refs.carDriver.turnSignalClose = SignalOff.Value;
        refs.carDriver.fc = drive.AddComponent<FuelConsumption>();
        var closer = refs.closeCollider = drive.AddComponent<CloseCollider>();
        closer.CloseObj = drive;
        closer.CloseObj2 = m.closeBox;
        refs.distanceMeter = drive.AddComponent<DistanceMeter>();
        refs.driftCalculator = drive.AddComponent<DriftCalculator>();
        refs.jumpCalculator = drive.AddComponent<JumpCalculator>();
        refs.carLightMode = drive.AddComponent<CarLightMode>();
        if (m.headLights?.GetComponent<Renderer>() is { } headLamps) refs.carLightMode.renderer = new Renderer?[] { headLamps };
        refs.carLightMode.lightMat = ContentMaterials.Get(MaterialNames.HeadLightOn);
        refs.carDriver.brakeObj = m.brakeObj;
        if (m.brakeLights?.GetComponent<Renderer>() is { } brakeLamps) refs.carDriver.brakeMaterial = new Renderer?[] { brakeLamps };
        // The saved ride height, camber and track offset go on the wheels when the car starts in the world.
        drive.AddComponent<Tuning>().carDriver = refs.carDriver;
        refs.directionPutHand = drive.AddComponent<DirectionPutHand>();
        refs.characterSpawner.WireTargets(m, refs);
        refs.vehicleAudio = drive.AddComponent<VehicleAudio>();
        WireVehicleAudio(refs.vehicleAudio, drive);
        refs.torqueCalculator = drive.AddComponent<TorqueCalculator>();
        refs.carDriveMode = drive.AddComponent<CarDriveMode>();
        drive.AddComponent<CarAirDrag>();
        drive.AddComponent<Velmora.Game.Modes.CarRaceController>().carReferences = refs;
        refs.carEvents.reverseLight = m.backLight;
        WireLamps(refs, m, drive);
        refs.carEvents.closeBoxCollider = m.closeBox?.GetComponent<MeshCollider>();
        InstallCameras(refs.carDriver, m, drive);
        if (m.reverseLights?.GetComponent<Renderer>() is { } reverseLamps) refs.carEvents.reverseMaterial = new Renderer?[] { reverseLamps };
        refs.engineSoundSync = body.AddComponent<EngineSoundSync>();
        refs.horn = drive.AddComponent<Horn>();
        refs.horn.source = drive.AddComponent<Velmora.Engine.Audio.AudioSource>();
        refs.horn.source.PlayOnAwake = false;
        refs.horn.source.Loop = true;
        refs.horn.isSiren = m.sirenBar != null;
        refs.horn.carReferences = refs;
        refs.shopFuel = drive.AddComponent<ShopFuell>();
        refs.shopFuel.source = drive.AddComponent<Velmora.Engine.Audio.AudioSource>();
        refs.shopFuel.source.PlayOnAwake = false;
        refs.shopFuel.source.Loop = true;
        refs.shopFuel.source.Clip = PumpClip.Value;
        refs.shopFuel.takeSound = TakeClip.Value;
        refs.showAd = drive.AddComponent<ShowAd>();
        refs.carRigidbody = drive.GetComponent<RigidBody>();
        refs.skiddingScript = WireSkids(m, drive);

        networking.carReferences = refs;
        networking.OpenIfme = m.openIfMe;
        networking.calipers = m.caliperGroup;
        networking.closeShadows = m.closeShadows.ToList();
        networking.OpenPrefab = m.openPrefab;
        networking.LowInterior = m.lowInterior;
        networking.isMineMinimapItem = m.minimapMine;
        networking.isNotMineMinimapItem = m.minimapOther;
        // Only another player's horn and steering are played back; single-player has neither.
        networking.CloseScriptsSingleplayer = new List<Component> { networking.multiplayerHorn, tires };

        distance.carTransform = drive.Transform;
        distance.closeThings = m.closeThings.Select(o => (SceneObject?)o).ToArray();
        distance.Interior = m.distanceInterior;
        distance.carObject = m.model;
        distance.carReferences = refs;

        // The showroom behaviour runs in the garage only: in the world it would hold the driven car's brakes.
        var menuChange = body.AddComponent<GameMenuChange>();
        CarScript? look = null;
        if (m.lookObject != null)
        {
            look = m.lookObject.AddComponent<CarScript>();
            menuChange.gameCloseScript = new SceneObject?[] { m.lookObject };
        }
        WireCalipers(m, refs.carDriver, tires, look);

        refs.carData = m.carData;
        refs.nameTag = m.nameTag;
        refs.screenCanvases = m.screenCanvases;
        refs.exhaustFlame = m.exhaustFlame;
        refs.exhaustFlame2 = m.exhaustFlame2;
        refs.basicShadow = m.basicShadow;
        WireShadow(m.basicShadow, refs);
        refs.neonRenderer = m.neon?.GetComponent<MeshRenderer>();
        refs.spoilerHandle = m.spoilerHandle?.Transform;
        refs.stockSpoiler = m.stockSpoiler;
        refs.customTexture = m.customTexture;
        refs.sirenBar = m.sirenBar;
        refs.taxiSign = m.taxiSign;
        refs.engineSoundObject = m.engineSound;
        refs.engineSoundInteriorObject = m.engineSoundInterior;
        if (m.carData is { isElectric: true })
        {
            refs.ecs = m.engineSound?.AddComponent<ElectricSoundGenerator>();
            refs.ecs_int = m.engineSoundInterior?.AddComponent<ElectricSoundGenerator>();
        }
        else
        {
            refs.res = m.engineSound?.AddComponent<EngineSoundGenerator>();
            refs.res_int = m.engineSoundInterior?.AddComponent<EngineSoundGenerator>();
        }
    }

    // The chase rig, the cockpit and free-look cameras' motion and the touch filter they share.
    private static void InstallCameras(CarDriver driver, CarModel m, SceneObject drive)
    {
        if (m.cameraRig != null)
        {
            var follow = m.cameraRig.AddComponent<CameraFollow>();
            follow.Car = drive;
            follow.carDriver = driver;
            follow.RotationObject = m.cameraPivot?.Transform;
            m.cameraRig.AddComponent<TouchIgnoreDetector>();
            driver.cameraFollow = follow;
            if (m.mainOut != null) m.mainOut.AddComponent<PinchZoom>().CF = follow;
        }
        if (m.mainIn != null)
        {
            var inside = m.mainIn.AddComponent<InCameraMove>();
            inside.isInside = true;
            inside.carTransform = drive.Transform;
            inside.carRigidbody = drive.GetComponent<RigidBody>();
            driver.inCameraMove = inside;
        }
        if (m.carLookAt != null) m.carLookAt.AddComponent<CarLookCam>();
        // The other views' objects start hidden and the view switch shows one at a time, so their camera and
        // listener are ready to work the moment their object shows.
        foreach (var view in new[] { m.mainIn, m.carFront, m.carTire, m.carLookAt })
        {
            if (view?.GetComponent<Camera>() is { } camera) camera.Enabled = true;
            if (view?.GetComponent<Velmora.Engine.Audio.AudioListener>() is { } listener) listener.Enabled = true;
        }
    }

    // The lamps the other players' copies switch, the headlight button's lamps, the horn with its
    // siren, the siren bar's flashing, the name tag and the prop reward.
    private static void WireLamps(CarReferences refs, CarModel m, SceneObject drive)
    {
        var events = refs.carEvents!;
        var on = ContentMaterials.Get(MaterialNames.LightOn);
        var off = ContentMaterials.Get(MaterialNames.LightOff);
        var brakeOn = ContentMaterials.Get(MaterialNames.BrakeLightOn);
        events.LightOn = on;
        events.LightOff = off;
        events.BrakeLightOn = brakeOn;
        events.turnLeftObj = m.turnLeftObj;
        events.turnRightObj = m.turnRightObj;
        events.brakeObj = m.brakeObj;
        if (m.turnLeft?.GetComponent<Renderer>() is { } left) events.turnLeftMaterial = new Renderer?[] { left };
        if (m.turnRight?.GetComponent<Renderer>() is { } right) events.turnRightMaterial = new Renderer?[] { right };
        if (m.brakeLights?.GetComponent<Renderer>() is { } brake) events.brakeMaterial = new Renderer?[] { brake };

        var lights = refs.carLightMode!;
        lights.lightList.AddRange(m.headLightBeams);
        if (m.headLights?.GetComponent<Renderer>() is { } head) lights.renderer = new Renderer?[] { head };
        lights.lightMat = on;
        lights.lightCloseMat = off;
        lights.inLong = m.inLong;
        lights.ce = events;

        if (m.nameTag != null)
        {
            var tag = m.nameTag.GetComponent<NameTagEntity>() ?? m.nameTag.AddComponent<NameTagEntity>();
            tag.nameText ??= m.nameTag.GetComponentInChildren<Velmora.Engine.UI.Label>(includeInactive: true);
            events.nameTagEntity = tag;
        }
        if (m.sirenBar != null)
        {
            var bar = m.sirenBar.GetComponent<PoliceBarController>() ?? m.sirenBar.AddComponent<PoliceBarController>();
            bar.redLight = m.sirenRed;
            bar.blueLight = m.sirenBlue;
        }
        drive.AddComponent<BreakCalculator>().carReferences = refs;
    }

    private static void WireCalipers(CarModel m, CarDriver driver, CarDetectTireRo tires, CarScript? look)
    {
        if (m.caliperGroup == null || m.calipers.Length < 4 || m.wheelMeshes.Length < 4 || m.wheelColliders.Length < 2) return;
        var calipers = m.caliperGroup.AddComponent<CaliperPosition>();
        calipers.WheelMesh = m.wheelMeshes.Select(w => (Transform?)w.Transform).ToArray();
        calipers.Collider = m.wheelColliders.Take(2).Select(w => w.GetComponent<WheelCollider>()).ToArray();
        calipers.Calipers = m.calipers.Select(c => (Transform?)c.Transform).ToArray();
        calipers.carDriver = driver;
        calipers.tireRotation = tires;
        calipers.carScript = look;
    }

    // The ground shadow hugs drivable ground only, and looks no more than a few metres above and below the car,
    // so a bridge overhead or the car's own body never catches it.
    private static void WireShadow(SceneObject? shadow, CarReferences refs)
    {
        if (shadow?.GetComponent<MeshFilter>() is not { } filter) return;
        var projector = shadow.AddComponent<CarProjector>();
        projector.carReferences = refs;
        projector.meshFilters = new MeshFilter?[] { filter };
        projector.maxDistance = 3f;
        projector.targetLayerMask = Layers.MaskOf(ContentLayers.Ground);
    }

    // Each wheel gets its smoke; the squeal is one hidden template per car that the squealing wheel copies.
    private static SkiddingScript?[] WireSkids(CarModel m, SceneObject drive)
    {
        var squeal = new SceneObject("Tyre squeal", drive.Transform);
        squeal.SetActive(false);
        squeal.Tag = Velmora.Game.Foundation.SceneTags.SkiddingSound;
        var source = squeal.AddComponent<Velmora.Engine.Audio.AudioSource>();
        source.Clip = EngineSoundBank.TyreSqueal;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MinDistance = 4f;
        source.Volume = 0f;
        source.Enabled = false;
        var skids = new SkiddingScript?[m.wheelColliders.Length];
        for (var i = 0; i < skids.Length; i++)
        {
            var wheel = m.wheelColliders[i];
            var skid = wheel.AddComponent<SkiddingScript>();
            skid.skidSound = squeal;
            skid.burnout = TyreSmoke(wheel);
            skids[i] = skid;
        }
        return skids;
    }

    // Pale smoke rising and spreading behind the wheel, left in the world as the car moves on.
    private static ParticleSystem TyreSmoke(SceneObject wheel)
    {
        var radius = wheel.GetComponent<WheelCollider>()?.Radius ?? 0.35f;
        var holder = new SceneObject("Tyre smoke", wheel.Transform);
        holder.Transform.LocalPosition = new System.Numerics.Vector3(0f, -radius * 0.8f, 0f);
        holder.Transform.LocalEulerAngles = new System.Numerics.Vector3(-90f, 0f, 0f);
        var smoke = holder.AddComponent<ParticleSystem>();
        smoke.PlayOnAwake = false;
        smoke.Loop = true;
        smoke.MaxParticles = 60;
        smoke.RateOverTime = 0f;
        smoke.StartLifetime = new MinMax(1.2f, 2f);
        smoke.StartSpeed = new MinMax(0.4f, 1.1f);
        smoke.StartSize = new MinMax(0.5f, 0.9f);
        smoke.StartRotation = new MinMax(0f, 360f);
        smoke.ShapeAngle = 35f;
        smoke.ShapeRadius = 0.2f;
        smoke.GravityModifier = -0.02f;
        smoke.Drag = 0.8f;
        smoke.SimulationSpace = ParticleSpace.World;
        smoke.StartColor = new Color(0.82f, 0.82f, 0.84f, 0.55f);
        smoke.ColorOverLifetime = new Gradient((0f, new Color(1, 1, 1, 0)), (0.12f, Color.White), (1f, new Color(1, 1, 1, 0)));
        smoke.SizeOverLifetime = Curve.Linear(0f, 0.7f, 1f, 3f);
        smoke.ShadowCasting = ShadowCasting.Off;
        return smoke;
    }

    // The incidental sounds' sources sit on one hidden object under the driving object; the audio shows it
    // where the car is driven. Wind and the dirt rumble are shared noise loops, the bump a short low thud.
    private static void WireVehicleAudio(VehicleAudio audio, SceneObject drive)
    {
        var holder = new SceneObject("Vehicle audio", drive.Transform);
        holder.SetActive(false);
        Velmora.Engine.Audio.AudioSource Loop(string name, float pitch, Velmora.Engine.Audio.AudioClip? clip = null)
        {
            var o = new SceneObject(name, holder.Transform);
            var s = o.AddComponent<Velmora.Engine.Audio.AudioSource>();
            s.Clip = clip ?? EngineSoundBank.Wind;
            s.PlayOnAwake = false;
            s.Loop = true;
            s.Pitch = pitch;
            s.Volume = 0;
            return s;
        }
        audio.vehicleAudio = holder;
        audio.wind.windAudioSource = Loop("Wind", 1f);
        audio.wheels.offroadAudioSource = Loop("Off-road", 0.5f);
        audio.drags.hardDragAudioSource = Loop("Hard scrape", 1f, EngineSoundBank.HardScrape);
        audio.drags.softDragAudioSource = Loop("Soft scrape", 1f, EngineSoundBank.SoftScrape);
        audio.impacts.hardImpactAudioClip = EngineSoundBank.HardImpact;
        audio.impacts.softImpactAudioClip = EngineSoundBank.SoftImpact;
        var template = new SceneObject("One-shot", holder.Transform).AddComponent<Velmora.Engine.Audio.AudioSource>();
        template.PlayOnAwake = false;
        template.SpatialBlend = 1f;
        audio.audioClipTemplate = template;
        audio.bumpAudioClip = BumpClip.Value;
    }

    private static readonly Lazy<Velmora.Engine.Audio.AudioClip> BumpClip = new(() => Velmora.Engine.Audio.Synth.Clip("suspension-bump",
        Velmora.Engine.Audio.Synth.Mix((Velmora.Engine.Audio.Synth.Tone(90, 0.12f, Velmora.Engine.Audio.Wave.Sine, 0.6f, 0.002f, 0.1f, endFrequency: 55), 0),
            (Velmora.Engine.Audio.Synth.Tone(0, 0.05f, Velmora.Engine.Audio.Wave.Noise, 0.2f, 0.001f, 0.04f, seed: 9), 0))));
}
