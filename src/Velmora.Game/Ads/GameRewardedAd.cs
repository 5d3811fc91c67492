using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>The game scene's rewarded-ad offers.</summary>
public sealed class GameRewardedAd : Component
{
}
