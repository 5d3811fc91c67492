using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

/// <summary>
/// Time-trial levels under the event framework: courses of checkpoints driven in order against the clock.
/// A finish within the one-, two- or three-star time earns stars; a new best pays the difference in reward
/// between the old and the new star count. Finishing the furthest level reached opens the next one. The
/// remote configuration may override times and rewards.
/// </summary>
public sealed partial class TimeTrialEvent : Component
{
    /// <summary>One course: its root, its checkpoints in driving order, its star limits and rewards per star count.</summary>
    [Serializable]
    public sealed class TimeTrialLevel
    {
        public SceneObject? levelObject;
        public List<SceneObject> checkpoints = new();
        public float threeStarTime;
        public float twoStarTime;
        public float oneStarTime;
        /// <summary>Money per star count: three stars first.</summary>
        public List<int> coinRewards = new() { 0, 0, 0 };
        /// <summary>Premium currency per star count: three stars first.</summary>
        public List<int> emeraldRewards = new() { 0, 0, 0 };
    }

    /// <summary>The remote override, by level index.</summary>
    public sealed class TimeTrialConfig
    {
        public List<LevelConfig>? levels;
    }

    public sealed class LevelConfig
    {
        public float threeStarTime;
        public float twoStarTime;
        public float oneStarTime;
        public List<int>? coinRewards;
        public List<int>? emeraldRewards;
    }

    public const string ConfigKey = "TimeTrialConfig";
    public const string LevelKey = "Event_TimeTrial_Level";
    public const float WrongWayInterval = 0.5f;
    public const float WrongWayDot = -0.3f;
    public const float StartDistance = 10f;

    public List<TimeTrialLevel> levels = new();
    public int currentLevel = -1;
    public int selectedLevel = -1;
    public int currentCheckpoint = -1;
    public float startTime;
    public bool isActive;
    public bool isStarting;
    public bool isInvitation;
    public int lastCalculatedStars;
    public float nextStarThreshold;
    public int[] potentialRewards = new int[4];
    public SceneObject? timeTrialPanel;
    public Label? levelText;
    public Label? rewardText;
    public SceneObject? wrongWayPanel;
    public List<Label> timeTrialHologramTexts = new();
    public EventManager? eventManager;
    public LevelSelectionManager? levelSelectionManager;
    public Routine? wrongWayCheckCoroutine;

    private SceneObject? _pose;
    private LevelSelectionManager? _subscribed;

    private static float Now => (float)Time.Now;

    private EventManager? Events => eventManager.IsAlive() ? eventManager : EventManager.Instance;

    private static CarDriver? Driver =>
        EventManager.Instance?.gameReferences?.carReferences?.carDriver is { IsAlive: true } own ? own
        : CarDriver._instance is { IsAlive: true } driver ? driver : null;

    private TimeTrialLevel? Level(int index) => index >= 0 && index < levels.Count ? levels[index] : null;

    protected override IEnumerator? OnStartRoutine()
    {
        currentLevel = Prefs.GetInt(LevelKey, 0);
        if (currentLevel > levels.Count - 1) currentLevel = levels.Count - 1;
        if (levelSelectionManager.IsAlive())
        {
            _subscribed = levelSelectionManager;
            levelSelectionManager!.OnLevelSelected += OnLevelSelected;
        }
        yield return ApplyRemoteConfig();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnLevelSelected -= OnLevelSelected;
        _subscribed = null;
    }

