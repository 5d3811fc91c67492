/*
 * Fills the popup for a new level and then plays its rank part in timed steps. ShowLevelUp writes
 * the texts, sets the animator's bools and puts the bar at its starting fill, then schedules a
 * relayout at 0.1 s, the bar's glide at 3.2 s and the final badge and text at 4 s. The steps share
 * isRankUp, lerpTo, currentVelocity and rankBadgeLerp, which ShowLevelUp must set first. OnFrame
 * moves the bar only while rankBadgeLerp is on.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The level-up popup: the new level, its money and emerald rewards, a car whose level lock has just
/// gone, and the rank badge with a bar that glides towards the next rank.
/// </summary>
public sealed partial class LevelUp : Component
{
    public const string LevelUpTrigger = "LevelUp";
    public const string RankUpParameter = "RankUp";
    public const string RankProgressParameter = "RankProgress";
    public const string CarUnlockParameter = "CarUnlock";

    public StateAnimator? levelUpAnim;
    public Label? levelUpMain;
    public Label? levelUpText;
    public Image? levelUpCarImage;
    public Label? levelUpCarText;
    /// <summary>
    /// Indexed by the car number found in carUnlockLevels; a number outside the array leaves the
    /// car image without a sprite.
    /// </summary>
    public Sprite?[] levelUpCars = Array.Empty<Sprite?>();
    public Image? rankBadgeImage;
    public Label? rankLevelText;
    public Image? rankBadgeFill;
    public SceneObject? HorizontalLayoutGroupObject;
    public bool rankBadgeLerp;
    /// <summary>
    /// Decided in ShowLevelUp and read again 4 s later, when UpdateRankBadge chooses whether to
    /// swap the badge.
    /// </summary>
    public bool isRankUp;
    public float lerpFrom;
    public float lerpTo;
    /// <summary>
    /// SmoothDamp's running speed, kept between frames; the glide would lose its easing if it were
    /// reset each frame.
    /// </summary>
    public float currentVelocity;
    public float smoothTime = 0.4f;
    public GameReferences? gameReferences;
    /// <summary>The rank badge and bar, shown while "RankProgress" is on; the unlocked car, while "CarUnlock" is.</summary>
    public SceneObject? rankSection;
    public SceneObject? carSection;
    /// <summary>Badges by rank when the scene hub has none.</summary>
    public Sprite?[] rankBadges = Array.Empty<Sprite?>();

    /// <summary>The level and rewards the popup last showed.</summary>
    public (int Level, int Money, int Emeralds)? shown { get; private set; }

    /// <summary>Shows the new level with the money (levelBonus) and emeralds (levelBonus2) it paid.</summary>
    public void ShowLevelUp(int level, int levelBonus, int levelBonus2)
    {
        var inv = CultureInfo.InvariantCulture;
        shown = (level, levelBonus, levelBonus2);
        isRankUp = false;
        SetTrigger(LevelUpTrigger);
        var thresholds = BadgeManager.rankThresholds;
        // Past the last threshold there is no next rank, so the rank row is hidden. A level equal
        // to the last threshold still takes the other branch and can count as a rank-up.
        if (level > thresholds[^1])
        {
            SetBool(RankUpParameter, false);
            SetBool(RankProgressParameter, false);
        }
        else
        {
            // Level 1 is never a rank-up, even if the thresholds contain it. With a threshold of
            // 10, level 10 gives true and level 11 false.
            isRankUp = level != 1 && thresholds.Contains(level);
            SetBool(RankUpParameter, isRankUp);
            SetBool(RankProgressParameter, true);
        }
        if (levelUpMain.IsAlive())
            levelUpMain!.Text = "+<size=100%>" + levelBonus.ToString(inv) + " <sprite=2>   +<size=100%>" + levelBonus2.ToString(inv) + " <sprite=1>";
        if (levelUpText.IsAlive()) levelUpText!.Text = level.ToString(inv);

        var unlocks = PersistentData.Instance?.carUnlockLevels;
        // Keyed by level, with the car number as value. The text and the section appear even when
        // that number has no picture.
        if (unlocks != null && unlocks.TryGetValue(level, out var car))
        {
            if (levelUpCarText.IsAlive()) levelUpCarText!.Text = "Level " + level.ToString(inv) + "!<color=white> You've unlocked the restriction of this car!";
            if (levelUpCarImage.IsAlive()) levelUpCarImage!.Sprite = car >= 0 && car < levelUpCars.Length ? levelUpCars[car] : null;
            SetBool(CarUnlockParameter, true);
        }
        else SetBool(CarUnlockParameter, false);

        // The badge and bar start from the rank the player had before this level.
        if (rankBadgeImage.IsAlive()) rankBadgeImage!.Sprite = Badge(BadgeManager.CalculateRank(level - 1));
        // The bounds come from level - 1, so a level that reaches a new rank is still measured on
        // the old rank's range.
        var (lower, upper) = BadgeManager.GetBadgeThresholds(level - 1);
        // The float cast avoids whole-number division. With bounds 10 and 20, level 15 starts at
        // 5/10 = 0.5 and glides to 6/10 = 0.6.
        lerpFrom = (float)(level - lower) / (upper - lower);
        lerpTo = (float)(level - lower + 1) / (upper - lower);
        // Stops a glide left over from an earlier level-up, so the bar waits at lerpFrom until
        // BadgeProgress runs.
        rankBadgeLerp = false;
        currentVelocity = 0f;
        if (rankBadgeFill.IsAlive()) rankBadgeFill!.FillAmount = lerpFrom;
        // Shows the previous level for now; UpdateRankBadge replaces it with the new one.
        if (rankLevelText.IsAlive()) rankLevelText!.Text = (level - 1).ToString(inv) + "/" + upper.ToString(inv) + " lvl";

        Schedule(nameof(RefreshUI), 0.1f);
        Schedule(nameof(BadgeProgress), 3.2f);
        Schedule(nameof(UpdateRankBadge), 4f);
    }

    public void RefreshUI() => Relayout();

    public void BadgeProgress()
    {
        Relayout();
        rankBadgeLerp = true;
    }

    public void UpdateRankBadge()
    {
        // Reads the saved level, not the one passed to ShowLevelUp, so it must be stored before
        // this step runs.
        var level = Prefs.GetInt(LevelManager.LevelKey);
        if (rankBadgeImage.IsAlive() && isRankUp)
        {
            var badges = Badges();
            // Unlike Badge(), an out-of-range rank takes the nearest badge here. The length check
            // is needed because Math.Clamp throws when its upper bound is -1.
            if (badges.Length > 0) rankBadgeImage!.Sprite = badges[Math.Clamp(BadgeManager.CalculateRank(level), 0, badges.Length - 1)];
        }
        if (rankLevelText.IsAlive())
            rankLevelText!.Text = level.ToString(CultureInfo.InvariantCulture) + "/" + BadgeManager.NextBadgeThereshold(level - 1).ToString(CultureInfo.InvariantCulture) + " lvl";
    }

    protected override void OnFrame()
    {
        if (!rankBadgeLerp || !rankBadgeFill.IsAlive()) return;
        // Continues from the bar's present fill with no speed limit; smoothTime is roughly the
        // time the glide takes.
        var fill = Maths.SmoothDamp(rankBadgeFill!.FillAmount, lerpTo, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.FrameDelta);
        // SmoothDamp only creeps up on its target, so the last 0.001 is snapped and the glide
        // ends.
        if (MathF.Abs(fill - lerpTo) < 0.001f)
        {
            fill = lerpTo;
            rankBadgeLerp = false;
        }
        rankBadgeFill.FillAmount = fill;
    }

    private Sprite?[] Badges() => gameReferences.IsAlive() && gameReferences!.rankBadges.Length > 0 ? gameReferences.rankBadges : rankBadges;

    /// <summary>
    /// Gives null for a rank outside the list, which clears the badge image.
    /// </summary>
    private Sprite? Badge(int rank)
    {
        var badges = Badges();
        return rank >= 0 && rank < badges.Length ? badges[rank] : null;
    }

    private void Relayout()
    {
        if (!HorizontalLayoutGroupObject.IsAlive()) return;
        // Off and on again in one call makes the layout rebuild, and leaves the object active even
        // if it was hidden before.
        HorizontalLayoutGroupObject!.SetActive(false);
        HorizontalLayoutGroupObject.SetActive(true);
    }

    private void SetTrigger(string name)
    {
        if (levelUpAnim.IsAlive()) levelUpAnim!.SetTrigger(name);
    }

    private void SetBool(string name, bool value)
    {
        if (levelUpAnim.IsAlive()) levelUpAnim!.SetBool(name, value);
        // The popup's rank and car sections follow their bools.
        var section = name == RankProgressParameter ? rankSection : name == CarUnlockParameter ? carSection : null;
        // Runs without an animator too, so the sections still switch. RankUp has no section and
        // reaches only the animator.
        if (section.IsAlive()) section!.SetActive(value);
    }
}
