/*
 * Runs jump challenges from the opening of a window to the payout. Init subscribes OnJumpFinished
 * to the car's JumpCalculator, and ActivateJumpChallenge stores a Window routine by name in
 * deactivationTimers; a name present there is what marks a window as open. A landing goes through
 * OnJumpFinished to EvaluateJump, which records new stars in challengeStarsSaved and Prefs, pays
 * them and closes the window. UpdateChallengeDisplay draws from challengeStarsSaved, so it has to
 * run after that changes.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

/// <summary>
/// Jump challenges: named ramps with up to three star targets in metres. Driving through a ramp's trigger
/// opens its challenge for 10 s; the first jump that ends inside that window is measured against the
/// targets, shown with its stars, and each newly reached star pays its reward once. Best stars are saved
/// per challenge.
/// </summary>
public sealed class JumpChallengeManager : Component
{
    /// <summary>
    /// A star is known by its position in starRewards: index 0 is the first star. Thresholds must
    /// rise with the index, because EvaluateJump takes the last one reached as the star count.
    /// </summary>
    [Serializable]
    public sealed class StarReward
    {
        /// <summary>Metres needed for this star.</summary>
        public float jumpThreshold;
        public int award;
        public bool isEmeraldReward;
        public Image? starImage;
        public Label? rewardText;
    }

    [Serializable]
    public sealed class JumpChallengeData
    {
        /// <summary>
        /// Key for Find, both dictionaries and, behind KeyPrefix, the stored stars; renaming a
        /// challenge cuts it off from its saved progress. Find returns the first match, so names
        /// must be unique.
        /// </summary>
        public string challengeName = "";
        public Label? challengeText;
        public List<StarReward> starRewards = new();
        public bool isActive;
    }

    public const string KeyPrefix = "JumpChallenge_";
    public const float WindowSeconds = 10f;
    public const string InvalidNameError = "Invalid jump challenge name: ";
    public const int NoticeType = 6;

    public List<JumpChallengeData> jumpChallengeDataList = new();
    public Dictionary<string, int> challengeStarsSaved = new();
    public Dictionary<string, Routine> deactivationTimers = new();
    public Sprite? starSprite1;
    public Sprite? starSprite2;
    public DriftJumpManager? driftJumpManager;
    public JumpCalculator? jumpCalculator;
    public GameReferences? gameReferences;

    // Names in list order whose window is open; reused by every landing.
    private readonly List<string> _open = new();

    protected override void OnStart()
    {
        foreach (var challenge in jumpChallengeDataList)
        {
            // Loaded before the redraw, which reads this dictionary; a challenge with no stored
            // value starts at 0 stars.
            challengeStarsSaved[challenge.challengeName] = Prefs.GetInt(KeyPrefix + challenge.challengeName, 0);
            UpdateChallengeDisplay(challenge.challengeName);
        }
    }

    /// <summary>Listens to the own car's jump measurement (the game scene only).</summary>
    public void Init()
    {
        if (IsMenuOrNot.IsMenu) return;
        var calculator = gameReferences.IsAlive() ? gameReferences!.carReferences?.jumpCalculator : null;
        if (!calculator.IsAlive()) return;
        // Dropping the earlier subscription first keeps a repeated Init from handling one landing
        // twice.
        if (jumpCalculator.IsAlive()) jumpCalculator!.OnJumpFinish -= OnJumpFinished;
        jumpCalculator = calculator;
        jumpCalculator!.OnJumpFinish += OnJumpFinished;
    }

    protected override void OnDisable()
    {
        // Only Init subscribes, so it has to run again after a disable before landings are
        // measured.
        if (jumpCalculator != null) jumpCalculator.OnJumpFinish -= OnJumpFinished;
        foreach (var timer in deactivationTimers.Values) StopRoutine(timer);
        // A stopped Window does not reach its own Remove, so the entries are cleared here;
        // otherwise HasActiveChallenge would stay true.
        deactivationTimers.Clear();
    }

    private JumpChallengeData? Find(string name)
    {
        foreach (var c in jumpChallengeDataList)
            if (c.challengeName == name) return c;
        return null;
    }

    /// <summary>True while any challenge has its window open; the jump then shows no notice of its own.</summary>
    public bool HasActiveChallenge() => deactivationTimers.Count > 0;

    public int GetJumpChallengeStars(string challengeName) => challengeStarsSaved.TryGetValue(challengeName, out var s) ? s : 0;

    /// <summary>Adds a challenge or replaces its stars.</summary>
    public void InitializeJumpChallenge(string challengeName, List<StarReward> starRewards)
    {
        var challenge = Find(challengeName);
        if (challenge == null)
        {
            challenge = new JumpChallengeData { challengeName = challengeName };
            jumpChallengeDataList.Add(challenge);
        }
        challenge.starRewards = starRewards ?? new List<StarReward>();
        // Stars already in memory are kept, so replacing the rewards does not reset progress.
        if (!challengeStarsSaved.ContainsKey(challengeName)) challengeStarsSaved[challengeName] = Prefs.GetInt(KeyPrefix + challengeName, 0);
        UpdateChallengeDisplay(challengeName);
    }

    /// <summary>Opens (or reopens) the 10 s window of a ramp.</summary>
    public void ActivateJumpChallenge(string challengeName)
    {
        // The old routine must stop first, since it removes by name. With a ramp re-entered after
        // 6 s, it would otherwise close the new window 4 s later.
        if (deactivationTimers.TryGetValue(challengeName, out var running)) StopRoutine(running);
        deactivationTimers[challengeName] = StartRoutine(Window(challengeName), nameof(Window));
        UpdateChallengeDisplay(challengeName);
    }

    private IEnumerator Window(string challengeName)
    {
        yield return Wait.Seconds(WindowSeconds);
        UpdateChallengeDisplay(challengeName);
        deactivationTimers.Remove(challengeName);
    }

    /// <summary>Closes a challenge's window.</summary>
    public void DeactivateJumpChallenge(string challengeName)
    {
        if (Find(challengeName) is { } challenge) challenge.isActive = false;
        UpdateChallengeDisplay(challengeName);
        if (deactivationTimers.Remove(challengeName, out var timer)) StopRoutine(timer);
    }

    private void OnJumpFinished(float distance)
    {
        // Open names are copied out first because evaluating a jump removes entries from
        // deactivationTimers.
        _open.Clear();
        foreach (var c in jumpChallengeDataList)
            if (deactivationTimers.ContainsKey(c.challengeName)) _open.Add(c.challengeName);
        foreach (var name in _open)
        {
            EvaluateJump(name, distance);
            // Closes the window of a jump that brought no new star, so each window takes one
            // landing. After a payout EvaluateJump has already removed the entry and this does
            // nothing.
            if (deactivationTimers.Remove(name, out var timer)) StopRoutine(timer);
        }
    }

    /// <summary>Measures a landing against a challenge: animation, newly reached stars paid, board redrawn.</summary>
    public void EvaluateJump(string challengeName, float distance)
    {
        GameNetworkSpawn.challangesEntered++;
        if (Find(challengeName) is not { } challenge)
        {
            Log.Error(InvalidNameError + challengeName);
            return;
        }
        var saved = GetJumpChallengeStars(challengeName);
        var earned = 0;
        // Searches from the top star down and stops at the first target met. With targets 20, 40
        // and 60, a jump of 45 fails 60, meets 40 at index 1 and earns 2.
        for (var k = challenge.starRewards.Count - 1; k >= 0; k--)
            if (challenge.starRewards[k].jumpThreshold <= distance)
            {
                earned = k + 1;
                break;
            }
        // Runs before the check for new stars, so a jump that improves nothing still gets its
        // animation. Only the shown distance is rounded; the targets were compared with the exact
        // one.
        if (driftJumpManager.IsAlive())
            driftJumpManager!.SetCross((int)Maths.RoundHalfToEven(distance), true, earned, saved, 3);
        if (earned <= saved) return;

        var (money, premium) = (0, 0);
        // Pays the stars between the old and new best: with 1 saved and 3 earned, indices 1 and 2.
        // Emerald awards are summed apart because each currency is paid by its own call.
        for (var k = saved; k < earned; k++)
        {
            var star = challenge.starRewards[k];
            if (star.isEmeraldReward) premium += star.award;
            else money += star.award;
        }
        // The new best is stored before paying, so evaluating the same distance again stops at the
        // check above.
        challengeStarsSaved[challengeName] = earned;
        foreach (var (name, stars) in challengeStarsSaved) Prefs.SetInt(KeyPrefix + name, stars);
        Prefs.Save();

        var paidMoney = MarketManager.AddMoney(true, money, 0, true);
        var paidPremium = MarketManager.AddMoney(true, premium, 1, true);
        if (driftJumpManager.IsAlive())
        {
            driftJumpManager!.SetBonus(NoticeType, paidMoney.Amount, 0, string.Format(CultureInfo.InvariantCulture, "{0:F0}m", distance), 0, false);
            // The distance goes with the money notice and the XP of both payments with this one,
            // so each appears once.
            driftJumpManager.SetBonus(NoticeType, paidPremium.Amount, 1, "", paidMoney.XP + paidPremium.XP, false);
        }
        UpdateChallengeDisplay(challengeName);
        DeactivateJumpChallenge(challengeName);
    }

    /// <summary>The headline for a challenge: the next target, or "DONE" with every star earned.</summary>
    public static string Headline(JumpChallengeData challenge, int saved) =>
        saved < challenge.starRewards.Count
            ? string.Format(CultureInfo.InvariantCulture, "JUMP<size=1.7>\n{0:F0}M", challenge.starRewards[saved].jumpThreshold)
            : "DONE";

    /// <summary>
    /// Rounds the multiplied award half to even: an award of 25 at a multiplier of 1.5 gives 37.5
    /// and shows +38.
    /// </summary>
    public static string RewardLabel(int award, bool emerald) =>
        string.Format(CultureInfo.InvariantCulture, emerald ? "+{0} <sprite=1>" : "+{0} <sprite=2>",
            (int)Maths.RoundHalfToEven((double)GameParameters.MoneyMultiplier * award));

    /// <summary>Redraws a challenge's board.</summary>
    public void UpdateChallengeDisplay(string challengeName)
    {
        if (Find(challengeName) is not { } challenge) return;
        var saved = GetJumpChallengeStars(challengeName);
        if (challenge.challengeText != null) challenge.challengeText.Text = Headline(challenge, saved);
        // The saved count splits the row: with 2 saved, indices 0 and 1 get starSprite1 and index
        // 2 gets starSprite2.
        for (var k = 0; k < challenge.starRewards.Count; k++)
        {
            var star = challenge.starRewards[k];
            if (star.starImage.IsAlive()) star.starImage!.Sprite = k < saved ? starSprite1 : starSprite2;
            if (star.rewardText != null) star.rewardText.Text = RewardLabel(star.award, star.isEmeraldReward);
        }
    }
}
