/*
 * Checks how a promotion code is sent to the script host and how the answer becomes money or a
 * toast. Redeemer builds the code panel against a loopback host with a known balance; Redeem then
 * types a code, presses the button and runs frames until the request is over. Afterwards the tests
 * compare the saved money, the panel and, where a fake server is used, the requests it received.
 * The multiplier test must activate its remote value before the panel is built.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Tests.Clock;
using Velmora.Services.Web;

namespace Velmora.Game.Tests.Frontend;

public sealed class PromotionCodeTests : GameTest
{
    /// <summary>
    /// The money before each redemption; a paid answer is checked as this plus the payout, a
    /// refused one as exactly this.
    /// </summary>
    private const int Balance = 1000;

    // The code row as the settings screen holds it, pointed at a loopback script host, with the toast host.
    private static PromotionCode Redeemer(string host)
    {
        GameScenes.RegisterAll();
        new SceneObject("toasts").AddComponent<ShowToast>();
        // The loopback hosts speak plain HTTP, so HTTPS has to be off before a request is sent.
        WebSettings.Current.UseHttps = false;
        WebSettings.Current.ScriptsHost = host;
        Prefs.SetInt("Money", Balance);
        var canvas = Velmora.Engine.UI.UiFactory.Canvas();
        return PromotionCode.BuildPanel(canvas.Transform);
    }

    private static void Redeem(PromotionCode promo, string code)
    {
        promo.codeText!.Text = code;
        promo.Redeem();
        // The request runs in real time while the game runs in frames, so frames are run until the
        // panel reports that it is done.
        RealTimeFrames.DrainUntil(() => !promo.IsRedeeming);
    }

    /// <summary>
    /// The text alone is not enough, as it says nothing about whether the toast is on screen; the
    /// toast object must be active too.
    /// </summary>
    private static bool ToastShows(string text) => SSTools.messagePrefab is { ActiveSelf: true } && SSTools.msg_text?.Text == text;

    [Fact]
    public void A_number_answer_pays_it_with_the_multiplier_and_shows_the_amount_answered()
    {
        ActivatedInEarlierRun(("MoneyMultiplier", "1.5"));
        StartUpUntilActivated();
        // The line break after the number is accepted. With the multiplier 1.5 the answer 500 pays
        // 750, yet the panel shows the 500 that the server named.
        using var server = new FakeWebServer((200, "500\n"));
        var promo = Redeemer(server.Host);

        Redeem(promo, "SPRING24");

        Assert.Equal(Balance + 750, Prefs.GetInt("Money"));
        Assert.True(promo.MoneyEarn!.ActiveSelf);
        Assert.Equal("+500<sprite=2>", promo.MoneyText!.Text);
        Assert.Equal("", promo.codeText!.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/PromotionCode.php", request.Path);
        Assert.Equal("code=SPRING24", request.Body);
        Assert.False(ToastShows(PromotionCode.IncorrectToast));
    }

    // Anything but a plain positive whole number in a successful answer pays nothing and tells the player.
    [Theory]
    [InlineData(200, "error")]
    [InlineData(200, "")]
    [InlineData(200, "\r\n")]
    [InlineData(200, "-5")]
    [InlineData(200, "0")]
    [InlineData(200, "1e3")]
    [InlineData(200, " 500")]
    [InlineData(200, "99999999999")]
    [InlineData(200, "<html>maintenance</html>")]
    [InlineData(500, "500")]
    [InlineData(404, "")]
    public void Other_answers_pay_nothing_and_show_the_toast(int status, string body)
    {
        // The status counts before the body, so "500" with status 500 pays nothing. A space before
        // the number or the form "1e3" is refused, and "99999999999" does not fit an int.
        using var server = new FakeWebServer((status, body));
        var promo = Redeemer(server.Host);

        Redeem(promo, "WHATEVER");

        Assert.Equal(Balance, Prefs.GetInt("Money"));
        Assert.False(promo.MoneyEarn!.ActiveSelf);
        Assert.True(ToastShows("Promotion code is incorrect or used."));
        Assert.Equal("", promo.codeText!.Text);
    }

    [Fact]
    public void No_server_pays_nothing_and_shows_the_toast()
    {
        // Nothing listens on the free port, so the connection itself fails, and that must end like
        // a refused code.
        var promo = Redeemer($"127.0.0.1:{FakeWebServer.FreePort()}");

        Redeem(promo, "WHATEVER");

        Assert.Equal(Balance, Prefs.GetInt("Money"));
        Assert.True(ToastShows(PromotionCode.IncorrectToast));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_into_the_toast()
    {
        // Takes the connection and says nothing.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            var promo = Redeemer($"127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");
            // Shortened before the code is sent, so the test waits about 300 ms instead of the
            // usual limit.
            WebSettings.Current.RequestTimeout = TimeSpan.FromMilliseconds(300);

            Redeem(promo, "WHATEVER");

            Assert.Equal(Balance, Prefs.GetInt("Money"));
            Assert.True(ToastShows(PromotionCode.IncorrectToast));
        }
        finally
        {
            silent.Stop();
        }
    }

    [Fact]
    public void An_answer_that_comes_after_the_player_left_the_page_is_still_paid()
    {
        using var server = new FakeWebServer((200, "300\r\n"));
        var promo = Redeemer(server.Host);

        // The Redeem helper is not used because the page must be switched off between the press
        // and the answer. The payment therefore may not depend on the panel being active.
        promo.codeText!.Text = "LATE";
        promo.Redeem();
        promo.Object.SetActive(false);
        RealTimeFrames.DrainUntil(() => !promo.IsRedeeming);

        Assert.Equal(Balance + 300, Prefs.GetInt("Money"));
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_second_press_during_the_request_sends_nothing_and_the_code_is_form_encoded()
    {
        using var server = new FakeWebServer((200, "100"));
        var promo = Redeemer(server.Host);

        // The code holds characters with a meaning in a form body: "&" must become %26, "=" %3D
        // and the space "+", or the server would read a different code. Both presses come before
        // any frame runs, while the first request is still open.
        promo.codeText!.Text = "A&B=C D";
        promo.Redeem();
        promo.Redeem();
        RealTimeFrames.DrainUntil(() => !promo.IsRedeeming);

        var request = Assert.Single(server.Requests);
        Assert.Equal("code=A%26B%3DC+D", request.Body);
        Assert.Equal(Balance + 100, Prefs.GetInt("Money"));

        // Once the answer is in, the button works again.
        Redeem(promo, "NEXT");
        Assert.Equal(2, server.Requests.Count);
    }
}
