/*
 * Loads the single-player world scene for each test, puts the car into a zone, gate or key, and
 * steps frames until the game responds. LoadWorld has to run first, because the tests use the car
 * and event singletons and the filled level list as soon as it returns. Place then moves the car
 * by teleport. Results are read where the game leaves them: money, saved preferences, analytics
 * and UI text. Preferences that shape a run, such as the reached level, the speed unit or the key
 * states, are written before LoadWorld.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Modes;
using Velmora.Game.Tests.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Modes;

/// <summary>The world scene, single-player: a time trial from the plaza, an accepted invitation, a ramp, a radar and the last key.</summary>
public sealed class ChallengeWorldRunTests : GameStartTest
{
    /// <summary>
    /// Made at the first Place and reused by later ones, so repeated teleports in a test do not
    /// pile up scene objects.
    /// </summary>
    private SceneObject? _pose;

    /// <summary>
    /// Returns once the car and the event manager exist and the level list has four rows. Waiting
    /// for the rows matters because tests index levelUIElements straight away.
    /// </summary>
    private (CarDriver Driver, EventManager Events, WorldContent Content) LoadWorld()
    {
        GameScenes.RegisterAll();
        ServicesReady();
        UseGameClient(online: false);
        // These two flags are static and outlive a test, so they are set here and not left to
        // whatever ran before.
        IsMenuOrNot.HasPassedMenu = false;
        MultiplayerOrNot.MultiplayerOr = false;
        CountdownTimer.Create();
        new SceneObject("toasts").AddComponent<ShowToast>();
        Scenes.Load(SceneNames.World);
        // The property pattern is also false while timeTrialEvent or anything on the path to Count
        // is null, so the condition can be polled during loading without throwing.
        FramesUntil(() => CarDriver._instance != null && EventManager.Instance?.timeTrialEvent is { levelSelectionManager.levelUIElements.Count: 4 }, 1200);
        var content = SceneObject.FindFirst<WorldContent>()!;
        return (CarDriver._instance!, EventManager.Instance!, content);
    }

    /// <summary>
    /// The driver's teleport takes a Transform, so position and rotation are first written to the
    /// helper object.
    /// </summary>
    private void Place(CarDriver driver, Vector3 position, Quaternion rotation)
    {
        _pose ??= new SceneObject("pose");
        _pose.Transform.Position = position;
        _pose.Transform.Rotation = rotation;
        driver.TeleportSpawnWithTransform(_pose.Transform, 0f);
    }

    /// <summary>
    /// Takes level one through its whole course: zone, panel, start button, countdown, wrong-way
    /// warning, six checkpoints, payout and unlock. The later asserts depend on the state the
    /// earlier steps leave.
    /// </summary>
    [Fact]
    public void Level_one_from_the_plaza_zone_runs_to_three_stars_and_opens_level_two()
    {
        var (driver, events, content) = LoadWorld();
        var trial = events.timeTrialEvent!;
        var list = trial.levelSelectionManager!;
        Assert.Equal(4, trial.levels.Count);
        Assert.All(trial.levels, l => Assert.Empty(l.emeraldRewards));

        // The car arrives 2.5 below the zone's centre, the same offset the checkpoint loop uses.
        Place(driver, content.eventZone!.Transform.Position - new Vector3(0f, 2.5f, 0f), Quaternion.Identity);
        FramesUntil(() => trial.timeTrialPanel!.ActiveSelf, 120);
        Assert.Equal("LEVEL <color=#FFA500>1</color>", trial.levelText!.Text);
        Assert.Equal("Up to 1,500 <sprite=2>  750 <sprite=0>", trial.rewardText!.Text);
        Assert.True(list.levelUIElements[0].selectedOverlay!.Enabled);
        Assert.True(list.levelUIElements[1].lockedOverlay!.ActiveSelf);

        // Read after loading and before the start, so the later difference of 1500 is the reward
        // of this run alone.
        var money = MarketManager.GetCurrentMoney(0);
        trial.timeTrialPanel!.Find(TimeTrialEvent.StartButtonName)!.GetComponent<Velmora.Engine.UI.Button>()!.Press();
        // Pressing start holds the car first; the trial turns active only after the countdown, and
        // by then the car must be free again.
        Assert.True(driver.blockMovement);
        FramesUntil(() => trial.isActive, 400);
        Assert.False(driver.blockMovement);
        var level = trial.levels[0];
        Assert.True(level.levelObject!.ActiveSelf);
        Assert.Equal("0<color=white>/6", events.checkpointText!.Text);

        // The start pose faces the first checkpoint; turned round the car is warned within half a second.
        var first = level.checkpoints[0].Transform.Position;
        // A dot product above 0.5 means the heading is less than 60 degrees off the direction to
        // the checkpoint.
        Assert.True(Vector3.Dot(driver.Transform.Forward, Vector3.Normalize(first - driver.Transform.Position)) > 0.5f);
        // Waiting while the car faces the right way proves that the panel shown after the turn
        // comes from the heading and not from the start itself.
        Frame(40);
        Assert.False(trial.wrongWayPanel!.ActiveSelf);
        Place(driver, driver.Transform.Position, driver.Transform.Rotation * Rotation.AngleAxis(180f, Vector3.UnitY));
        Frame(32);
        Assert.True(trial.wrongWayPanel.ActiveSelf);

        // Visits the checkpoints in list order. Each must already be active when its turn comes,
        // and the car is set into the checkpoint itself, taking just the facing from PoseBefore.
        for (var i = 0; i < level.checkpoints.Count; i++)
        {
            var cp = level.checkpoints[i].Transform;
            Assert.True(level.checkpoints[i].ActiveSelf);
            var (_, facing) = TimeTrialEvent.PoseBefore(cp);
            Place(driver, cp.Position - new Vector3(0f, 2.5f, 0f), facing);
            // A copy for the lambda, which waits until currentCheckpoint has moved off this index.
            // The wait covers the last checkpoint too.
            var before = i;
            FramesUntil(() => trial.currentCheckpoint != before, 60);
            Frame(25);
        }

        FramesUntil(() => events.IsResultShowing, 60);
        Assert.False(trial.isActive);
        Assert.True(events.successPanel!.ActiveSelf);
        Assert.Equal(money + 1500, MarketManager.GetCurrentMoney(0));
        Assert.Equal(3, list.levelsData[0].currentStars);
        // The saved level counts from zero, so 1 stands for level two, which the next asserts find
        // unlocked.
        Assert.Equal(1, Prefs.GetInt(TimeTrialEvent.LevelKey));
        Assert.True(list.levelsData[1].isUnlocked);
        Assert.False(list.levelUIElements[1].lockedOverlay!.ActiveSelf);
        Assert.Equal("Completed!", list.levelUIElements[0].infoText!.Text);
        Assert.False(level.levelObject.ActiveSelf);
        Assert.False(trial.wrongWayPanel.ActiveSelf);
    }

    /// <summary>
    /// The saved level 1 counts from zero and is announced as 2. Accepting begins a start with a
    /// countdown, so isStarting is true before isActive.
    /// </summary>
    [Fact]
    public void An_accepted_invitation_starts_the_reached_level_where_the_car_is()
    {
        Prefs.SetInt(TimeTrialEvent.LevelKey, 1);
        var (driver, events, _) = LoadWorld();
        var invitations = events.GetComponent<EventInvitationManager>()!;
        var alert = events.gameReferences!.alert!;
        Frame(5);
        // Making the invitation due now lets the next frame show it without sitting through the
        // normal delay.
        invitations.nextInvitationTime = (float)Time.Now;
        Frame();
        Assert.Contains("time trial level <color=#ffa500>2!", alert.current?.alertText);
        alert.Answer(true);
        var trial = events.timeTrialEvent!;
        Assert.True(trial.isStarting);
        FramesUntil(() => trial.isActive, 400);
        Assert.Equal(1, trial.selectedLevel);
        Assert.True(events.isEventActive);
        // The car is expected at the start pose of level two's first checkpoint. Height is left
        // out of the distance, since it depends on how the car rests on the ground.
        var start = TimeTrialEvent.PoseBefore(trial.levels[1].checkpoints[0].Transform).Position;
        Assert.True(Vector3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(driver.Transform.Position.X, 0f, driver.Transform.Position.Z)) < 3f);
        Assert.Equal("True", Analytics.Named(EventManager.StartEvent).Single().Find("event_is_invitation")?.ValueText);
    }

    /// <summary>
    /// Drives a real jump, so its length is not known beforehand; the expected stars are worked out
    /// from the length the calculator reports.
    /// </summary>
    [Fact]
    public void Driving_over_a_ramp_opens_its_challenge_and_the_landing_is_measured()
    {
        var (driver, _, content) = LoadWorld();
        var hub = EventManager.Instance!.gameReferences!;
        var jumps = hub.jumpChallengeManager!;
        var layout = content.layout!;
        var gate = layout.Jumps.First(j => j.Name == "JumpDrag");
        // Picks the first ramp whose foot is within 40 of the gate, tying the named challenge to
        // the ramp the car has to take.
        var ramp = layout.Ramps.First(r => Vector3.Distance(r.Foot, gate.Position) < 40f);
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, ramp.Yaw, 0f));
        var lengths = new List<float>();
        // Each finished jump adds its length here. An empty list therefore also means that the car
        // has not landed yet, which the loop below relies on.
        hub.carReferences!.jumpCalculator!.OnJumpFinish += lengths.Add;
        var entered = Velmora.Game.Rooms.GameNetworkSpawn.challangesEntered;

        // At speed on the run-up, straight at the ramp.
        Place(driver, ramp.Foot - forward * 12f + new Vector3(0f, 0.4f, 0f), Rotation.Euler(0f, ramp.Yaw, 0f));
        Frame(40);
        var boards = SceneObject.FindAll<ChallengeBoard>(true);
        var near = boards.First(b => b.Object.Name == "JumpDragBoard");
        Assert.True(near.face!.ActiveSelf, $"board at {near.Transform.Position}, camera at {Velmora.Engine.Rendering.Camera.Main?.Transform.Position}");
        Assert.False(boards.First(b => b.Object.Name == "JumpParkBoard").face!.ActiveSelf);
        driver.carRigidbody!.Velocity = forward * 42f;
        var opened = false;
        // Stops at the first landing or after 480 frames. The challenge is closed again after the
        // landing, so having been open is collected with |= frame by frame.
        for (var i = 0; i < 480 && lengths.Count == 0; i++)
        {
            Frame();
            opened |= jumps.HasActiveChallenge();
        }
        Assert.True(opened);
        var length = Assert.Single(lengths);
        Assert.True(length > gate.Targets[0], $"Jumped {length} m.");
        Assert.Equal(entered + 1, Velmora.Game.Rooms.GameNetworkSpawn.challangesEntered);
        Assert.False(jumps.HasActiveChallenge());
        // One star for each target reached; a length equal to a target counts.
        var stars = gate.Targets.Count(t => t <= length);
        Assert.Equal(stars, jumps.GetJumpChallengeStars("JumpDrag"));
        Assert.Equal(stars, Prefs.GetInt("JumpChallenge_JumpDrag"));
    }

    /// <summary>
    /// The targets are 80, 120 and 160: 75 reaches none, 125 passes two and 170 all three. The last
    /// case runs with unit 2 and still earns what a comparison in km/h gives.
    /// </summary>
    [Theory]
    [InlineData(1, 75f, 0)]
    [InlineData(1, 125f, 2)]
    [InlineData(2, 170f, 3)]
    public void Crossing_a_radar_at_a_set_speed_earns_its_stars(int unit, float kmh, int stars)
    {
        Prefs.SetInt(CarDriver.UnitKey, unit);
        var (driver, _, content) = LoadWorld();
        var radars = EventManager.Instance!.gameReferences!.speedRadarManager!;
        var gate = content.layout!.Radars.First(r => r.Name == "RadarAvenue");
        // Pins the targets the inline star counts are based on, so a layout change fails here and
        // not at a puzzling star count.
        Assert.Equal(new[] { 80f, 120f, 160f }, gate.Targets);
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, gate.Yaw, 0f));
        var money = MarketManager.GetCurrentMoney(0);
        // Held at the set speed on the approach; the router reads the driver's own speed in the gate.
        Place(driver, gate.Position - forward * 12f + new Vector3(0f, 0.4f, 0f), Rotation.Euler(0f, gate.Yaw, 0f));
        for (var i = 0; i < 40; i++)
        {
            // Set again before each frame so that physics cannot change the speed ahead of the
            // gate. Dividing by 3.6 turns km/h into m/s, for example 125 into about 34.7.
            driver.carRigidbody!.Velocity = forward * (kmh / 3.6f);
            Frame();
        }
        Assert.Equal(stars, radars.GetRadarStars("RadarAvenue"));
        // Each target passed pays its own award: two stars pay the first two added together, and
        // no stars pay nothing.
        Assert.Equal(money + gate.Awards.Take(stars).Sum(), MarketManager.GetCurrentMoney(0));
        var board = radars.radarDataList.First(r => r.radarName == "RadarAvenue").radarText!.Text;
        // The word before the first tag is compared; it changes to DONE at three stars, so two
        // stars still read TARGET.
        Assert.Equal(stars == 3 ? "DONE" : "TARGET", board.Split('<')[0]);
    }

    [Fact]
    public void The_last_of_33_keys_unlocks_car_24()
    {
        // The saved state has one character per key, in list order: 32 found and the last one
        // open. It must be written before the scene loads the keys.
        SecurePrefs.SetString(HiddenKeysManager.StatesKey, new string('1', 32) + "0");
        var (driver, _, content) = LoadWorld();
        var keys = EventManager.Instance!.gameReferences!.hiddenKeysManager!;
        Assert.Equal(33, keys.hiddenKeys.Count);
        Assert.Equal(Velmora.Game.Content.Cars.CarCatalogue.KeyCarIndex, HiddenKeysManager.RewardCarIndex);
        Assert.Equal(32, (int)keys.keysFound);
        Assert.False(CarShopManager.IsCarPurchased(24));
        // Found keys are hidden at load, leaving just the missing one visible.
        Assert.Equal(1, content.hiddenKeys.Count(k => k.ActiveSelf));
        var premium = MarketManager.GetCurrentMoney(1);

        var last = keys.hiddenKeys[32].Transform;
        Place(driver, last.Position, Quaternion.Identity);
        FramesUntil(() => keys.keysFound == 33, 60);
        Assert.True(CarShopManager.IsCarPurchased(24));
        Assert.Equal(premium + 50, MarketManager.GetCurrentMoney(1));
        Assert.Equal(new string('1', 33), SecurePrefs.GetString(HiddenKeysManager.StatesKey, ""));
        // The key object may stay visible for a while after it is counted, so its hiding is
        // checked 150 frames later.
        Frame(150);
        Assert.False(keys.hiddenKeys[32].ActiveSelf);
    }
}
