using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>The app's ad component.</summary>
public sealed class AdManager : Component
{
    /// <summary>Game seconds since the last interstitial was triggered, or -1 when none has been in this run.</summary>
    public static float GetSecondsSinceLastInterstitial() => -1f;
}
