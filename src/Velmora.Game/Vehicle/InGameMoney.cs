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

    /// <summary>Builds the balance label at the top right of a HUD canvas.</summary>
    public static InGameMoney BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var back = UiFactory.Panel(parent, "InGameMoney", new Color(0.06f, 0.07f, 0.1f, 0.8f));
        back.RaycastTarget = false;
        back.Rect.Place(new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(300f, 44f), new System.Numerics.Vector2(-16f, -14f));
        var money = back.AddComponent<InGameMoney>();
        money.MoneyText = UiFactory.FillLabel(back.Transform, "", 22f, TextAlign.Center, Color.White, 10f, "MoneyText");
        money.MoneyText.Bold = true;
        return money;
    }

    /// <summary>"&lt;sprite=2&gt; 1,234,567  &lt;sprite=1&gt; 20": thousands separators, no decimals, two spaces before the emeralds.</summary>
    public static string Format(long money, long emeralds) =>
        "<sprite=2> " + MarketManager.Format(money) + "  <sprite=1> " + MarketManager.Format(emeralds);
}
