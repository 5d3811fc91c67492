using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>
/// Turns ad revenue into milestone events: one "ad_revenue_up_3" for every full 0.03 USD, across
/// runs. The part not yet reported is kept in the plain preference "ad_revenue_up_3".
/// </summary>
public static class RevenueTracker
{
    public const string PreferenceKey = "ad_revenue_up_3";
    public const string MilestoneEvent = "ad_revenue_up_3";
    private const double Milestone = 0.03;

    private static double? _cumulativeRevenue;

    /// <summary>Ad revenue in USD not yet reported; read from the preference on first use.</summary>
    public static double cumulativeRevenue
    {
        get => _cumulativeRevenue ??= Prefs.GetFloat(PreferenceKey, 0f);
        private set => _cumulativeRevenue = value;
    }

    /// <summary>Adds a paid impression's revenue, logs the milestones it completes and saves the remainder at once.</summary>
    public static void TrackRevenue(double amount)
    {
        if (amount <= 0)
        {
            Log.Warning("Revenue amount must be positive.");
            return;
        }

        cumulativeRevenue += amount;
        var milestones = (long)Math.Floor(cumulativeRevenue / Milestone);
        if (milestones >= 1)
        {
            for (var i = 0L; i < milestones; i++) GameParameters.LogFirebaseEvent(MilestoneEvent);
            cumulativeRevenue %= Milestone;
        }

        Prefs.SetFloat(PreferenceKey, (float)cumulativeRevenue);
        Prefs.Save();
    }

    /// <summary>Forgets the in-memory sum so the next use reads the preference again (between tests).</summary>
    static RevenueTracker() => Runtime.Resetting += Reset;

    private static void Reset() => _cumulativeRevenue = null;
}
