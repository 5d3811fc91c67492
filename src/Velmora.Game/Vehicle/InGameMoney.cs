using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>The pause menu's balance label: money and emeralds with their icons.</summary>
public sealed class InGameMoney : Component
{
    public Label? MoneyText;

    protected override void OnStart() => SetMoney();

    /// <summary>Rewrites the label from the wallet.</summary>
    public void SetMoney()
    {
        if (MoneyText.IsAlive()) MoneyText!.Text = Format(MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1));
    }

    /// <summary>"&lt;sprite=2&gt; 1,234,567  &lt;sprite=1&gt; 20": thousands separators, no decimals, two spaces before the emeralds.</summary>
    public static string Format(long money, long emeralds) =>
        "<sprite=2> " + MarketManager.Format(money) + "  <sprite=1> " + MarketManager.Format(emeralds);
}
