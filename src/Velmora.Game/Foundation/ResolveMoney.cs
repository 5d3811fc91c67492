using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Services.Web;

namespace Velmora.Game.Foundation;

/// <summary>
/// Pays back players who lost bought paints and plates in an update: one form post of the player's
/// id to the maker's refund script, one answer, one payment in money with an apology. Whether a
/// player is owed anything, and only once, is the server's decision; the client sends the id alone
/// and pays only an answer whose first field is a plain positive whole number.
/// </summary>
public sealed class ResolveMoney : Component
{
    public const string PlayerIdField = "playId";

    /// <summary>The server's last answer, without its trailing line breaks.</summary>
    public string info { get; private set; } = "";

    /// <summary>The panel shown when money was paid.</summary>
    public SceneObject? rewardObj { get; set; }

    /// <summary>The panel's message label.</summary>
    public Label? rewardText { get; set; }

    /// <summary>A request is on its way; another press waits for it to end.</summary>
    public bool IsRequesting { get; private set; }

    /// <summary>Asks the server whether the player with this id is owed money, and pays it.</summary>
    public void Enter(string id)
    {
        // A second press while the first is under way would only ask for the same refund again.
        if (IsRequesting) return;
        IsRequesting = true;
        StartRoutine(Request(id ?? ""));
    }

    private IEnumerator Request(string id)
    {
        try
        {
            var post = WebRequests.PostForm(WebSettings.Current.RefundUrl, [new(PlayerIdField, id)]);
            yield return post;

            info = post.Succeeded ? post.Result!.Text.TrimEnd('\r', '\n') : "";
            if (info.Length == 0) yield break;
            var owed = ParseAmount(info);
            if (owed <= 0) yield break;

            var (_, credited) = MarketManager.AddMoney(false, owed, 0, true);
            ShowRefund(credited);
        }
        finally
        {
            IsRequesting = false;
        }
    }

    /// <summary>
    /// The amount in the first ";"-separated field: decimal digits only, within the integer range.
    /// 0 for anything else (also a sign, spaces or a fraction), which pays nothing.
    /// </summary>
    internal static int ParseAmount(string answer)
    {
        var end = answer.IndexOf(';');
        var first = end < 0 ? answer : answer[..end];
        return int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) ? amount : 0;
    }

    /// <summary>The apology with the money sprite and the amount actually paid (after the money multiplier).</summary>
    public static string RefundMessage(int credited) =>
        "you lost your some paints, plates at the last update. we are returning money of this items ("
        + credited.ToString(CultureInfo.InvariantCulture) + " <sprite=2>). sorry for it.";

    private void ShowRefund(int credited)
    {
        var message = RefundMessage(credited);
        if (rewardObj == null || rewardText == null)
        {
            // No panel in this scene: the player still learns about the payment.
            ShowToast.showSpecialToastOnUiThread(message, 2, 2);
            return;
        }
        rewardObj.SetActive(true);
        rewardText.Text = message;
    }
}
