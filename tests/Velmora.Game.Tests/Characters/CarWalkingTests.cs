/*
 * Plays the own car's driver, breakable props and tunnel volumes against cars spawned through the
 * networked fixture. Most checks bring up the own car, act through a control, a key or a direct
 * call, step frames where the effect needs them, and then read the components' state. SeatedOwnCar
 * adds the wait for a driver, PropFixture supplies the prop, and TunnelAround builds a tunnel with
 * its two lights. Preferences and asset registrations that decide what spawns have to be set
 * before OwnCarUp.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Characters;

/// <summary>The own driver getting out of a real car in a room and back in, and what the world's props and tunnels make of the room's cars.</summary>
public sealed class CarWalkingTests : NetworkedCarTest
{
    /// <summary>
    /// Inactive children are searched too, and the result is null when the view or its car is not
    /// there.
    /// </summary>
    private static CarReferences? CarOf(int view) => Velmora.Rooms.Rooms.FindView(view)?.GetComponentInChildren<CarReferences>(includeInactive: true);

    /// <summary>
    /// The character can appear later than the car, so this steps until it exists and then runs one
    /// more frame before a test reads any state.
    /// </summary>
    private CharacterSpawner SeatedOwnCar(out Scene scene)
    {
        scene = OwnCarUp();
        var spawner = scene.Spawn.carReferences!.characterSpawner!;
        FramesUntil(() => spawner.characterObject != null);
        Frame();
        return spawner;
    }

    /// <summary>
    /// Looked up afresh on each use; the test fails if the scene holds no exit control or more than
    /// one.
    /// </summary>
    private static CarExitControl ExitControl => Assert.Single(SceneObject.FindAll<CarExitControl>());

    [Fact]
    public void Getting_out_parks_the_car_and_walks_and_getting_in_seats_the_driver_and_drives_on()
    {
        var spawner = SeatedOwnCar(out var scene);
        var refs = scene.Spawn.carReferences!;
        var driver = refs.carDriver!;
        var manager = spawner.currentCharacterManager!;
        var character = spawner.characterObject!.Transform;
        // Getting out clears the parent, so the seat and the local pose are kept here to prove
        // that getting in restores both.
        var seat = character.Parent;
        var (seatPosition, seatRotation) = (character.LocalPosition, character.LocalRotation);
        var carCamera = Our.Camera;
        Assert.NotNull(carCamera);

        ExitControl.Toggle();
        Assert.True(driver.isInExplorationMode);
        Assert.Null(character.Parent);
        // The exit place is offset along world X from the driver's position, and the character
        // faces a fixed 180 degrees whatever its pose in the seat was.
        AssertNear(driver.Transform.Position + new Vector3(-CharacterSpawner.ExitOffset, 0f, 0f), character.Position);
        AssertSameRotation(Rotation.Euler(0f, 180f, 0f), character.Rotation);
        Assert.False(manager.isInCar);
        // The body IK belongs to sitting, and the two controllers and the animator to walking. The
        // groups swap on each toggle, so one left in the wrong state shows up here or after
        // getting back in.
        Assert.False(manager.fullBodyBipedIK!.Enabled);
        Assert.True(manager.localCharacterController!.Enabled && manager.characterController!.Enabled && manager.animator!.Enabled);
        // The character's marker and the car's marker take turns on the minimap.
        Assert.True(manager.minimapItem!.ActiveSelf);
        Assert.False(refs.carNetworking!.isMineMinimapItem!.ActiveSelf);
        var cameras = manager.model!.cameras;
        // Index 0 is the first character camera; -1, checked after getting in, means that none is
        // in use.
        Assert.Equal(0, manager.characterCameraManager!.currentCameraIndex);
        Assert.Same(cameras[0].GetComponent<Camera>(), Our.Camera);
        Assert.Equal(CarExitControl.InText, ExitControl.label!.Text);

        // The HUD's camera button now steps through the character's cameras; the car's view stays.
        var carView = driver.cameraPosition;
        scene.Hub.carDriverControlManager!.changeCamera();
        Assert.Equal(1, manager.characterCameraManager.currentCameraIndex);
        Assert.Same(cameras[1].GetComponent<Camera>(), Our.Camera);
        Assert.Equal(carView, driver.cameraPosition);
        Frame(10);

        ExitControl.Toggle();
        Assert.False(driver.isInExplorationMode);
        Assert.Same(seat, character.Parent);
        AssertNear(seatPosition, character.LocalPosition);
        AssertSameRotation(seatRotation, character.LocalRotation);
        Assert.True(manager.isInCar);
        Assert.True(manager.fullBodyBipedIK.Enabled);
        // Joined with "or" inside a False, this demands that all three are off, the mirror of the
        // "and" check made on foot.
        Assert.False(manager.localCharacterController.Enabled || manager.characterController.Enabled || manager.animator.Enabled);
        Assert.False(manager.minimapItem.ActiveSelf);
        Assert.True(refs.carNetworking.isMineMinimapItem.ActiveSelf);
        Assert.All(cameras, c => Assert.False(c.ActiveSelf));
        Assert.Equal(-1, manager.characterCameraManager.currentCameraIndex);
        Assert.Same(carCamera, Our.Camera);
        Assert.Equal(CarExitControl.OutText, ExitControl.label.Text);
        // The same button that moved the index from 0 to 1 on foot must leave it at -1 once the
        // driver is seated.
        scene.Hub.carDriverControlManager.changeCamera();
        Assert.Equal(-1, manager.characterCameraManager.currentCameraIndex);
    }

    [Fact]
    public void On_foot_the_keys_walk_instead_of_driving_and_the_camera_key_steps_through_the_characters_cameras()
    {
        var spawner = SeatedOwnCar(out var scene);
        var driver = scene.Spawn.carReferences!.carDriver!;
        var manager = spawner.currentCharacterManager!;
        // Holding F for a single frame gives one toggle; the same three steps at the end put the
        // driver back in.
        InputDriver.HoldKey(Key.F);
        Frame();
        InputDriver.ReleaseKey(Key.F);
        Assert.False(manager.isInCar);
        var start = manager.Transform.Position;
        try
        {
            InputDriver.HoldKey(Key.W);
            Frame(30);
            Assert.False(driver.clickingGas);
            Assert.Equal(0f, driver.gasValue);
            // No ground under the test's spawn: the character falls, but it walked along its forward too.
            var moved = manager.Transform.Position - start;
            // Only X and Z are measured, so falling cannot pass for walking: a move of (0, -5,
            // 0.4) has length 0.4 here and fails.
            Assert.True(new Vector2(moved.X, moved.Z).Length() > 1f, $"moved {moved}");
            InputDriver.ReleaseKey(Key.W);
            InputDriver.HoldKey(ControlManager.CameraKey);
            Frame();
            InputDriver.ReleaseKey(ControlManager.CameraKey);
            Assert.Equal(1, manager.characterCameraManager!.currentCameraIndex);
            // The car's own view index is untouched, so the key reached the character's cameras
            // alone.
            Assert.Equal(4, driver.cameraPosition);
        }
        finally { InputDriver.Clear(); }
        InputDriver.HoldKey(Key.F);
        Frame();
        InputDriver.ReleaseKey(Key.F);
        Assert.True(manager.isInCar);
        Assert.False(driver.isInExplorationMode);
    }

    [Fact]
    public void Without_a_seated_driver_getting_out_does_nothing()
    {
        // A string stands where a character model is expected, so character 1 cannot load. It is
        // registered and selected before the car comes up, so that the spawn meets it.
        Assets.Register(CharacterBuilder.Address(1), () => "not a character");
        SecurePrefs.SetInt(SpawnCar.SelectedCharacterKey, 1);
        var scene = OwnCarUp();
        // Thirty frames leave room for a late character, so the null below means that it failed
        // and not that it is still loading.
        Frame(30);
        var refs = scene.Spawn.carReferences!;
        Assert.Null(refs.characterSpawner!.characterObject);
        var marker = refs.carNetworking!.isMineMinimapItem!.ActiveSelf;

        // Getting out is tried through the button and then straight on the spawner; both must
        // leave the exploration flag, the marker and the label as they were.
        ExitControl.Toggle();
        refs.characterSpawner.SetCharacterInCarState(false);
        Assert.False(refs.carDriver!.isInExplorationMode);
        Assert.Equal(marker, refs.carNetworking.isMineMinimapItem.ActiveSelf);
        Assert.Equal(CarExitControl.OutText, ExitControl.label!.Text);
    }

    // ---- props hit by the room's cars ----

    public enum Hitter { OwnCar, OtherPlayersCar, NoReward }

    /// <summary>
    /// The first two rows pin the limit as exclusive: 5.1 breaks the prop and 5 does not. The layer
    /// rows reuse the own car at a speed well above it, so the layer alone decides, and the ad row
    /// separates breaking from being paid.
    /// </summary>
    public static TheoryData<string, Hitter, int, float, bool, bool, bool> Hits => new()
    {
        // case, hitter, layer (-1 the car's own), impact speed, ad countdown => broken, paid
        { "own car, just over the strength", Hitter.OwnCar, -1, 5.1f, false, true, true },
        { "own car, at the strength", Hitter.OwnCar, -1, 5f, false, false, false },
        { "own car on the no-collide layer", Hitter.OwnCar, ContentLayers.NoCollideCar, 8f, false, true, true },
        { "own car on the obstacles layer", Hitter.OwnCar, ContentLayers.Obstacles, 8f, false, true, true },
        { "own car on a layer props ignore", Hitter.OwnCar, ContentLayers.Default, 8f, false, false, false },
        { "own car during an ad countdown", Hitter.OwnCar, -1, 8f, true, true, false },
        { "another player's car", Hitter.OtherPlayersCar, -1, 8f, false, true, false },
        { "a car-layer object without a reward", Hitter.NoReward, ContentLayers.Car, 30f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_breaks_a_prop_by_layer_reward_and_speed_and_pays_only_the_own_car_outside_ads(
        string name, Hitter hitter, int layer, float speed, bool adCountdown, bool broken, bool paid)
    {
        var scene = OwnCarUp();
        // Another player joins in every row, though one row uses that car, so the rows differ only
        // in their own columns.
        var (_, view) = Join("Bo");
        WiredRelayOf(view);
        Collider collider = hitter switch
        {
            Hitter.OwnCar => scene.Spawn.carReferences!.carDriver!.GetComponent<BoxCollider>()!,
            Hitter.OtherPlayersCar => CarOf(view)!.closeCollider!.GetComponent<BoxCollider>()!,
            _ => StrayCollider(),
        };
        // Zero is a layer that can be set; only the negative value keeps the collider's own.
        if (layer >= 0) collider.Object.Layer = layer;
        GameNetworkSpawn.showingAdInterface = adCountdown;
        var prop = PropFixture.Make(new Vector3(0f, 0f, 300f));
        Frame();
        var money = Prefs.GetInt(MarketManager.MoneyKey);

        // Hit is called directly with the speed along Z, so the outcome does not hang on a
        // simulated collision.
        prop.Breakable.Hit(collider, new Vector3(0f, 0f, speed));
        Assert.True(broken == prop.Breakable.broke, name);
        // Paid means a gain of at least one full prop reward. A smaller gain from elsewhere still
        // counts as unpaid, and a larger one as paid.
        Assert.True(paid == (Prefs.GetInt(MarketManager.MoneyKey) >= money + BreakCalculator.PropReward), name + " paid");
        if (!broken) return;
        Assert.All(prop.Chunks, c => Assert.True(c.ActiveSelf));
        Assert.False(prop.Decoration.ActiveSelf);
        // A second hit on the broken prop pays nothing more.
        var after = Prefs.GetInt(MarketManager.MoneyKey);
        // With ads off, the own car and a speed of 30, this hit would pay on a whole prop, so
        // unchanged money shows that the broken state blocks it.
        GameNetworkSpawn.showingAdInterface = false;
        prop.Breakable.Hit(scene.Spawn.carReferences!.carDriver!.GetComponent<BoxCollider>()!, new Vector3(0f, 0f, 30f));
        Assert.Equal(after, Prefs.GetInt(MarketManager.MoneyKey));
    }

    /// <summary>
    /// The collider is on the car layer and has a parent, but no car components anywhere above it,
    /// so it passes by layer and has no reward to offer.
    /// </summary>
    private static Collider StrayCollider()
    {
        var holder = new SceneObject("Stray");
        var first = new SceneObject("First", holder.Transform) { Layer = ContentLayers.Car };
        return first.AddComponent<BoxCollider>();
    }

    // ---- tunnels ----

    private static TunnelHandler TunnelAround(Vector3 at, out Light sun, out Light moon)
    {
        sun = new SceneObject("Sun").AddComponent<Light>();
        moon = new SceneObject("Moon").AddComponent<Light>();
        // Both lights start Soft, a value the handler sets neither inside (None) nor on leaving
        // (Hard), so Soft later proves that it did not act.
        sun.Shadows = moon.Shadows = LightShadows.Soft;
        var tunnel = new SceneObject("Tunnel") { Layer = ContentLayers.IgnoreRaycast };
        tunnel.Transform.Position = at;
        var box = tunnel.AddComponent<BoxCollider>();
        // The trigger reaches 15 units from its centre along each axis.
        box.Size = new Vector3(30f, 30f, 30f);
        box.IsTrigger = true;
        var handler = tunnel.AddComponent<TunnelHandler>();
        handler.sunShadow = sun;
        handler.moonShadow = moon;
        handler.ambientScale = 0.5f;
        return handler;
    }

    [Fact]
    public void The_own_combustion_car_in_a_tunnel_darkens_the_light_drops_shadows_and_echoes_until_it_leaves()
    {
        var scene = OwnCarUp();
        var refs = scene.Spawn.carReferences!;
        // Guards the premise: an electric default car would leave the tunnel without effect.
        Assert.False(refs.carData!.isElectric);
        var tunnel = TunnelAround(refs.carDriver!.Transform.Position, out var sun, out var moon);
        // The car starts inside: the volume notices it on its own.
        Frame(3);
        Assert.True(tunnel.soundOn);
        Assert.Equal((LightShadows.None, LightShadows.None), (sun.Shadows, moon.Shadows));
        Assert.Equal(TunnelHandler.TunnelReverbPreset, refs.res!.reverbPreset);
        // The day-night clock lays its light every frame; inside, the tunnel's stays.
        Frame(5);
        // The designed grey 98/255, at the renderer's share of it.
        var ambient = RenderSettings.AmbientColor;
        // Half of 98 is 49, in line with the ambientScale of 0.5 set on the handler; each channel
        // must match to four decimals.
        foreach (var channel in new[] { ambient.R, ambient.G, ambient.B }) Assert.Equal(49f / 255f, channel, 4);

        // The tunnel moves instead of the car; 500 units is far beyond its half-width of 15, so
        // the car ends up outside.
        tunnel.Transform.Position += new Vector3(0f, 0f, 500f);
        Frame(3);
        Assert.False(tunnel.soundOn);
        // Leaving sets Hard and does not bring back the Soft that the lights began with.
        Assert.Equal((LightShadows.Hard, LightShadows.Hard), (sun.Shadows, moon.Shadows));
        Assert.Equal(TunnelHandler.CityReverbPreset, refs.res.reverbPreset);
        Assert.NotEqual(tunnel.InsideLight, RenderSettings.AmbientColor);
    }

    [Fact]
    public void An_electric_car_and_another_players_car_leave_the_tunnel_light_alone()
    {
        // The choice is read when the car spawns, so it is saved first; First throws if the
        // catalogue has no electric car.
        SecurePrefs.SetInt(SpawnCar.SelectedCarKey, CarCatalogue.Entries.First(e => e.Data.isElectric).Index);
        var scene = OwnCarUp();
        var (_, view) = Join("Bo");
        WiredRelayOf(view);
        var own = scene.Spawn.carReferences!;
        Assert.True(own.carData!.isElectric);
        var other = CarOf(view)!;
        var tunnel = TunnelAround(new Vector3(0f, 0f, 900f), out var sun, out var moon);
        foreach (var car in new[] { own, other })
        {
            // The entrance is reported by hand for each car, so the refusal comes from the kind of
            // car and not from a missed overlap.
            tunnel.SetTunnelEntrance(true, car);
            Frame();
            Assert.False(tunnel.soundOn);
            Assert.Equal((LightShadows.Soft, LightShadows.Soft), (sun.Shadows, moon.Shadows));
            Assert.NotEqual(tunnel.InsideLight, RenderSettings.AmbientColor);
        }
        // The other player's car may have no sound component, and then there is no preset to
        // check.
        if (other.res != null) Assert.NotEqual(TunnelHandler.TunnelReverbPreset, other.res.reverbPreset);
    }
}
