using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

/// <summary>Whether an interstitial may be shown now, and the first rule that said no.</summary>
public readonly record struct AdEligibilityCheck(bool IsEligible, string BlockReason)
{
    public const string BlockedTriggersKey = "BlockedTriggers";
    public const string NoAdsOnFirstLaunchMinutesKey = "NoAdsOnFirstLaunchMinutes";
    public const string AdProbabilityKey = "AdProbability";

    private static readonly AdEligibilityCheck Eligible = new(true, "");

    /// <summary>
    /// The rules in order; the first that matches gives the reason. Draws one random number (rule 6)
    /// and has no other side effect.
    /// </summary>
    public static AdEligibilityCheck CheckInterstitialEligibility(string trigger)
    {
        if (!AdManager.isInitialized || AdManager.adMediation == null) return Blocked("not_initialized");
        if (IsBlockedTrigger(trigger, GameParameters.GetString(BlockedTriggersKey) ?? "")) return Blocked("blocked_trigger");
        var minutes = GameParameters.GetDouble(NoAdsOnFirstLaunchMinutesKey);
        if (GameParameters.isFirstEverLaunch && minutes > 0 && GameParameters.GetTimeSinceGameStart() < minutes * 60f)
            return Blocked("first_launch_cooldown");
        if (!AdManager.adMediation.IsInterstitialAvailable()) return Blocked("ad_not_ready");
        if (!AdManager.CheckInterstitialAvailability()) return Blocked("cooldown_active");
        if (!AdManager.ShouldShow(GameParameters.GetDouble(AdProbabilityKey))) return Blocked("probability_check_failed");
        var game = AdLayers.Game;
        if (game.paused) return Blocked("game_paused");
        if (!IsMenuOrNot.IsMenu)
        {
            if (game.joinedRace) return Blocked("in_race");
            if (game.isEventActive) return Blocked("event_active");
        }
        return Eligible;
    }

    /// <summary>The list split at every comma, each piece trimmed, compared exactly (case matters).</summary>
    public static bool IsBlockedTrigger(string trigger, string blockedTriggers)
    {
        foreach (var piece in blockedTriggers.Split(','))
            if (string.Equals(piece.Trim(), trigger, StringComparison.Ordinal)) return true;
        return false;
    }

    private static AdEligibilityCheck Blocked(string reason) => new(false, reason);
}
