using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>Pays the own player for breaking a world prop; the props find it on the car that hit them.</summary>
public sealed class BreakCalculator : Component
{
    public const int PropReward = 50;

    public CarReferences? carReferences;
    public GameReferences? gameReferences;
    public DriftJumpManager? driftJumpManager;
    public bool waitingToUpdateText;

    protected override void OnStart()
    {
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        gameReferences = carReferences?.gameReferences;
        driftJumpManager = gameReferences?.driftJumpManager;
    }

    /// <summary>The prop's reward (with the money multiplier) and its notices.</summary>
    public void BreakProp()
    {
        var (xp, money) = MarketManager.AddMoney(true, PropReward, 0, true);
        if (driftJumpManager.IsAlive()) driftJumpManager!.SetBonus(0, money, 0, "", xp, false);
    }
}
