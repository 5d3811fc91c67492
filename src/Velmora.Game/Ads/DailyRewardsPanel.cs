using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

/// <summary>
/// The menu's daily reward: once a day an amount of money to claim, and a button that watches a rewarded
/// ad to double that day's reward, once. The days are the player's local calendar days.
/// </summary>
public sealed class DailyRewardsPanel : Component
{
    public const string ClaimedDayKey = "DailyRewardClaimedDay";
    public const string DoubledDayKey = "DailyRewardDoubledDay";
    public const string ClaimButtonName = "DailyRewardClaimButton";
    public const string DoubleButtonName = "DailyRewardDoubleButton";
    public const string CloseButtonName = "DailyRewardCloseButton";
    public const int DefaultReward = 250;

    /// <summary>Money paid by a day's claim (a setting).</summary>
    public int rewardAmount { get; set; } = DefaultReward;

    /// <summary>Today's date; the local calendar unless a test hands in its own.</summary>
    public Func<DateTime> clock { get; set; } = () => DateTime.Now;

    public SceneObject? panel { get; set; }
    public Label? statusText { get; set; }
    public Button? claimButton { get; set; }
    public Button? doubleButton { get; set; }

    /// <summary>Times the panel was asked to open.</summary>
    public int showRequests { get; private set; }

    private string Today => clock().Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Today's reward has been claimed.</summary>
    public bool claimedToday => Prefs.GetString(ClaimedDayKey, "") == Today;

    /// <summary>Today's reward has been doubled.</summary>
    public bool doubledToday => Prefs.GetString(DoubledDayKey, "") == Today;

    /// <summary>Opens the panel (a returning player's cold start).</summary>
    public void Show()
    {
        showRequests++;
        if (panel.IsAlive()) panel!.SetActive(true);
        Refresh();
    }

    public void Hide()
    {
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    /// <summary>Pays today's reward once; a second claim on the same day pays nothing.</summary>
    public bool Claim()
    {
        if (claimedToday) return false;
        MarketManager.AddMoney(false, rewardAmount, 0, false);
        Prefs.SetString(ClaimedDayKey, Today);
        Prefs.Save();
        Refresh();
        return true;
    }

    /// <summary>The double button: a rewarded ad that doubles today's reward.</summary>
    public void WatchToDouble() => AdManager.ShowRewardedAdMenu(false);

    /// <summary>
    /// After the ad: today's reward is paid a second time (claimed with it when it was not yet), once a
    /// day; a later ad on the same day doubles nothing.
    /// </summary>
    public bool DoubleTodaysReward()
    {
        if (doubledToday) return false;
        var pay = claimedToday ? rewardAmount : 2 * rewardAmount;
        MarketManager.AddMoney(false, pay, 0, false);
        var today = Today;
        Prefs.SetString(ClaimedDayKey, today);
        Prefs.SetString(DoubledDayKey, today);
        Prefs.Save();
        Refresh();
        return true;
    }

    private void Refresh()
    {
        var claimed = claimedToday;
        var doubled = doubledToday;
        var amount = rewardAmount.ToString(CultureInfo.InvariantCulture);
        if (statusText.IsAlive())
            statusText!.Text = doubled ? "Today's reward: <sprite=2> " + (2 * rewardAmount).ToString(CultureInfo.InvariantCulture) + " (doubled)"
                : claimed ? "Claimed <sprite=2> " + amount + " today. Watch an ad to double it!"
                : "Today's reward: <sprite=2> " + amount;
        if (claimButton.IsAlive()) claimButton!.Interactable = !claimed;
        if (doubleButton.IsAlive()) doubleButton!.Interactable = !doubled;
    }

    /// <summary>Builds the panel (hidden) under a canvas, with its claim, double and close buttons.</summary>
    public static DailyRewardsPanel BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "DailyRewards");
        root.Stretch();
        var box = UiFactory.Panel(root.Transform, "DailyRewardsPanel");
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(560f, 260f), Vector2.Zero);
        var title = UiFactory.Label(box.Transform, "<b>DAILY REWARD</b>", 34f, TextAlign.Center, UiTheme.Text, "DailyRewardTitle");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(520f, 50f), new Vector2(0f, -36f));
        var status = UiFactory.Label(box.Transform, "", 22f, TextAlign.Center, UiTheme.Text, "DailyRewardStatus");
        status.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(520f, 60f), new Vector2(0f, 10f));
        var claim = UiFactory.Button(box.Transform, "CLAIM", null, ClaimButtonName, UiTheme.Accent);
        claim.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(200f, 56f), new Vector2(-120f, 46f));
        var twice = UiFactory.Button(box.Transform, "WATCH AD: x2", null, DoubleButtonName, new Color(0.85f, 0.55f, 0.12f));
        twice.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 56f), new Vector2(120f, 46f));
        var close = UiFactory.Button(box.Transform, "X", null, CloseButtonName);
        close.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(48f, 48f), new Vector2(-14f, -14f));
        var view = root.AddComponent<DailyRewardsPanel>();
        view.panel = root.Object;
        view.statusText = status;
        view.claimButton = claim;
        view.doubleButton = twice;
        claim.Clicked.Add(() => view.Claim());
        twice.Clicked.Add(view.WatchToDouble);
        close.Clicked.Add(view.Hide);
        root.Object.SetActive(false);
        return view;
    }
}
