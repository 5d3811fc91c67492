using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Services.Device;

namespace Velmora.Game.Frontend;

/// <summary>One of the maker's social accounts on the follow-us screen.</summary>
public sealed class Account
{
    public SceneObject? followObject { get; set; }
    public Label? text { get; set; }
    public int award { get; set; }
    /// <summary>0 money, 1 the premium currency.</summary>
    public int awardUnit { get; set; }
    public string link { get; set; } = "";
}

/// <summary>
/// The follow-us gifts: a button per social account pays a one-time gift for following it, credited when
/// the player comes back to the game from the account's page. The gift is the player's own wallet on the
/// player's own machine, so the mark "already followed" is kept locally, set before the page opens.
/// </summary>
public sealed class FollowUs : MenuPanel
{
    public const string AwardKeyPrefix = "award";
    public const string PanelSwitchKey = "FollowUsPanel";

    public List<Account> account { get; set; } = new();
    public List<Vector2> buttonPositions { get; set; } = new();
    public bool payBool { get; set; }
    public int award { get; set; }
    public int awardUnit { get; set; }

    /// <summary>The main-menu button that opens this screen; hidden along with the screen.</summary>
    public SceneObject? entryButton { get; set; }

    public static string AwardKey(int index) => AwardKeyPrefix + index;

    public static bool IsUsed(int index) => SecurePrefs.GetBool(AwardKey(index), false);

    protected override IEnumerator? OnStartRoutine() => StartUp();

    private IEnumerator StartUp()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        if (!GameParameters.GetBoolean(PanelSwitchKey) || IsMenuOrNot.MenuEnterCount == 0)
        {
            entryButton?.SetActive(false);
            Object.SetActive(false);
            yield break;
        }
        foreach (var a in account) a.followObject?.SetActive(true);
        var next = 0;
        for (var i = 0; i < account.Count; i++)
        {
            var a = account[i];
            if (IsUsed(i))
            {
                a.followObject?.SetActive(false);
                continue;
            }
            if (a.text != null) a.text.Text = Label(a);
            Place(a, next++);
        }
    }

    /// <summary>The button's label: the gift's currency sprite and its amount.</summary>
    public static string Label(Account a) =>
        (a.awardUnit == 1 ? "Follow  <sprite=1> " : "Follow  <sprite=2> ") + MarketManager.Format(a.award);

    private void Place(Account a, int slot)
    {
        if (slot >= buttonPositions.Count) return;
        var rect = a.followObject?.GetComponent<UiRect>();
        if (rect != null) rect.AnchoredPosition = buttonPositions[slot];
    }

    /// <summary>A follow button: marks the account, keeps its gift for the return and opens its page.</summary>
    public void Follow(int which)
    {
        if (which < 0 || which >= account.Count || IsUsed(which)) return;
        SecurePrefs.SetBool(AwardKey(which), true);
        // Kept at once: the game may be closed while the page is open, and the mark must hold.
        SecurePrefs.Save();
        award = account[which].award;
        awardUnit = account[which].awardUnit;
        payBool = true;
        UrlOpener.Open(account[which].link);
        GameParameters.LogFirstTapEvent(("button_name", "follow_us_" + which));
    }

    protected override void OnFocus(bool focused)
    {
        if (!focused || !payBool) return;
        MarketManager.AddMoney(false, award, awardUnit, false);
        payBool = false;
        award = 0;
        UpdatePositions();
    }

    /// <summary>Hides the used accounts' buttons and packs the others onto the first positions.</summary>
    public void UpdatePositions()
    {
        var next = 0;
        for (var i = 0; i < account.Count; i++)
        {
            if (IsUsed(i))
            {
                account[i].followObject?.SetActive(false);
                continue;
            }
            Place(account[i], next++);
        }
    }

    /// <summary>The accounts of the build: the page each button opens and its gift.</summary>
    public static List<Account> DefaultAccounts()
    {
        var links = SocialLinks.Current;
        return new List<Account>
        {
            new() { award = 5000, awardUnit = 0, link = links.InstagramPage },
            new() { award = 10, awardUnit = 1, link = links.YoutubeChannel },
            new() { award = 5000, awardUnit = 0, link = links.TwitterPage },
        };
    }

    public static readonly string[] AccountNames = { "INSTAGRAM", "YOUTUBE", "X" };

    /// <summary>
    /// Builds the follow-us screen ("FollowPanel") under a holder that stays on while the screen is switched
    /// off, so the gift is paid on a return to the game wherever the menu is.
    /// </summary>
    public static FollowUs BuildPanel(Transform parent)
    {
        var holder = UiFactory.Rect(parent, "FollowUs");
        holder.Stretch();
        var screen = holder.AddComponent<FollowUs>();
        var frame = ScreenPanel.Build(holder.Transform, "FollowPanel", "FOLLOW US", () => screen.menu?.GoBack(), PanelPlacement.Dialog,
            "Follow our pages: each pays a gift once, when you come back.");
        screen.panel = frame;
        screen.account = DefaultAccounts();
        var body = frame.body!.Transform;
        for (var i = 0; i < screen.account.Count; i++)
        {
            var which = i;
            var position = new Vector2(0f, -42f - i * 76f);
            screen.buttonPositions.Add(position);
            var row = UiFactory.Rect(body, "Follow" + AccountNames[i]);
            row.Place(new Vector2(0.5f, 1f), new Vector2(520f, 64f), position);
            var name = UiFactory.Label(row.Transform, AccountNames[i], 24f, TextAlign.Left, UiTheme.Text, "AccountName");
            name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(200f, 44f), Vector2.Zero);
            name.Bold = true;
            var button = ScreenPanel.MenuButton(row.Transform, Label(screen.account[i]), () => screen.Follow(which), "FollowButton" + i, ScreenPanel.Accent, 22f);
            button.GetComponent<UiRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(300f, 56f), Vector2.Zero);
            var label = button.GetComponentInChildren<Label>()!;
            label.Color = new Color(0.08f, 0.08f, 0.1f);
            screen.account[i].followObject = row.Object;
            screen.account[i].text = label;
        }
        return screen;
    }
}
