using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Services.Web;

namespace Velmora.Game.Frontend;

/// <summary>
/// Redeems a promotion code: the code goes to the maker's script, which alone decides whether it is good
/// and what it is worth, and the game pays money only for an answer that is a plain positive whole
/// number. Anything else (no answer, "error", a refusal, a broken reply) pays nothing and says so.
/// </summary>
public sealed class PromotionCode : Component
{
    public const string CodeField = "code";
    public const string IncorrectToast = "Promotion code is incorrect or used.";

    public InputField? codeText { get; set; }
    public SceneObject? MoneyEarn { get; set; }
    public Label? MoneyText { get; set; }
    public AudioClip? money { get; set; }
    public AudioSource? source { get; set; }

    /// <summary>A code is on its way to the server; presses wait for its answer.</summary>
    public bool IsRedeeming { get; private set; }

    /// <summary>The redeem button.</summary>
    public void Redeem()
    {
        // A second press would send the same code again while the first answer is still coming.
        if (IsRedeeming) return;
        IsRedeeming = true;
        // Not owned by this row: the server may take the code as used as soon as it answers, so the
        // answer is paid even when the player has left the page (switched off with it) meanwhile.
        Routines.StartUnowned(RedeemMoney(), nameof(RedeemMoney));
    }

    public IEnumerator RedeemMoney()
    {
        try
        {
            var code = codeText?.Text ?? "";
            var post = WebRequests.PostForm(WebSettings.Current.PromotionCodeUrl, [new(CodeField, code)]);
            yield return post;

            var answer = post.Succeeded ? post.Result!.Text.TrimEnd('\r', '\n') : "";
            var amount = ParseAmount(answer);
            if (amount > 0)
            {
                MarketManager.AddMoney(false, amount, 0, true);
                if (source.IsAlive() && money != null) source!.PlayOneShot(money);
                if (MoneyText.IsAlive()) MoneyText!.Text = "+" + answer + "<sprite=2>";
                if (MoneyEarn.IsAlive()) MoneyEarn!.SetActive(true);
            }
            else
            {
                if (!post.Succeeded) Log.Warning($"Promotion code not redeemed: {post.Error}");
                else if (answer.Length > 0 && answer != "error") Log.Warning($"Promotion code server gave an answer that is no amount: '{Shorten(answer)}'");
                ShowToast.showToastOnUiThread(IncorrectToast);
            }
            if (codeText.IsAlive()) codeText!.Text = "";
        }
        finally
        {
            IsRedeeming = false;
        }
    }

    /// <summary>Decimal digits only, within the integer range and above 0; 0 for anything else.</summary>
    internal static int ParseAmount(string answer) =>
        int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) && amount > 0 ? amount : 0;

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>Hides the money-earned panel (its OK button).</summary>
    public void CloseMoneyEarn() => MoneyEarn?.SetActive(false);

    /// <summary>
    /// Builds the code row (input and redeem button) under <paramref name="parent"/> and the money-earned
    /// notice, hidden, in the middle of it.
    /// </summary>
    public static PromotionCode BuildPanel(Transform parent)
    {
        var row = UiFactory.Rect(parent, "PromotionCode");
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 60f), Vector2.Zero);
        var promo = row.AddComponent<PromotionCode>();
        var field = UiFactory.InputField(row.Transform, "Enter code", name: "PromotionCodeInput");
        field.CharacterLimit = 32;
        field.GetComponent<UiRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(330f, 48f), Vector2.Zero);
        promo.codeText = field;
        var redeem = ScreenPanel.MenuButton(row.Transform, "REDEEM", promo.Redeem, "RedeemButton", ScreenPanel.Accent, 22f);
        redeem.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(170f, 48f), Vector2.Zero);

        var earned = UiFactory.Panel(row.Transform, "MoneyEarn", new Color(0.06f, 0.07f, 0.1f, 1f));
        earned.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(420f, 180f), new Vector2(0f, 40f));
        var caption = UiFactory.Label(earned.Transform, "CODE REDEEMED", 22f, TextAlign.Center, ScreenPanel.Muted, "MoneyEarnCaption");
        caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(380f, 34f), new Vector2(0f, -14f));
        promo.MoneyText = UiFactory.Label(earned.Transform, "", 40f, TextAlign.Center, ScreenPanel.Accent, "MoneyText");
        promo.MoneyText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(380f, 56f), new Vector2(0f, 8f));
        promo.MoneyText.Bold = true;
        var ok = ScreenPanel.MenuButton(earned.Transform, "OK", promo.CloseMoneyEarn, "MoneyEarnOkButton", ScreenPanel.Accent, 22f);
        ok.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(140f, 44f), new Vector2(0f, 14f));
        earned.Object.SetActive(false);
        promo.MoneyEarn = earned.Object;

        promo.money = Synth.Coin();
        promo.source = row.AddComponent<AudioSource>();
        promo.source.PlayOnAwake = false;
        return promo;
    }
}
