using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;

namespace Velmora.Game.Modes;

/// <summary>
/// Hands the world's courses, ramps, radars and keys to their managers: the time-trial levels with their
/// checkpoints, times and money rewards and the hologram caption; a board beside every ramp and radar.
/// </summary>
public static class WorldChallenges
{
    /// <summary>The time-trial levels in the layout's order; each pays in money only.</summary>
    public static void InstallTimeTrials(WorldContent content, TimeTrialEvent trial)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(trial);
        var courses = content.layout?.TimeTrials;
        trial.levels.Clear();
        for (var i = 0; i < content.timeTrialLevels.Length; i++)
        {
            var root = content.timeTrialLevels[i];
            var course = courses?.FirstOrDefault(c => c.Name == root.Name);
            if (course == null) continue;
            var checkpoints = new List<SceneObject>();
            for (var k = 1; root.Find("Checkpoint" + k.ToString(CultureInfo.InvariantCulture)) is { } cp; k++) checkpoints.Add(cp);
            trial.levels.Add(new TimeTrialEvent.TimeTrialLevel
            {
                levelObject = root,
                checkpoints = checkpoints,
                threeStarTime = course.ThreeStar,
                twoStarTime = course.TwoStar,
                oneStarTime = course.OneStar,
                coinRewards = course.CoinRewards.ToList(),
                // One currency per level: an empty premium list, not the record's zeros.
                emeraldRewards = new List<int>(),
            });
        }
        if (content.holograms?.Find("TimeTrialHologram") is { } hologram)
            trial.timeTrialHologramTexts.Add(ChallengeBoard.Caption(hologram.Transform, "RewardCaption", hologram.Transform.Position + new Vector3(0f, 7.5f, 0f), 1.4f));
    }

    private static Vector3 Right(float yaw) => new(MathF.Cos(yaw * Rotation.Deg2Rad), 0f, -MathF.Sin(yaw * Rotation.Deg2Rad));
    private static Vector3 Forward(float yaw) => new(MathF.Sin(yaw * Rotation.Deg2Rad), 0f, MathF.Cos(yaw * Rotation.Deg2Rad));

    /// <summary>Every ramp of the layout as a challenge, its board beside the run-up.</summary>
    public static void InstallJumps(WorldContent content, JumpChallengeManager jumps)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(jumps);
        jumps.starSprite1 = GameSprites.StarFilled;
        jumps.starSprite2 = GameSprites.StarEmpty;
        if (content.layout == null) return;
        var parent = content.jumps.FirstOrDefault()?.Transform.Parent;
        foreach (var gate in content.layout.Jumps)
        {
            var at = gate.Position - Forward(gate.Yaw) * 14f + Right(gate.Yaw) * 6f;
            var board = ChallengeBoard.Build(parent, gate.Name, at, gate.Yaw, gate.Targets.Length, jumps.starSprite2);
            var data = new JumpChallengeManager.JumpChallengeData { challengeName = gate.Name, challengeText = board.headline };
            for (var k = 0; k < gate.Targets.Length; k++)
                data.starRewards.Add(new JumpChallengeManager.StarReward
                {
                    jumpThreshold = gate.Targets[k], award = gate.Awards[k], starImage = board.stars[k], rewardText = board.rewards[k],
                });
            jumps.jumpChallengeDataList.Add(data);
        }
    }

    /// <summary>Every radar of the layout, its board on the radar's post.</summary>
    public static void InstallRadars(WorldContent content, SpeedRadarManager radars)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(radars);
        radars.startSprite1 = GameSprites.StarFilled;
        radars.starSprite2 = GameSprites.StarEmpty;
        if (content.layout == null) return;
        var parent = content.radars.FirstOrDefault()?.Transform.Parent;
        foreach (var gate in content.layout.Radars)
        {
            var at = gate.Position + Right(gate.Yaw) * 13f + new Vector3(0f, 6.5f, 0f);
            var board = ChallengeBoard.Build(parent, gate.Name, at, gate.Yaw, gate.Targets.Length, radars.starSprite2);
            var data = new SpeedRadarManager.RadarData { radarName = gate.Name, radarText = board.headline };
            for (var k = 0; k < gate.Targets.Length; k++)
                data.starRewards.Add(new SpeedRadarManager.StarReward
                {
                    speedThreshold = gate.Targets[k], award = gate.Awards[k], starImage = board.stars[k], rewardText = board.rewards[k],
                });
            radars.radarDataList.Add(data);
        }
    }

    /// <summary>The world's keys in their fixed order (that of the saved found flags).</summary>
    public static void InstallKeys(WorldContent content, HiddenKeysManager keys)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(keys);
        keys.hiddenKeys = content.hiddenKeys.ToList();
    }

}
