using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>The game scene's rewarded-ad offers.</summary>
public sealed class GameRewardedAd : Component
{
    /// <summary>The car entered the ad zone of this placement: its offer opens.</summary>
    public void OpenRewardPanel(string adPlacement) { }

    /// <summary>The car left the ad zone: the offer closes.</summary>
    public void CloseRewardPanel() { }
}
