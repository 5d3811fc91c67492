/*
 * Forwards every member to a static member of AdManager or, for the debugger, MediationDebugger,
 * keeping no state itself, so one shared instance serves all callers.
 */
using System.Collections;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

/// <summary>The ad manager's static facade, handed to the foundation, which cannot name the ad layer.</summary>
public sealed class AdManagerFacade : IAdFacade
{
    public static AdManagerFacade Instance { get; } = new();

    private AdManagerFacade() { }

    /// <summary>
    /// Handlers land directly in the static event, which the manager's reset clears, so a
    /// subscriber has to subscribe again after a reset.
    /// </summary>
    public event Action? OnMrecAdShown
    {
        add => AdManager.OnMrecAdShown += value;
        remove => AdManager.OnMrecAdShown -= value;
    }

    public float GetSecondsSinceLastInterstitial() => AdManager.GetSecondsSinceLastInterstitial();
    public bool IsRewardedAdAvailable() => AdManager.IsRewardedAdAvailable();
    public void ShowRewardedAd(string rewardType, string trigger, Action<bool>? onComplete) => AdManager.ShowRewardedAd(rewardType, trigger, onComplete);
    public IEnumerator ShowMrec() => AdManager.ShowMrec();
    public void HideMrec() => AdManager.HideMrec();
    public void ShowMediationDebugger() => MediationDebugger.Show();
}
