/*
 * Checks which addresses a DownloadPolicy accepts and that WebRequests.Download keeps to the
 * policy during a real transfer. The address rules are tested by calling Check directly; size,
 * redirect and time limits run against a loopback server whose request path selects the behaviour.
 * The server also records requests, which lets tests prove that a refused target was never
 * contacted. MainThread is shared, so it is cleared around each test.
 */
using System.Net;
using Velmora.Engine;
using Velmora.Services.Web;

namespace Velmora.Services.Tests;

public class DownloadPolicyTests : IDisposable
{
    public DownloadPolicyTests() => MainThread.Clear();
    public void Dispose() => MainThread.Clear();

    /// <summary>
    /// Holds an exact name, a wildcard and an IP address. The wildcard needs at least one label
    /// before the dot: eu.cdn.example and a.b.cdn.example match, while cdn.example and
    /// evilcdn.example do not. Ports play no part in the match.
    /// </summary>
    private static readonly DownloadPolicy Policy = new(["decals.example", "*.cdn.example", "127.0.0.1"]);

    // Address -> allowed (null) or the start of the refusal.
    [Theory]
    [InlineData("https://decals.example/car0.png", null)]
    [InlineData("http://decals.example/car0.png", null)]
    [InlineData("HTTPS://DECALS.EXAMPLE/car0.png", null)]
    [InlineData("https://decals.example./car0.png", null)]
    [InlineData("https://eu.cdn.example/a.png", null)]
    [InlineData("https://a.b.cdn.example/a.png", null)]
    [InlineData("http://127.0.0.1:8080/a.png", null)]
    [InlineData("https://cdn.example/a.png", "the host")]
    [InlineData("https://evilcdn.example/a.png", "the host")]
    [InlineData("https://decals.example.evil.test/a.png", "the host")]
    [InlineData("https://localhost/a.png", "the host")]
    [InlineData("https://user:pw@decals.example/a.png", "the address carries user credentials")]
    [InlineData("ftp://decals.example/a.png", "the scheme 'ftp'")]
    [InlineData("file:///etc/passwd", "the scheme 'file'")]
    [InlineData("javascript:alert(1)", "the scheme 'javascript'")]
    [InlineData("data:image/png;base64,AAAA", "the scheme 'data'")]
    [InlineData("relative/a.png", "the address is not an absolute web address")]
    [InlineData("", "the address is empty")]
    public void Only_http_and_https_on_listed_hosts_pass(string address, string? refusal)
    {
        // Null means allowed; otherwise the text is the reason. Only its start is compared,
        // because a host refusal goes on to name the host.
        var reason = Policy.Check(address);
        if (refusal == null) Assert.Null(reason);
        else Assert.StartsWith(refusal, reason);
    }

    private static LoopbackHttpServer SizedServer() => new(async context =>
    {
        var path = context.Request.Url!.AbsolutePath;
        switch (path)
        {
            case "/redirect-inside": context.Response.Redirect("/bytes/10"); context.Response.Close(); return;
            // The target is this same server under another host name. It would answer if asked, so
            // a second recorded request would prove that the redirect was followed without a new
            // policy check.
            case "/redirect-outside":
                context.Response.Redirect($"http://localhost:{context.Request.Url.Port}/bytes/10");
                context.Response.Close();
                return;
            // Four seconds is well past the client's one-second limit. The token is None, so the
            // wait does not end early when the client gives up.
            case "/slow": await Task.Delay(4000, CancellationToken.None); break;
        }
        // "/bytes/1000" splits into an empty string, "bytes" and "1000", so the size is at index
        // 2. Other paths answer with one byte.
        var size = path.StartsWith("/bytes/") || path.StartsWith("/chunked/") ? int.Parse(path.Split('/')[2]) : 1;
        var body = new byte[size];
        context.Response.StatusCode = 200;
        // A chunked answer announces no length, so the client has to count bytes as they arrive.
        // With Content-Length set, it can refuse from the header.
        if (path.StartsWith("/chunked/")) context.Response.SendChunked = true;
        else context.Response.ContentLength64 = size;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    });