    /// <summary>Waits for the configuration, applies its overrides, then fills the level list and the holograms.</summary>
    public IEnumerator ApplyRemoteConfig()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        ApplyConfig(GameParameters.GetJsonObject<TimeTrialConfig>(ConfigKey));
        PopulateLevelList();
        UpdateHolograms();
    }

    /// <summary>Overrides by level index: positive times replace, a reward list of three or more replaces both lists.</summary>
    public void ApplyConfig(TimeTrialConfig? config)
    {
        if (config?.levels is not { } overrides) return;
        for (var i = 0; i < overrides.Count && i < levels.Count; i++)
        {
            var o = overrides[i];
            var level = levels[i];
            if (o == null || level == null) continue;
            if (o.threeStarTime > 0f) level.threeStarTime = o.threeStarTime;
            if (o.twoStarTime > 0f) level.twoStarTime = o.twoStarTime;
            if (o.oneStarTime > 0f) level.oneStarTime = o.oneStarTime;
            if (o.emeraldRewards is { Count: >= 3 } emeralds)
            {
                level.emeraldRewards = emeralds.Take(3).ToList();
                level.coinRewards = new List<int>();
            }
            else if (o.coinRewards is { Count: >= 3 } coins)
            {
                level.coinRewards = coins.Take(3).ToList();
                level.emeraldRewards = new List<int>();
            }
        }
    }

    /// <summary>The list shows each level's money rewards when it has them, else its premium rewards.</summary>
    public void PopulateLevelList()
    {
        if (!levelSelectionManager.IsAlive()) return;
        levelSelectionManager!.PopulateLevelData(levels.Count, i =>
        {
            var level = levels[i];
            return level.coinRewards.Count > 0 ? (level.coinRewards, false) : (level.emeraldRewards, true);
        }, currentLevel);
    }

    /// <summary>The holograms show the furthest level's three-star reward, multiplied.</summary>
    public void UpdateHolograms()
    {
        if (Level(currentLevel) is not { } level) return;
        var text = HologramText(level);
        foreach (var hologram in timeTrialHologramTexts)
            if (hologram.IsAlive()) hologram.Text = text;
    }

    public static string HologramText(TimeTrialLevel level)
    {
        var money = level.coinRewards.Count > 0;
        var reward = Multiplied(RewardAt(money ? level.coinRewards : level.emeraldRewards, 0));
        return string.Format(CultureInfo.InvariantCulture, money ? "+ {0:N0} <sprite=2>" : "+ {0:N0} <sprite=1>", reward);
    }

    // A list shorter than three pays nothing for the star counts it lacks.
    internal static int RewardAt(List<int> list, int index) => index >= 0 && index < list.Count ? list[index] : 0;

    internal static int Multiplied(int amount) =>
        (int)Maths.RoundHalfToEven((double)amount * GameParameters.MoneyMultiplier);

    /// <summary>True while the selected level is below the last one.</summary>
    public bool HasNextLevel() => selectedLevel < levels.Count - 1;

    public void OnLevelSelected(int levelIndex) => selectedLevel = levelIndex;

    /// <summary>Opens the level list, or with an invitation starts the trial at once.</summary>
    public void SetEvent(string eventName, bool invitation)
    {
        isInvitation = invitation;
        if (invitation)
        {
            StartTimeTrial(false, false);
            return;
        }
        if (timeTrialPanel.IsAlive()) timeTrialPanel!.SetActive(true);
        if (levelSelectionManager.IsAlive()) currentLevel = levelSelectionManager!.OnPanelOpen();
        if (levelText != null) levelText.Text = LevelTitle(currentLevel);
        if (rewardText != null && Level(currentLevel) is { } level) rewardText.Text = PanelRewardText(level);
    }

    public static string LevelTitle(int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, "LEVEL <color=#FFA500>{0}</color>", levelIndex + 1);

    /// <summary>The panel's "up to" line: the three-star reward as set (not multiplied) and its experience.</summary>
    public static string PanelRewardText(TimeTrialLevel level)
    {
        var money = level.coinRewards.Count > 0;
        var reward = RewardAt(money ? level.coinRewards : level.emeraldRewards, 0);
        var unit = money ? 0 : 1;
        return string.Format(CultureInfo.InvariantCulture, money ? "Up to {0:N0} <sprite=2>  {1} <sprite=0>" : "Up to {0:N0} <sprite=1>  {1} <sprite=0>",
            reward, MarketManager.CalculateXPForMoney(reward, unit));
    }

    public void CloseEventPanel()
    {
        if (timeTrialPanel.IsAlive()) timeTrialPanel!.SetActive(false);
    }

    /// <summary>The panel's start button.</summary>
    public void StartTimeTrialButton() => StartTimeTrial(false, false);

    /// <summary>
    /// A pose 10 m along the checkpoint's forward, turned to face back through it: a checkpoint's forward
    /// points against the driving direction.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) PoseBefore(Transform checkpoint) =>
        (checkpoint.Position + checkpoint.Forward * StartDistance, checkpoint.Rotation * Rotation.AngleAxis(180f, Vector3.UnitY));

    private Transform Pose(Transform checkpoint)
    {
        _pose ??= new SceneObject("TimeTrialPose", Transform);
        var (position, rotation) = PoseBefore(checkpoint);
        _pose.Transform.Position = position;
        _pose.Transform.Rotation = rotation;
        return _pose.Transform;
    }

    /// <summary>Where a car that leaves the world goes back to: before the last crossed checkpoint, else before the first.</summary>
    public Transform? GetLastCheckpointTransform()
    {
        if (currentLevel < 0) return null;
        if (Level(isActive ? selectedLevel : currentLevel) is not { } level || level.checkpoints.Count == 0) return null;
        var index = isActive && currentCheckpoint > 0 ? Math.Min(currentCheckpoint, level.checkpoints.Count) - 1 : 0;
        var checkpoint = level.checkpoints[index];
        return checkpoint.IsAlive() ? Pose(checkpoint.Transform) : null;
    }
}
