using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

/// <summary>
/// Scripted runs in the single-player world, for looking at the challenges without driving across the
/// map: a time trial of level 1 from the plaza zone to its result (and back into the zone, where level 2
/// is now open), and a ramp, a radar and a key taken one after the other. Each can be held at a step.
/// </summary>
public static class ChallengeRunScenes
{
    public const string TrialScene = "time-trial";
    public const string ChallengesScene = "challenge-run";

    public static readonly IReadOnlyDictionary<string, TimeTrialDirector.Step> TrialSteps = new Dictionary<string, TimeTrialDirector.Step>
    {
        [TrialScene + "-panel"] = TimeTrialDirector.Step.Panel,
        [TrialScene + "-running"] = TimeTrialDirector.Step.Running,
        [TrialScene + "-result"] = TimeTrialDirector.Step.Result,
        [TrialScene] = TimeTrialDirector.Step.Unlocked,
    };

    public static readonly IReadOnlyDictionary<string, ChallengeDirector.Step> ChallengeSteps = new Dictionary<string, ChallengeDirector.Step>
    {
        [ChallengesScene + "-ramp"] = ChallengeDirector.Step.RampBoard,
        [ChallengesScene + "-jump"] = ChallengeDirector.Step.Jump,
        [ChallengesScene + "-radar"] = ChallengeDirector.Step.RadarBoard,
        [ChallengesScene + "-radar-result"] = ChallengeDirector.Step.Radar,
        [ChallengesScene] = ChallengeDirector.Step.Key,
    };

    public static void Register()
    {
        foreach (var (name, step) in TrialSteps)
            Scenes.Register(name, () => Build().AddComponent<TimeTrialDirector>().HoldAt = step);
        foreach (var (name, step) in ChallengeSteps)
            Scenes.Register(name, () => Build().AddComponent<ChallengeDirector>().HoldAt = step);
    }

    // The services the first scene would have started: configuration, countdown overlay, toasts.
    private static SceneObject Build()
    {
        if (GameParameters.Instance == null) new SceneObject("GameParameters").AddComponent<GameParameters>().Object.Persist();
        CountdownTimer.Create();
        if (ShowToast._instance == null) new SceneObject("ShowToast").AddComponent<ShowToast>();
        WorldScene.Build();
        return new SceneObject("ChallengeDirector");
    }

    internal static void Place(CarDriver driver, ref SceneObject? pose, Transform parent, Vector3 position, Quaternion rotation)
    {
        pose ??= new SceneObject("DirectorPose", parent);
        pose.Transform.Position = position;
        pose.Transform.Rotation = rotation;
        driver.TeleportSpawnWithTransform(pose.Transform, 0f);
    }

    // Afternoon light, whatever the clock says.
    internal static void Afternoon()
    {
        if (SceneObject.FindFirst<Velmora.Game.Rooms.DaytimeManager>() is { } clock) clock.currentTimeOfDay = 0.6f;
    }
}

/// <summary>Moves the own car through time-trial level 1: into the zone, started, through its checkpoints, to the result.</summary>
public sealed class TimeTrialDirector : Component
{
    public enum Step { Panel, Running, Result, Unlocked }

    public Step HoldAt = Step.Unlocked;
    private SceneObject? _pose;

    protected override void OnFrame() => ChallengeRunScenes.Afternoon();

    protected override IEnumerator? OnStartRoutine()
    {
        yield return Wait.Until(() => CarDriver._instance != null && EventManager.Instance?.timeTrialEvent is { levelSelectionManager.levelUIElements.Count: > 0 });
        var driver = CarDriver._instance!;
        var events = EventManager.Instance!;
        var trial = events.timeTrialEvent!;
        var zone = SceneObject.FindFirst<WorldContent>()?.eventZone;
        if (zone == null) yield break;
        var inZone = zone.Transform.Position - new Vector3(0f, 2.5f, 0f);
        ChallengeRunScenes.Place(driver, ref _pose, Transform, inZone, Quaternion.Identity);
        yield return Wait.Until(() => trial.timeTrialPanel!.ActiveSelf);
        if (HoldAt == Step.Panel) yield break;
        yield return Wait.Seconds(1.5f);
        trial.StartTimeTrialButton();
        var level = trial.levels[Math.Max(trial.selectedLevel, 0)];
        // Held under way, the run starts over every few seconds so that a picture at any frame shows it running.
        while (HoldAt == Step.Running)
        {
            yield return Wait.Until(() => trial.isActive);
            yield return Checkpoints(driver, level, 3);
            yield return Wait.Seconds(6f);
            trial.ExitEvent();
            events.OnRetryLevel();
        }
        yield return Wait.Until(() => trial.isActive);
        yield return Checkpoints(driver, level, level.checkpoints.Count);
        yield return Wait.Until(() => events.IsResultShowing);
        if (HoldAt == Step.Result) yield break;
        yield return Wait.Seconds(2.5f);
        events.LeaveEvent();
        ChallengeRunScenes.Place(driver, ref _pose, Transform, inZone + new Vector3(60f, 0f, 0f), Quaternion.Identity);
        yield return Wait.Seconds(1f);
        ChallengeRunScenes.Place(driver, ref _pose, Transform, inZone, Quaternion.Identity);
    }

