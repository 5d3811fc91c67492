/*
 * Covers the registry that releases loaded assets and the hub through which a car finds its scene.
 * The registry tests load templates, hand the handles to AddressablesReferenceRemover and read the
 * reference counts back from Assets. The car tests build a scene hub with SceneHub and a car with
 * NewCar, then look at what the car has wired. Order matters there: the hub and the static flags
 * for menu and multiplayer must be in place before the car is made, because the car reads them as
 * it wakes.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Game.Livery;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Rooms;

public class AssetRegistryTests : GameTest
{
    private const string Model = "TestModel";
    private const string Figure = "TestFigure";

    /// <summary>
    /// Every call takes one more reference on the address, so loading the same model twice gives a
    /// count of 2. The two frames let the load finish before the handle is used.
    /// </summary>
    private static AssetHandle<SceneObject> Load(string address)
    {
        // A bare object stands for the content; the registry only counts and releases handles.
        Assets.RegisterTemplate(address + "Obj", () => new SceneObject(address));
        var h = Assets.LoadAsync<SceneObject>(address + "Obj");
        Runtime.RunFrames(2);
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        return h;
    }

    private static AddressablesReferenceRemover NewRegistry() =>
        new SceneObject("AddressablesRemover") { Tag = SceneTags.AddressablesRemover }.AddComponent<AddressablesReferenceRemover>();

    [Fact]
    public void Every_load_taken_is_released_exactly_once_by_despawns_and_the_teardown()
    {
        var registry = NewRegistry();
        // Two cars of one model, each with its character.
        var carA = Load(Model);
        var carB = Load(Model);
        var charA = Load(Figure);
        var charB = Load(Figure);
        registry.AddReference(carA, AddressablesReferenceRemover.CarPlacement);
        registry.AddReference(carB, AddressablesReferenceRemover.CarPlacement);
        registry.AddReference(charA, AddressablesReferenceRemover.CharacterPlacement);
        registry.AddReference(charB, AddressablesReferenceRemover.CharacterPlacement);
        registry.AddReference(Load("Other"), 7); // not a placement: ignored
        // The count comes from the two loads alone; listing a handle in the registry adds nothing
        // to it.
        Assert.Equal(2, Assets.ReferenceCount(Model + "Obj"));
        Assert.Equal(2, registry.carReferences.Count);
        Assert.Equal(2, registry.characterReferences.Count);

        // One car leaves: its two loads go, the other car's stay; the handles stay listed.
        registry.RemoveReference(carA, charA);
        Assert.Equal(1, Assets.ReferenceCount(Model + "Obj"));
        Assert.Equal(1, Assets.ReferenceCount(Figure + "Obj"));
        Assert.Equal(2, registry.carReferences.Count);

        // The spoiler handle sits in a field of its own and not in a list, yet the teardown has to
        // release it too.
        registry.spoilerRef = Load("Spoiler");
        // The lists still hold carA and charA, which were released above, so the teardown meets
        // them again and must pass over them.
        registry.RemoveAllReferences();
        Assert.Equal(0, Assets.ReferenceCount(Model + "Obj"));
        Assert.Equal(0, Assets.ReferenceCount(Figure + "Obj"));
        Assert.Equal(0, Assets.ReferenceCount("SpoilerObj"));
        Assert.Empty(registry.carReferences);
        Assert.Empty(registry.characterReferences);
        // The handle with placement 7 was never listed, so its one reference outlives the
        // teardown.
        Assert.Equal(1, Assets.ReferenceCount("OtherObj"));

        // A second teardown finds nothing left to release.
        registry.RemoveAllReferences();
        Assert.Equal(1, Assets.ReferenceCount("OtherObj"));
    }

    /// <summary>
    /// A character's handle is released whether or not the registry lists it, and a handle that is
    /// no longer valid is ignored.
    /// </summary>
    [Fact]
    public void A_character_removed_on_its_own_is_forgotten_and_released_even_when_never_listed()
    {
        var registry = NewRegistry();
        var listed = Load(Figure);
        var stray = Load(Figure);
        registry.AddReference(listed, AddressablesReferenceRemover.CharacterPlacement);

        registry.RemoveCharacterReference(stray);
        // Both handles come from the same address, so the list has to be matched by handle:
        // removing the stray one must leave the listed one in place.
        Assert.Equal(new[] { listed }, registry.characterReferences);
        Assert.False(stray.IsValid);
        registry.RemoveCharacterReference(listed);
        Assert.Empty(registry.characterReferences);
        Assert.Equal(0, Assets.ReferenceCount(Figure + "Obj"));
        registry.RemoveCharacterReference(listed); // already released: nothing happens
    }

    [Fact]
    public void The_teardown_unloads_every_cars_livery_texture_once()
    {
        var registry = NewRegistry();
        var withLivery = new SceneObject("a").AddComponent<CarColors>();
        // The texture is assigned by hand; the car beside it has none and so must count no unload.
        withLivery.currentLoadedTexture = new Texture(4, 4);
        var plain = new SceneObject("b").AddComponent<CarColors>();
        registry.AddCarColorsReference(withLivery);
        registry.AddCarColorsReference(plain);

        registry.RemoveAllReferences();
        // Cars stay listed after a teardown, unlike asset handles, so this second call goes over
        // the same two cars. A count still at 1 shows that the texture is not unloaded again.
        registry.RemoveAllReferences();
        Assert.Equal(1, withLivery.unloadedTextures);
        Assert.Equal(0, plain.unloadedTextures);
        Assert.Equal(2, registry.allCarColors.Count);
    }
}

public class CarHubTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the set-up runs before each one. NewCar
    /// instantiates by address, which needs the content registered first.
    /// </summary>
    public CarHubTests()
    {
        CarSetup.Install();
        ContentRegistry.RegisterAll();
    }

    /// <summary>
    /// The steps are uneven (2, 2, 1, 2, 2), so the counts cannot be had from a straight line over
    /// the level.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 8)]
    [InlineData(2, 10)]
    [InlineData(3, 11)]
    [InlineData(4, 13)]
    [InlineData(5, 15)]
    public void Traffic_grows_with_the_quality_level(int level, int vehicles) =>
        Assert.Equal(vehicles, TrafficStart.VehicleCountFor(level));

    /// <summary>
    /// The expected distances are 300 times the top level's ratio, plus 1: a ratio of 1.5 gives
    /// 451, 2 gives 601 and 1 gives 301. The top level is the last index, so six levels read entry
    /// 5.
    /// </summary>
    public static TheoryData<float[]?, int, float> TrafficDistances => new()
    {
        { new[] { 0.5f, 0.6f, 0.75f, 1f, 1.2f, 1.5f }, 6, 451f },
        { new[] { 0.5f, 2f }, 2, 601f },
        // Without a table entry for the top level the ratio counts as 1.
        { new[] { 0.5f }, 6, 301f },
        { null, 6, 301f },
    };

    [Theory]
    [MemberData(nameof(TrafficDistances))]
    public void Traffic_is_added_and_removed_at_the_top_levels_far_clip(float[]? ratios, int levels, float distance) =>
        Assert.Equal(distance, TrafficStart.DistanceFor(ratios, levels));

    /// <summary>
    /// A player's car made from its template as the game makes them, under a bare car root (a network
    /// view, no spawner): every part wakes with the whole car built.
    /// </summary>
    private static CarReferences NewCar(int index)
    {
        var root = new SceneObject("Root");
        root.AddComponent<Velmora.Rooms.NetworkView>();
        return SceneObject.Instantiate(SpawnCar.CarAddress(index), root.Transform).GetComponent<CarReferences>()!;
    }

    [Fact]
    public void A_car_model_outside_a_car_root_is_not_a_players_car_and_joins_nothing()
    {
        // These are the settings under which a player's car does wire itself, so the missing car
        // root is the only thing that can hold this one back.
        MultiplayerOrNot.MultiplayerOr = false;
        var (hub, _) = SceneHub();
        IsMenuOrNot.IsMenu = false;
        // The traffic drives the same models.
        var traffic = SceneObject.Instantiate(SpawnCar.CarAddress(0)).GetComponent<CarReferences>()!;
        // A frame is run before the checks, so that start-up work has had its chance to wire
        // something.
        Runtime.Step(0.02f);
        Assert.Null(traffic.gameReferences);
        Assert.Null(hub.lastTrafficStart);
        Assert.Null(CarDriver._instance);
        Assert.Null(Our.Camera);
    }

    /// <summary>
    /// Makes the tagged objects a car looks for, with their fields filled by hand. Call it before
    /// NewCar, or the car wakes without a hub.
    /// </summary>
    private static (GameReferences Hub, GameNetworkSpawn Spawn) SceneHub()
    {
        var hub = new SceneObject("Managers") { Tag = SceneTags.Managers }.AddComponent<GameReferences>();
        var spawn = new SceneObject("SpawnManager") { Tag = SceneTags.SpawnManager }.AddComponent<GameNetworkSpawn>();
        spawn.farClipRatios = new[] { 0.5f, 0.6f, 0.75f, 1f, 1.2f, 1.5f };
        hub.gameNetworkSpawn = spawn;
        hub.skidmarksController = new SceneObject("Skids").AddComponent<Skidmarks>();
        hub.dirtSkidmarksController = new SceneObject("DirtSkids").AddComponent<Skidmarks>();
        return (hub, spawn);
    }

    [Fact]
    public void A_single_player_car_finds_the_scene_hub_wires_its_wheels_and_starts_the_traffic()
    {
        MultiplayerOrNot.MultiplayerOr = false;
        var (hub, _) = SceneHub();
        IsMenuOrNot.IsMenu = false;
        // Level 3 gives 11 vehicles, but the distance still uses the last ratio, 1.5: 300 x 1.5 +
        // 1 = 451.
        QualitySettings.SetLevel(3);

        var refs = NewCar(0);
        Assert.Same(hub, refs.gameReferences);
        Assert.Equal(4, refs.skiddingScript.Length);
        for (var i = 0; i < 4; i++)
        {
            // Each wheel's script must carry its own index, the shared driver and both skid mark
            // controllers from the hub.
            Assert.Equal(i, refs.skiddingScript[i]!.tireNumber);
            Assert.Same(refs.carDriver, refs.skiddingScript[i]!.carDriver);
            Assert.Same(hub.skidmarksController, refs.skiddingScript[i]!.skidmarksController);
            Assert.Same(hub.dirtSkidmarksController, refs.skiddingScript[i]!.dirtSkidmarksController);
        }
        Assert.Equal(2, refs.axleInfos.Count);
        // The axles keep the driver's order. Colliders are the driver's own objects, while a wheel
        // mesh is held as its transform.
        Assert.Same(refs.carDriver!.axleInfos[1].rightWheelCollider, refs.axleInfos[1].rightWheelCollider);
        Assert.Same(refs.carDriver.axleInfos[0].leftWheelMesh!.Transform, refs.axleInfos[0].leftWheelMesh);
        Assert.Same(refs.screenCanvases, PhotoMode.screenCanvases);

        var traffic = Assert.IsType<TrafficStart>(hub.lastTrafficStart);
        Assert.Same(refs.carDriver.Transform, traffic.ActiveTransform);
        Assert.Equal(11, traffic.VehicleCount);
        Assert.Equal(451f, traffic.AddDistance);
        Assert.Equal(451f, traffic.RemoveDistance);
        Assert.Equal(-1f, traffic.GreenLightTime);
    }

    /// <summary>
    /// The hub is present here, so only the menu flag keeps the car from using it.
    /// </summary>
    [Fact]
    public void A_car_in_the_menu_wires_nothing()
    {
        var (hub, _) = SceneHub();
        IsMenuOrNot.IsMenu = true;
        var refs = NewCar(0);
        Assert.Null(refs.gameReferences);
        Assert.Empty(refs.axleInfos);
        Assert.Null(hub.lastTrafficStart);
        // The wheel scripts exist because they belong to the car's template; only their links are
        // missing.
        Assert.Null(refs.skiddingScript[0]!.carDriver);
    }

    /// <summary>
    /// Caching the axles does not depend on the hub, so a car that finds none must still end up
    /// with both of them.
    /// </summary>
    [Fact]
    public void An_online_car_starts_no_traffic_and_without_a_scene_hub_still_caches_its_axles()
    {
        IsMenuOrNot.IsMenu = false;
        MultiplayerOrNot.MultiplayerOr = true;
        var refs = NewCar(4);
        Assert.Null(refs.gameReferences);
        Assert.Equal(2, refs.axleInfos.Count);

        // The hub is built only now: the first car woke without one, and the second finds it but
        // starts no traffic because the game is online.
        var (hub, _) = SceneHub();
        var online = NewCar(4);
        Assert.Same(hub, online.gameReferences);
        Assert.Null(hub.lastTrafficStart);
    }

    [Fact]
    public void Hiding_the_characters_takes_the_hands_with_them_and_records_the_state()
    {
        var refs = NewCar(0);
        var seated = new SceneObject("Driver", refs.Transform);
        // Characters are added to the list by hand, since the car itself is made without a seated
        // driver here.
        refs.characters.Add(seated);
        refs.SetCharacterState(false);
        Assert.False(seated.ActiveSelf);
        Assert.False(refs.directionPutHand!.Enabled);
        Assert.False(refs.isCharacterEnabled);

        // With no hands component the call must still show the characters and record the state.
        refs.directionPutHand = null;
        refs.SetCharacterState(true);
        Assert.True(seated.ActiveSelf);
        Assert.True(refs.isCharacterEnabled);
    }

    [Fact]
    public void A_car_without_a_siren_bar_or_taxi_sign_records_them_as_off()
    {
        var police = NewCar(Velmora.Game.Content.Cars.CarCatalogue.PoliceCarIndex);
        police.SetSirenBarState(true);
        // Switching the bar on also puts the horn on its police clip.
        Assert.True(police.sirenBar!.ActiveSelf && police.isSirenBarEnabled && police.horn!.policeClip);
        police.SetSirenBarState(false);
        Assert.False(police.sirenBar.ActiveSelf || police.isSirenBarEnabled);

        var refs = NewCar(0);
        Assert.Null(refs.sirenBar);
        refs.taxiSign = null;
        // Both flags start as true, so the false read below must come from the setters: with no
        // object to show, even a request to switch on is recorded as off.
        refs.isSirenBarEnabled = refs.isTaxiSignEnabled = true;
        refs.SetSirenBarState(true);
        refs.SetTaxiSignState(true);
        Assert.False(refs.isSirenBarEnabled);
        Assert.False(refs.isTaxiSignEnabled);
        // The flag is raised again to show that the RPC method keeps the same rule.
        refs.isTaxiSignEnabled = true;
        refs.RPCSetTaxiSignState(true);
        Assert.False(refs.isTaxiSignEnabled);
    }

    [Fact]
    public void A_destroyed_hub_lets_go_of_the_scene_objects_it_held()
    {
        var (hub, spawn) = SceneHub();
        hub.PlayerList = new SceneObject("List");
        spawn.carObject = new SceneObject("Car");
        // The car is held twice, by the field and by the list of other players' cars.
        spawn.otherPlayerCars["2"] = spawn.carObject;
        Component.Destroy(hub.Object);
        Component.Destroy(spawn.Object);
        // The frame between the destroy calls and the checks lets the destruction finish.
        Runtime.Step(0.02f);
        Assert.Null(hub.gameNetworkSpawn);
        Assert.Null(hub.PlayerList);
        Assert.Null(hub.skidmarksController);
        Assert.Null(spawn.carObject);
        // A static field outlives its scene, so it has to be cleared or the next scene would find
        // the destroyed object.
        Assert.Null(GameNetworkSpawn.Instance);
    }
}
