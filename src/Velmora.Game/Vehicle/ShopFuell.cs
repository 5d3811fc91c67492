using Velmora.Engine;
using Velmora.Game.Ads;

namespace Velmora.Game.Vehicle;

/// <summary>The car's fuel station purchase panel logic; until the fuel stations land it keeps what it is handed.</summary>
public sealed class ShopFuell : Component
{
    public ShowAd? showAd;
    public fuelGauge? fuelGauge;
}
