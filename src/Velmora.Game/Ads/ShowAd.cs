using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>The car's rewarded-ad buttons (fuel, money).</summary>
public sealed class ShowAd : Component
{
}
