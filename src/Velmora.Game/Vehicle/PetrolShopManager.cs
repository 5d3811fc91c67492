using Velmora.Engine;
using Velmora.Game.Ads;

namespace Velmora.Game.Vehicle;

/// <summary>The HUD's fuel panel; until the fuel stations land it keeps the car parts it is handed.</summary>
public sealed class PetrolShopManager : Component
{
    public ShowAd? showAd;
    public ShopFuell? shopFuel;
}
