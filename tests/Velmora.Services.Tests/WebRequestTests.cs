/*
 * Exercises the web request layer against a small HTTP server on the loopback address, so the real
 * client code runs without outside hosts. A test starts a request, hands it to Pump.Done, then
 * checks the operation's status and result and, for the posts, what the server recorded.
 * WebSettings.Current and the MainThread queue are static state, so they are put back around every
 * test. Multipart turns a recorded upload back into parts, which lets a test compare names, order
 * and raw bytes.
 */
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Services.Web;

namespace Velmora.Services.Tests;

public class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and field initializers run before the constructor
    /// body, so this holds the settings from before the test touched them.
    /// </summary>
    private readonly WebSettings _saved = WebSettings.Current;

    public WebRequestTests() => MainThread.Clear();

    public void Dispose()
    {
        // Runs even when an assertion throws, so settings that point at a disposed server do not
        // leak into the next test.
        WebSettings.Current = _saved;
        MainThread.Clear();
    }

    [Fact]
    public void Settings_default_to_https_and_the_script_names()
    {
        var settings = new WebSettings { ScriptsHost = "scripts.example", DecalHost = "decals.example:8443" };
        Assert.Equal("https://scripts.example/PromotionCode.php", settings.PromotionCodeUrl.AbsoluteUri);
        Assert.Equal("https://scripts.example/VelmoraBackMoneyGet.php", settings.RefundUrl.AbsoluteUri);
        // The billboard list has its own host, none by default.
        Assert.Null(settings.InGameAdsUrl);
        // The host is set after the URL was read as null, so the URL has to follow the current
        // host.
        settings.InGameAdsHost = "ads.example";
        Assert.Equal("https://ads.example/Games/Velmora/Codes/InGameAds.php", settings.InGameAdsUrl!.AbsoluteUri);
        Assert.Equal("https://scripts.example/velmora.php", settings.AdminCheckUrl.AbsoluteUri);
        Assert.Equal("https://decals.example:8443/upload-decal", settings.DecalUploadUrl!.AbsoluteUri);
        // PromotionCodeUrl was already read as https above; the next read must give http, so a URL
        // cached at first use would fail here.
        settings.UseHttps = false;
        Assert.Equal("http://scripts.example/PromotionCode.php", settings.PromotionCodeUrl.AbsoluteUri);
    }

    [Fact]
    public void Form_post_sends_encoded_fields_in_order()
    {
        using var server = LoopbackHttpServer.Answering(200, "OK;");
        // The loopback server is reached over plain HTTP, so the https default has to be turned
        // off.
        WebSettings.Current = new WebSettings { UseHttps = false, ScriptsHost = server.Host };

        var post = Pump.Done(WebRequests.PostForm(WebSettings.Current.PromotionCodeUrl, [new("code", "SUMMER 24&x"), new("id", "é")]));

        Assert.True(post.Succeeded, post.Error);
        Assert.Equal("OK;", post.Result!.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/PromotionCode.php"), (request.Method, request.Path));
        // Only the start is compared, which leaves room for a charset parameter after the media
        // type.
        Assert.StartsWith("application/x-www-form-urlencoded", request.ContentType);
        // A space becomes "+", "&" becomes %26 so that it cannot split the field, and "é" becomes
        // its two UTF-8 bytes C3 A9.
        Assert.Equal("code=SUMMER+24%26x&id=%C3%A9", Encoding.ASCII.GetString(request.Body));
    }

    [Fact]
    public void Multipart_post_puts_the_file_and_the_text_fields_on_the_wire_in_order()
    {
        using var server = LoopbackHttpServer.Answering(200, "https://decals.example/car0.png");
        // Holds bytes that do not survive handling as text (0x89, 0, 255) and ends in CR LF, so a
        // parser that trims more than the one line break before the boundary loses data.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 1, 2, 255, 13, 10 };
        var form = new MultipartForm()
            .AddFile("decal", "car0texture.png", "image/png", png)
            .AddText("password", "pw")
            .AddText("hash", "ab12");

        var post = Pump.Done(WebRequests.PostMultipart(server.Url("/upload-decal"), form));

        Assert.True(post.Succeeded, post.Error);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/upload-decal", request.Path);
        var parts = Multipart.Parse(request.ContentType!, request.Body);
        Assert.Equal(["decal", "password", "hash"], parts.Select(p => p.Name));
        Assert.Equal("car0texture.png", parts[0].FileName);
        Assert.Equal("image/png", parts[0].ContentType);
        Assert.Equal(png, parts[0].Body);
        Assert.Equal("pw", Encoding.UTF8.GetString(parts[1].Body));
        Assert.Null(parts[1].FileName);
        Assert.Equal("ab12", Encoding.UTF8.GetString(parts[2].Body));
    }

    [Fact]
    public void Get_returns_text_and_bytes_and_tells_protocol_errors_connection_errors_and_time_outs_apart()
    {
        using var server = new LoopbackHttpServer(async context =>
        {
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/ok": await LoopbackHttpServer.Write(context, 200, [0x68, 0x69, 0xC3, 0xA9]); break;
                // The delay is ten times the 300 ms limit the test passes, so the client gives up
                // long before an answer is written.
                case "/slow": await Task.Delay(3000, CancellationToken.None); await LoopbackHttpServer.Write(context, 200, [1]); break;
                default: await LoopbackHttpServer.Write(context, 404, Encoding.UTF8.GetBytes("no such script")); break;
            }
        });

        var ok = Pump.Done(WebRequests.Get(server.Url("ok")));
        Assert.Equal(OperationStatus.Succeeded, ok.Status);
        // Four bytes decode to three characters, because C3 A9 is one "é" in UTF-8.
        Assert.Equal("hié", ok.Result!.Text);
        Assert.Equal(new byte[] { 0x68, 0x69, 0xC3, 0xA9 }, ok.Result.Bytes);
        Assert.Equal(200, ok.Result.StatusCode);

        var missing = Pump.Done(WebRequests.Get(server.Url("missing")));
        // A protocol error still carries a result: the server did answer, so status code and body
        // stay readable.
        Assert.Equal(OperationStatus.ProtocolError, missing.Status);
        Assert.Equal(404, missing.Result!.StatusCode);
        Assert.Equal("no such script", missing.Result.Text);
        Assert.StartsWith("HTTP 404", missing.Error);

        var slow = Pump.Done(WebRequests.Get(server.Url("slow"), TimeSpan.FromMilliseconds(300)));
        Assert.Equal(OperationStatus.TimedOut, slow.Status);

        // No server is started on this port, so the connection itself fails and there is no HTTP
        // status to report.
        var closed = Pump.Done(WebRequests.Get(new Uri($"http://127.0.0.1:{LoopbackHttpServer.FreeTcpPort()}/")));
        Assert.Equal(OperationStatus.ConnectionError, closed.Status);

        // The scheme is not HTTP, and the outcome is Rejected rather than a connection error.
        var ftp = Pump.Done(WebRequests.Get(new Uri("ftp://127.0.0.1/file")));
        Assert.Equal(OperationStatus.Rejected, ftp.Status);
    }

    [Fact]
    public void Texture_download_decodes_png_and_jpeg_and_fails_on_other_bytes()
    {
        // The two coloured pixels sit in opposite corners and one is half transparent, so swapped
        // axes or a lost alpha channel would change the pixels.
        var image = new RgbaImage(3, 2);
        image.SetPixel(0, 0, 255, 0, 0);
        image.SetPixel(2, 1, 0, 0, 255, 128);
        var png = ImageCodec.EncodePng(image);
        using var server = new LoopbackHttpServer(context => context.Request.Url!.AbsolutePath switch
        {
            "/car.png" => LoopbackHttpServer.Write(context, 200, png, "image/png"),
            "/car.jpg" => LoopbackHttpServer.Write(context, 200, ImageCodecTests.SmallJpeg, "image/jpeg"),
            _ => LoopbackHttpServer.Write(context, 200, Encoding.ASCII.GetBytes("<html>not a picture</html>"), "text/html"),
        });
        var policy = new DownloadPolicy(["127.0.0.1"]);

        var fromPng = Pump.Done(WebRequests.DownloadTexture(server.Url("car.png").AbsoluteUri, policy));
        Assert.True(fromPng.Succeeded, fromPng.Error);
        Assert.Equal(image.Pixels, fromPng.Result!.Pixels);

        var fromJpeg = Pump.Done(WebRequests.DownloadTexture(server.Url("car.jpg").AbsoluteUri, policy));
        Assert.True(fromJpeg.Succeeded, fromJpeg.Error);
        // JPEG is lossy, so only the size is compared, not the pixels.
        Assert.Equal((8, 6), (fromJpeg.Result!.Width, fromJpeg.Result.Height));

        // Capturing starts after the two good downloads, so the single warning belongs to the HTML
        // page.
        using var log = Log.Capture();
        var html = Pump.Done(WebRequests.DownloadTexture(server.Url("page.html").AbsoluteUri, policy));
        // The server answered 200, so this is no protocol error; the operation fails because the
        // body cannot be decoded.
        Assert.Equal(OperationStatus.Failed, html.Status);
        Assert.Single(log.Warnings);
    }
}