    private IEnumerator Checkpoints(CarDriver driver, TimeTrialEvent.TimeTrialLevel level, int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return Wait.Seconds(1.2f);
            var (position, rotation) = TimeTrialEvent.PoseBefore(level.checkpoints[i].Transform);
            ChallengeRunScenes.Place(driver, ref _pose, Transform, Vector3.Lerp(position, level.checkpoints[i].Transform.Position, 0.8f) - new Vector3(0f, 2.5f, 0f), rotation);
        }
    }
}

/// <summary>
/// Takes the own car over a ramp, through a radar and to a key. Held at a step that shows an animation or a
/// notice, it repeats that step every few seconds, so that a picture at any frame shows it.
/// </summary>
public sealed class ChallengeDirector : Component
{
    public enum Step { RampBoard, Jump, RadarBoard, Radar, Key }

    public Step HoldAt = Step.Key;
    private SceneObject? _pose;
    private bool _landed;

    protected override void OnFrame() => ChallengeRunScenes.Afternoon();

    protected override IEnumerator? OnStartRoutine()
    {
        yield return Wait.Until(() => CarDriver._instance != null && EventManager.Instance?.gameReferences?.carReferences != null);
        var driver = CarDriver._instance!;
        var layout = SceneObject.FindFirst<WorldContent>()?.layout;
        if (layout == null) yield break;
        if (driver.GetComponent<JumpCalculator>() is { } jumps) jumps.OnJumpFinish += _ => _landed = true;
        // The menu stores km/h for a first run; started straight into the world there is none yet.
        if (!Prefs.HasKey(CarDriver.UnitKey)) Prefs.SetInt(CarDriver.UnitKey, 1);
        yield return Wait.Seconds(1f);

        var gate = layout.Jumps.First(j => j.Name == "JumpDrag");
        var ramp = layout.Ramps.First(r => Vector3.Distance(r.Foot, gate.Position) < 40f);
        var turn = Rotation.Euler(0f, ramp.Yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        ChallengeRunScenes.Place(driver, ref _pose, Transform, ramp.Foot - forward * 30f + new Vector3(0f, 0.4f, 0f), turn);
        if (HoldAt == Step.RampBoard) yield break;
        do
        {
            yield return Wait.Seconds(1f);
            ChallengeRunScenes.Place(driver, ref _pose, Transform, ramp.Foot - forward * 12f + new Vector3(0f, 0.4f, 0f), turn);
            yield return null;
            _landed = false;
            driver.carRigidbody!.Velocity = forward * 42f;
            yield return Wait.Until(() => _landed);
            yield return Wait.Seconds(5f);
        }
        while (HoldAt == Step.Jump);

        var radar = layout.Radars.First(r => r.Name == "RadarAvenue");
        var radarTurn = Rotation.Euler(0f, radar.Yaw, 0f);
        var radarForward = Vector3.Transform(Vector3.UnitZ, radarTurn);
        ChallengeRunScenes.Place(driver, ref _pose, Transform, radar.Position - radarForward * 28f + new Vector3(0f, 0.4f, 0f), radarTurn);
        if (HoldAt == Step.RadarBoard) yield break;
        var speeds = new[] { 130f, 95f, 175f };
        var pass = 0;
        do
        {
            yield return Wait.Seconds(1.5f);
            // Held at a set speed through the gate.
            ChallengeRunScenes.Place(driver, ref _pose, Transform, radar.Position - radarForward * 12f + new Vector3(0f, 0.4f, 0f), radarTurn);
            var kmh = speeds[pass++ % speeds.Length];
            for (var t = 0f; t < 1f; t += Time.Delta)
            {
                driver.carRigidbody!.Velocity = radarForward * (kmh / 3.6f);
                yield return null;
            }
            yield return Wait.Seconds(2.5f);
            ChallengeRunScenes.Place(driver, ref _pose, Transform, radar.Position - radarForward * 28f + new Vector3(0f, 0.4f, 0f), radarTurn);
        }
        while (HoldAt == Step.Radar);

        var keys = EventManager.Instance?.gameReferences?.hiddenKeysManager;
        if (keys == null) yield break;
        while (keys.keyStates.IndexOf(false) is var index and >= 0)
        {
            var key = keys.hiddenKeys[index].Transform;
            ChallengeRunScenes.Place(driver, ref _pose, Transform, key.Position - new Vector3(0f, 0.6f, 8f), Quaternion.Identity);
            yield return Wait.Seconds(1f);
            ChallengeRunScenes.Place(driver, ref _pose, Transform, key.Position - new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
            yield return Wait.Seconds(2.5f);
        }
    }
}
