/*
 * Checks the panel that pays a gift for opening a social page, and the row of link buttons that
 * open pages without pay. Both put a recorder in place of the static UrlOpener.Launcher, so no
 * browser starts and the addresses can be compared in order. The gift tests go through Screen,
 * which starts the game, seeds the two balances and the used flags, and then builds the panel. A
 * tap is followed by a loss and a gain of focus, and the gift is paid in the course of that
 * return. Money is read back from Prefs and emeralds from SecurePrefs.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Services.Device;

namespace Velmora.Game.Tests.Frontend;

/// <summary>What the desktop opener was asked to open, in order.</summary>
internal sealed class OpenedPages
{
    public readonly List<string> Addresses = new();

    /// <summary>
    /// Creating an instance replaces the static launcher, so the newest recorder receives the
    /// launches and an older one keeps what it had.
    /// </summary>
    public OpenedPages() => UrlOpener.Launcher = info =>
    {
        // The address can come as the first argument of an opener program or as the file name
        // itself; taking the argument when there is one makes both forms compare alike.
        Addresses.Add(info.ArgumentList.Count > 0 ? info.ArgumentList[0] : info.FileName);
        // Tells the caller that the launch succeeded, although no process was started.
        return true;
    };
}

public sealed class FollowUsTests : GameTest
{
    /// <summary>
    /// The two starting balances differ and are not zero, so a missing payment, an overwritten
    /// balance and a payment into the wrong one give different numbers.
    /// </summary>
    private const int Money = 1000;
    private const int Emeralds = 20;
    private readonly OpenedPages _opened;

    // After the base set-up, whose reset would put the real opener back.
    public FollowUsTests() => _opened = new OpenedPages();

    /// <summary>
    /// Builds the panel in a started game. The numbers in used are the accounts whose gift counts
    /// as taken already, and one menu entry is enough for the gifts to show.
    /// </summary>
    private static FollowUs Screen(int menuEntries = 1, params int[] used)
    {
        StartUpUntilActivated();
        IsMenuOrNot.MenuEnterCount = menuEntries;
        // Balances and used flags are written after the start-up but before the panel is built and
        // its frames run, because the used accounts are hidden in that time.
        Prefs.SetInt(MarketManager.MoneyKey, Money);
        SecurePrefs.SetInt(MarketManager.SpecialMoneyKey, Emeralds);
        foreach (var i in used) SecurePrefs.SetBool(FollowUs.AwardKey(i), true);
        var follow = FollowUs.BuildPanel(UiFactory.Canvas().Transform);
        // Assigned before the frames run, so the panel has the button at hand when it decides
        // whether to hide it.
        follow.entryButton = new SceneObject("FollowUsButton");
        Runtime.RunSeconds(1.5, 0.05f);
        return follow;
    }

    /// <summary>
    /// An account keeps its index in the array when it moves up, so its place on the screen is read
    /// from its rect.
    /// </summary>
    private static Vector2 Position(Account a) => a.followObject!.GetComponent<UiRect>()!.AnchoredPosition;

    private static void ReturnToGame()
    {
        Runtime.SetFocus(false);
        Runtime.SetFocus(true);
    }

    [Fact]
    public void Used_accounts_are_hidden_and_the_others_take_the_first_places_with_their_gifts()
    {
        var follow = Screen(1, used: 1);

        var a = follow.account;
        Assert.True(a[0].followObject!.ActiveSelf);
        Assert.False(a[1].followObject!.ActiveSelf);
        Assert.True(a[2].followObject!.ActiveSelf);
        Assert.Equal(follow.buttonPositions[0], Position(a[0]));
        // With account 1 hidden, account 2 moves up to the second place and leaves no gap.
        Assert.Equal(follow.buttonPositions[1], Position(a[2]));
        Assert.Equal("Follow  <sprite=2> " + MarketManager.Format(5000), a[0].text!.Text);
        Assert.Equal("Follow  <sprite=2> " + MarketManager.Format(5000), a[2].text!.Text);
        // The sprite number follows the award unit: unit 1 gives sprite 1 and the plain amount,
        // while the money gifts above show sprite 2.
        Assert.Equal("Follow  <sprite=1> 10", FollowUs.Label(new Account { award = 10, awardUnit = 1 }));
    }

    // A new player's first menu (no menu entry with a car yet) and a remote switch that is off hide the
    // gifts and the button that opens them.
    [Theory]
    [InlineData(0, "true")]
    [InlineData(3, "false")]
    public void The_gifts_stay_hidden_on_a_first_menu_or_when_switched_off(int menuEntries, string panelSwitch)
    {
        // Stored before Screen starts the game, so the start-up finds the switch already there.
        // Each row has one cause for hiding: no menu entry with the switch on, or three entries
        // with it off.
        ActivatedInEarlierRun(("FollowUsPanel", panelSwitch));
        var follow = Screen(menuEntries);

        Assert.False(follow.Object.ActiveSelf);
        Assert.False(follow.entryButton!.ActiveSelf);
    }

    [Fact]
    public void A_follow_opens_the_page_and_pays_once_on_the_return_to_the_game()
    {
        var follow = Screen();

        follow.Follow(1);
        Assert.Equal(new[] { SocialLinks.Current.YoutubeChannel }, _opened.Addresses);
        Assert.Equal(Emeralds, SecurePrefs.GetInt(MarketManager.SpecialMoneyKey, 0)); // not before the return

        ReturnToGame();
        Assert.Equal(Emeralds + 10, SecurePrefs.GetInt(MarketManager.SpecialMoneyKey, 0));
        // With the pending mark lowered, a later gain of focus has nothing left to pay.
        Assert.False(follow.payBool);
        Assert.False(follow.account[1].followObject!.ActiveSelf);
        Assert.Equal(follow.buttonPositions[1], Position(follow.account[2]));

        // Another return, and a second tap on the same account, pay nothing and open nothing.
        ReturnToGame();
        follow.Follow(1);
        ReturnToGame();
        Assert.Equal(Emeralds + 10, SecurePrefs.GetInt(MarketManager.SpecialMoneyKey, 0));
        Assert.Single(_opened.Addresses);
        // Account 1 pays in emeralds, so the money balance is still the one Screen wrote.
        Assert.Equal(Money, Prefs.GetInt(MarketManager.MoneyKey));
    }

    [Fact]
    public void A_money_gift_is_paid_without_the_multiplier_and_a_return_without_a_follow_pays_nothing()
    {
        // If the multiplier of 2 were applied, the gift of 5000 would become 10000; the expected
        // balance is 1000 + 5000 = 6000.
        ActivatedInEarlierRun(("MoneyMultiplier", "2"));
        var follow = Screen();

        ReturnToGame();
        Assert.Equal(Money, Prefs.GetInt(MarketManager.MoneyKey));

        follow.Follow(0);
        ReturnToGame();
        Assert.Equal(Money + 5000, Prefs.GetInt(MarketManager.MoneyKey));
        var tap = Assert.Single(Analytics.Named("first_button_tap"));
        Assert.Equal("follow_us_0", Assert.Single(tap.Parameters).StringValue);
    }

    [Fact]
    public void A_follow_whose_return_never_came_is_not_paid_but_stays_used_in_the_next_run()
    {
        var follow = Screen();
        // No return follows this tap, as when the game is closed while the browser is in front.
        follow.Follow(2);

        Assert.Single(_opened.Addresses);

        Restart();
        // A new recorder for the second run, so its empty list at the end speaks for that run
        // alone.
        var openedNow = new OpenedPages();
        var next = Screen();
        // The used flag was stored with the tap but the pending payment was not, so this return
        // finds nothing to pay.
        ReturnToGame();

        Assert.Equal(Money, Prefs.GetInt(MarketManager.MoneyKey));
        Assert.False(next.account[2].followObject!.ActiveSelf);
        next.Follow(2);
        Assert.Empty(openedNow.Addresses);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_tap_for_no_account_does_nothing(int which)
    {
        // The rows are the indices just outside accounts 0 to 2, one on each side.
        var follow = Screen();
        follow.Follow(which);
        ReturnToGame();
        Assert.Empty(_opened.Addresses);
        Assert.False(follow.payBool);
    }
}

public sealed class LinkButtonTests : GameTest
{
    // Each button's address as the desktop opens it: app links fall back to the page, the store link
    // becomes the store's web page.
    public static TheoryData<string, string> Links => new()
    {
        { nameof(TopLeftButton.Facebook), "https://www.facebook.com/velmoragame" },
        { nameof(TopLeftButton.Youtube), "https://www.youtube.com/@velmoragame" },
        { nameof(TopLeftButton.Twitter), "https://x.com/velmoragame" },
        { nameof(TopLeftButton.Instagram), "https://www.instagram.com/velmoragame" },
        { nameof(TopLeftButton.AppPage), "https://play.google.com/store/apps/details?id=com.velmora.opendrive" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Each_button_opens_its_page_in_the_browser(string button, string address)
    {
        var opened = new OpenedPages();
        var links = TopLeftButton.BuildPanel(UiFactory.Canvas().Transform);

        // The button objects carry the name of their handler with "Button" appended, for example
        // FacebookButton, so a row needs only the handler's name.
        links.Transform.Find(button + "Button")!.Object.GetComponent<Button>()!.Press();

        Assert.Equal(new[] { address }, opened.Addresses);
    }

    [Fact]
    public void The_links_are_settings()
    {
        var opened = new OpenedPages();
        SocialLinks.Current.AppId = "org.example.other";
        SocialLinks.Current.InstagramHandle = "someone_else";
        var links = new SceneObject("links").AddComponent<TopLeftButton>();

        links.AppPage();
        links.Instagram();

        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=org.example.other", "https://www.instagram.com/someone_else" }, opened.Addresses);
        // The setting itself keeps the market scheme; only the launch above turned it into the web
        // page.
        Assert.Equal("market://details?id=org.example.other", SocialLinks.Current.StorePage);
    }
}
