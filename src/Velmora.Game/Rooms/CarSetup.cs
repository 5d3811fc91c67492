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

    /// <summary>Registers the installers with the content registry (again is harmless).</summary>
    public static void Install()
    {
        ContentRegistry.CarRootInstallers.Set("player car root", InstallRoot);
        ContentRegistry.CarModelInstallers.Set("player car parts", InstallModel);
    }

    public static void InstallRoot(SceneObject root)
    {
        root.AddComponent<SpawnCar>();
        root.AddComponent<RpcGet>();
    }

    public static void InstallModel(SceneObject body, CarModel m)
    {
        var drive = m.drivingObject!;
        var refs = body.AddComponent<CarReferences>();
        var networking = refs.carNetworking = body.AddComponent<CarNetworking>();
        refs.carColors = body.AddComponent<CarColors>();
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
        refs.carDriver.fc = drive.AddComponent<FuelConsumption>();
        var closer = refs.closeCollider = drive.AddComponent<CloseCollider>();
        closer.CloseObj = drive;
        closer.CloseObj2 = m.closeBox;
        refs.distanceMeter = drive.AddComponent<DistanceMeter>();
        refs.driftCalculator = drive.AddComponent<DriftCalculator>();
        refs.jumpCalculator = drive.AddComponent<JumpCalculator>();
        refs.carLightMode = drive.AddComponent<CarLightMode>();
        refs.directionPutHand = drive.AddComponent<DirectionPutHand>();
        refs.vehicleAudio = drive.AddComponent<VehicleAudio>();
        WireVehicleAudio(refs.vehicleAudio, drive);
        refs.torqueCalculator = drive.AddComponent<TorqueCalculator>();
        refs.carDriveMode = drive.AddComponent<CarDriveMode>();
        drive.AddComponent<CarAirDrag>();
        refs.carEvents.reverseLight = m.backLight;
        if (m.reverseLights?.GetComponent<Renderer>() is { } reverseLamps) refs.carEvents.reverseMaterial = new Renderer?[] { reverseLamps };
        refs.engineSoundSync = body.AddComponent<EngineSoundSync>();
        refs.horn = drive.AddComponent<Horn>();
        refs.shopFuel = drive.AddComponent<ShopFuell>();
        refs.showAd = drive.AddComponent<ShowAd>();
        refs.carRigidbody = drive.GetComponent<RigidBody>();
        refs.skiddingScript = m.wheelColliders.Select(w => (SkiddingScript?)w.AddComponent<SkiddingScript>()).ToArray();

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

        if (m.lookObject != null) m.lookObject.AddComponent<CarScript>();

        refs.carData = m.carData;
        refs.nameTag = m.nameTag;
        refs.screenCanvases = m.screenCanvases;
        refs.exhaustFlame = m.exhaustFlame;
        refs.exhaustFlame2 = m.exhaustFlame2;
        refs.basicShadow = m.basicShadow;
        refs.neonRenderer = m.neon?.GetComponent<MeshRenderer>();
        refs.spoilerHandle = m.spoilerHandle?.Transform;
        refs.stockSpoiler = m.stockSpoiler;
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

    // The incidental sounds' sources sit on one hidden object under the driving object; the audio shows it
    // where the car is driven. Wind and the dirt rumble are shared noise loops, the bump a short low thud.
    private static void WireVehicleAudio(VehicleAudio audio, SceneObject drive)
    {
        var holder = new SceneObject("Vehicle audio", drive.Transform);
        holder.SetActive(false);
        Velmora.Engine.Audio.AudioSource Loop(string name, float pitch)
        {
            var o = new SceneObject(name, holder.Transform);
            var s = o.AddComponent<Velmora.Engine.Audio.AudioSource>();
            s.Clip = EngineSoundBank.Wind;
            s.PlayOnAwake = false;
            s.Loop = true;
            s.Pitch = pitch;
            s.Volume = 0;
            return s;
        }
        audio.vehicleAudio = holder;
        audio.wind.windAudioSource = Loop("Wind", 1f);
        audio.wheels.offroadAudioSource = Loop("Off-road", 0.5f);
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
