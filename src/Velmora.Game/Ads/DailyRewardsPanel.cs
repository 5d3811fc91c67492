using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>
/// The daily-rewards panel of the menu. The rewards calendar itself comes with the ads; for now the panel
/// only counts the times it was asked to open.
/// </summary>
public sealed class DailyRewardsPanel : Component
{
    /// <summary>Times the panel was asked to open.</summary>
    public int showRequests { get; private set; }

    /// <summary>Opens the panel (a returning player's cold start).</summary>
    public void Show() => showRequests++;
}
