namespace Velmora.Game.Ads;

/// <summary>Whether an interstitial may be offered for a trigger, and why not.</summary>
public static class AdEligibilityCheck
{
    static AdEligibilityCheck() => Velmora.Engine.Runtime.Resetting += Reset;

    public readonly record struct Eligibility(bool IsEligible, string BlockReason);

    /// <summary>
    /// Until the ad mediation exists no interstitial can ever be shown, so every trigger is declined as
    /// the mediation would decline it before it has started.
    /// </summary>
    public static Eligibility CheckInterstitialEligibility(string trigger)
    {
        if (Override != null) return Override(trigger);
        return new Eligibility(false, "not_initialized");
    }

    // A stand-in for the mediation service, so the paths that need an eligible ad can be exercised.
    internal static Func<string, Eligibility>? Override { get; set; }

    private static void Reset() => Override = null;
}
