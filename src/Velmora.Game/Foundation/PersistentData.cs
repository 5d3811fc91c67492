using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// For the whole run: which cars unlock at which player level, built once from the garage's car table
/// and the level saved at that moment (read by the level-up pop-up).
/// </summary>
public sealed class PersistentData : Component
{
    public static PersistentData? Instance { get; private set; }

    /// <summary>Required level to car index, for the cars still locked when the run started.</summary>
    public Dictionary<int, int> carUnlockLevels { get; private set; } = new();

    /// <summary>The garage component that holds the car table, set on the object.</summary>
    public ICarLevelTable? upgrade { get; set; }

    protected override void OnCreate()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(Object);
            return;
        }
        carUnlockLevels = new Dictionary<int, int>();
        Instance = this;
        Object.Persist();
        BuildUnlockTable();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void BuildUnlockTable()
    {
        if (upgrade is not EngineObject { IsAlive: true }) return;
        var level = Prefs.GetInt(LevelManager.LevelKey);
        var required = upgrade.carRequiredLevels;
        for (var index = 0; index < required.Count; index++)
        {
            if (required[index] is not { } carLevel || carLevel <= level) continue;
            // One car per level: when two locked cars share a level, the first in the table is kept.
            carUnlockLevels.TryAdd(carLevel, index);
        }
    }

    internal static void Reset() => Instance = null;
}