    // Path on the loopback server -> status; the cap is 1000 bytes and the time limit 1 s.
    [Theory]
    [InlineData("bytes/1000", OperationStatus.Succeeded)]
    [InlineData("bytes/1001", OperationStatus.Rejected)]
    [InlineData("chunked/1000", OperationStatus.Succeeded)]
    [InlineData("chunked/50000", OperationStatus.Rejected)]
    [InlineData("redirect-inside", OperationStatus.Succeeded)]
    [InlineData("redirect-outside", OperationStatus.Rejected)]
    [InlineData("slow", OperationStatus.TimedOut)]
    public void Size_cap_redirects_and_time_limit_are_enforced_on_the_wire(string path, OperationStatus expected)
    {
        using var server = SizedServer();
        // The cap is inclusive: 1000 bytes succeed and 1001 are rejected.
        var policy = new DownloadPolicy(["127.0.0.1"], maxBytes: 1000, timeout: TimeSpan.FromSeconds(1));
        using var log = Log.Capture();

        var download = Pump.Done(WebRequests.Download(server.Url(path).AbsoluteUri, policy));

        // The status separates the causes: a broken policy rule gives Rejected, while running out
        // of time gives TimedOut.
        Assert.Equal(expected, download.Status);
        if (expected == OperationStatus.Succeeded)
        {
            Assert.Empty(log.Warnings);
        }
        else
        {
            Assert.Null(download.Result); // nothing handed on
            Assert.Single(log.Warnings);
        }
        if (path == "redirect-outside") Assert.Single(server.Requests); // the outside target is never asked
    }

    [Fact]
    public void A_refused_address_is_never_requested()
    {
        using var server = SizedServer();
        using var log = Log.Capture();
        // The server is listening on this port, so the empty request list comes from the policy
        // and not from a failed connection.
        var download = Pump.Done(WebRequests.Download($"http://localhost:{server.Port}/bytes/1", new DownloadPolicy(["127.0.0.1"])));

        Assert.Equal(OperationStatus.Rejected, download.Status);
        Assert.Empty(server.Requests);
        Assert.Equal($"Download refused (the host 'localhost' is not on the allow-list): http://localhost:{server.Port}/bytes/1", Assert.Single(log.Warnings));
    }

    [Fact]
    public void The_settings_policy_allows_only_the_configured_decal_host_and_nothing_without_one()
    {
        var settings = new WebSettings();
        Assert.Null(settings.DecalHost);
        Assert.Null(settings.DecalUploadUrl);
        Assert.Null(settings.DecalPassword);
        // Without a decal host the policy refuses everything asked of it, rather than allowing any
        // host.
        Assert.NotNull(settings.Downloads.Check("https://decals.example/x.png"));

        settings.DecalHost = "decals.example:8443";
        // Downloads is read again after the host is set, because the policy follows the host. The
        // port in the setting is not part of the rule, so the address without 8443 passes too.
        var policy = settings.Downloads;
        Assert.Null(policy.Check("https://decals.example/x.png"));
        Assert.Null(policy.Check("https://decals.example:8443/x.png"));
        Assert.NotNull(policy.Check("https://example.com/x.png"));
        Assert.Equal(DownloadPolicy.DefaultMaxBytes, policy.MaxBytes);

        // A policy set by hand stays when the host changes.
        var own = new DownloadPolicy(["cdn.example"]);
        settings.Downloads = own;
        settings.DecalHost = "other.example";
        Assert.Same(own, settings.Downloads);
    }

    [Fact]
    public void A_server_error_is_a_protocol_error()
    {
        using var server = LoopbackHttpServer.Answering((int)HttpStatusCode.Forbidden, "no");
        var download = Pump.Done(WebRequests.Download(server.Url("x").AbsoluteUri, new DownloadPolicy(["127.0.0.1"])));
        Assert.Equal(OperationStatus.ProtocolError, download.Status);
        // Unlike a refused download, an error answer from the server still hands on a result, so
        // callers can read the status code.
        Assert.Equal(403, download.Result!.StatusCode);
    }
}
