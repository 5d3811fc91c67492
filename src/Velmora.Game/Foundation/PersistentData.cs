using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// For the whole run: which cars unlock at which player level, built once from the garage's car table
/// and the level saved at that moment (read by the level-up pop-up).
/// </summary>
public sealed class PersistentData : Component
{
    public static PersistentData? Instance => Single.Current;

    private static readonly SingleInstance<PersistentData> Single = new();

    /// <summary>Required level to car index, for the cars still locked when the run started.</summary>
    public Dictionary<int, int> carUnlockLevels { get; private set; } = new();

    /// <summary>The garage component that holds the car table, set on the object.</summary>
    public ICarLevelTable? upgrade { get; set; }

    protected override void OnCreate()
    {
        if (!Single.Claim(this)) return;
        carUnlockLevels = new Dictionary<int, int>();
        BuildUnlockTable();
    }

    protected override void OnDestroy()
    {
        Single.Release(this);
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

}