/// <summary>Splits a multipart/form-data body into its parts, as a server would.</summary>
internal static class Multipart
{
    /// <summary>
    /// FileName and ContentType are null when the part's headers leave them out; Body holds the
    /// bytes exactly as sent.
    /// </summary>
    public sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

    public static List<Part> Parse(string contentType, byte[] body)
    {
        // Takes everything after "boundary=", so the boundary must be the last parameter; a
        // content type without one throws.
        var boundary = contentType.Split("boundary=")[1].Trim('"');
        var text = Encoding.Latin1.GetString(body); // one char per byte, so offsets are byte offsets
        var parts = new List<Part>();
        // The piece before the first delimiter is preamble, not a part.
        foreach (var chunk in text.Split("--" + boundary).Skip(1))
        {
            // The closing delimiter is the boundary followed by "--", so the piece after it starts
            // with those dashes.
            if (chunk.StartsWith("--")) break;
            var headerEnd = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var headers = chunk[..headerEnd].Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            // For "\r\nA: b\r\n\r\npw\r\n" headerEnd is 6, so the content runs from 10 up to 12
            // and is "pw".
            var content = chunk[(headerEnd + 4)..^2]; // drop the CRLF before the next boundary
            var disposition = headers.First(h => h.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase));
            parts.Add(new Part(
                Parameter(disposition, "name")!,
                Parameter(disposition, "filename"),
                headers.FirstOrDefault(h => h.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase))?.Split(':', 2)[1].Trim(),
                Encoding.Latin1.GetBytes(content)));
        }
        return parts;
    }

    /// <summary>
    /// Skips the text before the first ";" and compares names exactly, so "name" does not pick up
    /// "filename". A ";" inside a quoted value would cut that value short.
    /// </summary>
    private static string? Parameter(string header, string name)
    {
        foreach (var piece in header.Split(';').Skip(1))
        {
            var pair = piece.Trim().Split('=', 2);
            if (pair.Length == 2 && pair[0] == name) return pair[1].Trim('"');
        }
        return null;
    }
}
