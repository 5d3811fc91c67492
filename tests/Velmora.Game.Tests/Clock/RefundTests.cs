/*
 * Runs a `ResolveMoney` component against a loopback web server and checks what its refund request
 * leaves in the stored `Money`, on the panel and in the server's request list. Each test gets the
 * component from `Refund`, may attach a hidden panel through `RewardPanel`, calls `Enter`, and
 * then runs frames until `IsRequesting` drops; only then are the results read. The web settings
 * and `Prefs` are static state, so they are written before the component exists.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Services.Web;

namespace Velmora.Game.Tests.Clock;

public sealed class RefundTests : GameTest
{
    private const int Balance = 1000;

    /// <summary>
    /// A null `server` points the component at a loopback `port` instead, which lets a test aim at
    /// an address where no fake server was started.
    /// </summary>
    private static ResolveMoney Refund(FakeWebServer? server, int port = 0)
    {
        WebSettings.Current.UseHttps = false;
        WebSettings.Current.ScriptsHost = server?.Host ?? $"127.0.0.1:{port}";
        Prefs.SetInt("Money", Balance);
        return new SceneObject("ResolveMoney").AddComponent<ResolveMoney>();
    }

    private static (SceneObject Panel, Label Text) RewardPanel(ResolveMoney refund)
    {
        var canvas = UiFactory.Canvas();
        var panel = UiFactory.Panel(canvas.Transform, "RefundPanel");
        panel.Object.SetActive(false);
        var text = UiFactory.FillLabel(panel.Transform, "", 24, TextAlign.Center, Color.White);
        refund.rewardObj = panel.Object;
        refund.rewardText = text;
        return (panel.Object, text);
    }

    // Server answer (status, body) -> money paid before the multiplier; only a plain whole number
    // in the first field of a successful answer pays.
    [Theory]
    [InlineData(200, "250;lost items;v2\r\n", 250)]
    [InlineData(200, "40\n", 40)]
    [InlineData(200, "0;\r\n", 0)]
    [InlineData(200, "", 0)]
    [InlineData(200, "\r\n", 0)]
    [InlineData(200, "error", 0)]
    [InlineData(200, "12abc;3", 0)]
    [InlineData(200, "-250;", 0)]
    [InlineData(200, " 250;", 0)]
    [InlineData(200, "2.5;", 0)]
    [InlineData(200, "99999999999;", 0)]
    [InlineData(500, "250;", 0)]
    public void The_answer_decides_the_payment(int status, string body, int owed)
    {
        // The multiplier is stored before start-up runs, so the refund is paid with 1.5 in force.
        ActivatedInEarlierRun(("MoneyMultiplier", "1.5"));
        StartUpUntilActivated();
        using var server = new FakeWebServer((status, body));
        var refund = Refund(server);
        var (panel, text) = RewardPanel(refund);

        refund.Enter("player-42");
        RealTimeFrames.DrainUntil(() => !refund.IsRequesting);

        // For 250 owed this gives 375, so `Money` must end at 1000 + 375 = 1375; a row owing 0
        // must leave it at 1000.
        var credited = (int)Math.Round(owed * 1.5, MidpointRounding.ToEven);
        Assert.Equal(Balance + credited, Prefs.GetInt("Money"));
        Assert.Equal(owed > 0, panel.ActiveSelf);
        if (owed > 0)
        {
            Assert.Equal($"you lost your some paints, plates at the last update. we are returning money of this items ({credited} <sprite=2>). sorry for it.", text.Text);
            // `info` keeps the whole answer without its line end, here `250;lost items;v2`, and
            // not just the amount field.
            Assert.Equal(body.TrimEnd('\r', '\n'), refund.info);
        }
        // Holds for the rows that pay nothing too: a refused answer is not asked for again.
        var request = Assert.Single(server.Requests);
        Assert.Equal("/VelmoraBackMoneyGet.php", request.Path);
        Assert.Equal("playId=player-42", request.Body);
    }

    [Fact]
    public void A_connection_error_pays_nothing_and_shows_nothing()
    {
        var refund = Refund(null, FakeWebServer.FreePort());
        var (panel, _) = RewardPanel(refund);

        refund.Enter("player-42");
        RealTimeFrames.DrainUntil(() => !refund.IsRequesting);

        Assert.Equal(Balance, Prefs.GetInt("Money"));
        Assert.False(panel.ActiveSelf);
        Assert.Equal("", refund.info);
    }

    [Fact]
    public void A_second_press_during_the_request_sends_nothing_and_the_id_is_form_encoded()
    {
        using var server = new FakeWebServer((200, "100;"));
        var refund = Refund(server);
        RewardPanel(refund);

        // No frame runs between the two calls, so the second one meets a request that is still
        // under way.
        refund.Enter("id with spaces&more=1");
        refund.Enter("id with spaces&more=1");
        RealTimeFrames.DrainUntil(() => !refund.IsRequesting);

        var request = Assert.Single(server.Requests);
        // Unencoded, the `&` in the id would end the `playId` field and start another one named
        // `more`.
        Assert.Equal("playId=id+with+spaces%26more%3D1", request.Body);
        Assert.Equal(Balance + 100, Prefs.GetInt("Money"));
    }

    [Fact]
    public void Without_a_panel_the_refund_is_told_in_a_money_toast()
    {
        GameScenes.RegisterAll();
        new SceneObject("toasts").AddComponent<ShowToast>();
        using var server = new FakeWebServer((200, "1200;"));
        // `rewardObj` and `rewardText` stay unset here, which is what sends the message to the
        // toast instead.
        var refund = Refund(server);

        refund.Enter("player-42");
        RealTimeFrames.DrainUntil(() => !refund.IsRequesting);

        Assert.Equal(Balance + 1200, Prefs.GetInt("Money"));
        Assert.True(SSTools.messagePrefab!.ActiveSelf);
        Assert.Equal(ResolveMoney.RefundMessage(1200), SSTools.msg_text!.Text);
        Assert.Contains("(1200 <sprite=2>)", ResolveMoney.RefundMessage(1200));
    }
}
