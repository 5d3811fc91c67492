using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;

namespace Velmora.Game.Modes;

/// <summary>One race zone of the world: what kind of race it runs, for how many, and where the racers stand.</summary>
public sealed class RaceData : Component
{
    /// <summary>The race id; also the zone's index in <see cref="RaceManager.allRaceDatas"/>.</summary>
    public int raceId;
    /// <summary>0 drag race, 1 drift race.</summary>
    public int raceType;
    public string raceTitle = "";
    /// <summary>A drift race that ends for each racer after <see cref="timeSpan"/> seconds.</summary>
    public bool isTimeBasedRace;
    /// <summary>Keeps the cars in their lanes during the race.</summary>
    public bool isDragRace;
    public float timeSpan;
    /// <summary>Seconds from the pre-start to the start.</summary>
    public int startDelay = 10;
    public int playerLimit;
    public SceneObject? startLight;
    public SceneObject? raceEnvinronmentToEnable;
    /// <summary>Teleport slot per racer, by the racer's place in the player list.</summary>
    public List<Transform> spawnPositions = new();
    /// <summary>Start-line point per racer, same index.</summary>
    public List<Transform> startPositions = new();
    /// <summary>The label of the best reward above the zone.</summary>
    public TextMesh? rewardText;

    protected override void OnStart()
    {
        if (rewardText != null) rewardText.Text = RewardLabel(playerLimit);
    }

    /// <summary>The winner's reward in a full race at the top of the random range, in the premium currency.</summary>
    public static string RewardLabel(int playerLimit)
    {
        var best = GameParameters.MoneyMultiplier * RaceManager.CalculateReward(playerLimit, 1, false);
        // The two blanks after "to" are part of the label.
        return "Up to  + " + best.ToString(CultureInfo.InvariantCulture) + " <sprite=1>";
    }
}
