/*
 * Exercises decal uploads, texture downloads and the scene's image uploader against a real HTTP
 * listener on the loopback address, so both the bytes sent and the callbacks can be checked. A
 * test starts a server with one fixed answer, points the shared WebSettings.Current or the
 * uploader's own address at it, and steps the engine until the work is done. The server runs on a
 * background task while the test thread steps frames, so the request list they share is locked.
 * Settings must be in place before the upload or download starts. The assertions then compare
 * callback answers, recorded requests and log entries.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Livery;
using Velmora.Services.Web;

namespace Velmora.Game.Tests.Livery;

/// <summary>A decal server on 127.0.0.1: records each request's content type and raw body, and answers with the status and body given.</summary>
internal sealed class LoopbackDecalServer : IDisposable
{
    /// <summary>
    /// Requests are taken one at a time by Serve; stopping this listener is also what ends that
    /// loop.
    /// </summary>
    private readonly HttpListener _listener = new();
    private readonly List<(string Path, string? ContentType, byte[] Body)> _requests = new();

    public LoopbackDecalServer(int status, byte[] body, string contentType = "text/plain")
    {
        Status = status;
        Body = body;
        ContentType = contentType;
        // Binding to port 0 makes the system pick a free port, which is then read back for the
        // listener's prefix. The probe has to be stopped first, because the listener needs the
        // same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Started last, since Serve reads the answer properties and waits on a listener that must
        // already be running.
        Task.Run(Serve);
    }

    public LoopbackDecalServer(int status, string body) : this(status, Encoding.UTF8.GetBytes(body)) { }

    public int Status { get; }
    public byte[] Body { get; }
    public string ContentType { get; }
    public int Port { get; }
    public string Host => $"127.0.0.1:{Port}";
    /// <summary>
    /// Hands out a copy made under the lock, so a test can enumerate it while Serve is still
    /// adding.
    /// </summary>
    public IReadOnlyList<(string Path, string? ContentType, byte[] Body)> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>
    /// Answers requests in sequence with the same status and body whatever the path. The loop has
    /// no stop flag: it returns when GetContextAsync throws, as it does once Dispose has stopped
    /// the listener.
    /// </summary>
    private async Task Serve()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                // Recorded before the answer is written, so a client that has its reply can rely
                // on the request being in the list. Tests therefore count requests without
                // waiting.
                lock (_requests) _requests.Add((context.Request.RawUrl ?? "", context.Request.ContentType, body.ToArray()));
                context.Response.StatusCode = Status;
                context.Response.ContentType = ContentType;
                context.Response.ContentLength64 = Body.Length;
                await context.Response.OutputStream.WriteAsync(Body);
                context.Response.Close();
            }
            catch (Exception)
            {
                // A failure while reading or answering drops this one connection only; the loop
                // goes on to the next request, and the abort may itself fail if the response is
                // already gone.
                try { context.Response.Abort(); } catch (Exception) { }
            }
        }
    }

    /// <summary>The parts of a multipart body in order: name, file name, content type, bytes.</summary>
    public static List<(string Name, string? FileName, string? ContentType, byte[] Bytes)> Parts(string contentType, byte[] body)
    {
        // Each delimiter in the body is the header's boundary with two dashes before it, and the
        // header may quote the value: boundary="abc" gives the marker --abc.
        var boundary = "--" + contentType.Split("boundary=")[1].Trim('"');
        var marker = Encoding.ASCII.GetBytes(boundary);
        var parts = new List<(string, string?, string?, byte[])>();
        var at = IndexOf(body, marker, 0);
        while (at >= 0)
        {
            var start = at + marker.Length;
            // A marker followed by two more dashes is the closing delimiter, so no part comes
            // after it.
            if (start + 2 <= body.Length && body[start] == '-' && body[start + 1] == '-') break;
            start += 2; // CRLF
            var next = IndexOf(body, marker, start);
            // The line break before the next marker belongs to the delimiter, not to the part.
            // Leaving out those two bytes keeps the content exact, which the digest comparison
            // depends on. The body must be well formed: with no further marker, next is -1 and the
            // slice throws.
            var part = body[start..(next - 2)];
            // The first empty line ends the headers. Searching bytes rather than decoded text
            // leaves binary content untouched, and the 4 added below skips the two line breaks
            // themselves.
            var split = IndexOf(part, "\r\n\r\n"u8.ToArray(), 0);
            var headers = Encoding.UTF8.GetString(part, 0, split);
            var bytes = part[(split + 4)..];
            // Matches the header name without regard to case and skips one character more than its
            // length, for the colon. Gives null when the part has no such header.
            string? Header(string key) => headers.Split("\r\n").FirstOrDefault(h => h.StartsWith(key, StringComparison.OrdinalIgnoreCase))?[(key.Length + 1)..].Trim();
            var disposition = Header("Content-Disposition") ?? "";
            // Reads a quoted or a bare value: name="decal" and name=decal; both give decal. The
            // first match wins, and "filename=" contains "name=", so name has to stand before
            // filename in the header.
            string? Param(string name)
            {
                var i = disposition.IndexOf(name + "=", StringComparison.Ordinal);
                if (i < 0) return null;
                var rest = disposition[(i + name.Length + 1)..];
                return rest.StartsWith('"') ? rest[1..rest.IndexOf('"', 1)] : rest.Split(';')[0];
            }
            parts.Add((Param("name")!, Param("filename"), Header("Content-Type"), bytes));
            at = next;
        }
        return parts;
    }

    /// <summary>
    /// Plain forward search from the given index. It returns -1 when nothing matches, and also when
    /// fewer bytes are left than the pattern has, because the loop then never runs.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] what, int from)
    {
        for (var i = from; i <= data.Length - what.Length; i++)
            if (data.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        return -1;
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

public class LiveryTransferTests : GameTest
{
    private const string Password = "correct horse battery staple, fifty characters!!";

    /// <summary>
    /// One red pixel away from the centre and off the diagonal makes a flipped or transposed
    /// picture show up in a pixel check.
    /// </summary>
    private static Texture Livery()
    {
        var t = new Texture(16, 16, TextureFormat.RGB24, "Livery");
        t.Fill(new Color(0.2f, 0.6f, 1f));
        t.SetPixel(1, 2, Color.Red);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Changes the shared settings, so call it before starting the coroutine. HTTPS is turned off
    /// because the listener has only an http prefix, and the host includes the port.
    /// </summary>
    private static void Configure(LoopbackDecalServer server, string? password = Password)
    {
        WebSettings.Current.UseHttps = false;
        WebSettings.Current.DecalHost = server.Host;
        WebSettings.Current.DecalPassword = password;
    }

    /// <summary>Runs an upload to its end; every answer it gave, in order.</summary>
    private static (List<string> Answers, bool Ended) Upload(Texture texture, Action? afterFirstStep = null)
    {
        var answers = new List<string>();
        var routine = Routines.StartUnowned(DecalNetworking.UploadDecalCoroutine(texture, answers.Add));
        // Runs after the coroutine has been started but before StepUntil is called, which lets a
        // test change things while the upload is still waiting.
        afterFirstStep?.Invoke();
        StepUntil(() => routine.IsDone);
        return (answers, routine.IsCompleted);
    }

    /// <summary>
    /// Counts the calls as well as keeping the texture, because a null result alone would look the
    /// same as a callback that never ran.
    /// </summary>
    private static (Texture? Texture, int Calls) Download(string url)
    {
        Texture? result = null;
        var calls = 0;
        var routine = Routines.StartUnowned(DecalNetworking.DownloadTextureCoroutine(url, t => { result = t; calls++; }));
        StepUntil(() => routine.IsDone);
        return (result, calls);
    }

    [Fact]
    public void An_upload_sends_the_png_the_password_and_the_digest_of_exactly_those_bytes_and_reports_the_address()
    {
        // The reply ends in a line break that the expected answer lacks, so the address must be
        // trimmed before it is reported.
        using var server = new LoopbackDecalServer(200, "https://decals.example/liveries/abc.png\n");
        Configure(server);

        var (answers, _) = Upload(Livery());

        Assert.Equal(new[] { "https://decals.example/liveries/abc.png" }, answers);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/upload-decal", request.Path);
        var parts = LoopbackDecalServer.Parts(request.ContentType!, request.Body);
        Assert.Equal(new[] { "decal", "password", "hash" }, parts.Select(p => p.Name));
        var decal = parts[0];
        Assert.Equal("decal.png", decal.FileName);
        Assert.Equal("image/png", decal.ContentType);
        Assert.Equal(Password, Encoding.UTF8.GetString(parts[1].Bytes));
        // The digest is taken over the bytes as they arrived, not over a fresh encoding, and is
        // expected as lower-case hex text.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(decal.Bytes)), Encoding.UTF8.GetString(parts[2].Bytes));
        var picture = Velmora.Engine.Imaging.ImageCodec.Decode(decal.Bytes)!;
        Assert.Equal((16, 16), (picture.Width, picture.Height));
        // Row 2 from the bottom of the texture is row 16 - 1 - 2 = 13 from the top.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), picture.GetPixel(1, 13)); // pictures keep the top row first
        Assert.Contains("Decal Uploaded. Access URL: https://decals.example/liveries/abc.png", Logs.Infos);
        // The password belongs in the request body only; no recorded log entry may contain it.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(Password, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three of the rows answer 200, so the status alone does not make a success: the body must
    /// also be a web address. The request does go out in each row, and the failure reaches the
    /// caller as a single empty string.
    /// </summary>
    [Theory]
    [InlineData(500, "Internal Server Error")]
    [InlineData(200, "uploaded")]
    [InlineData(200, "javascript:alert(1)")]
    [InlineData(200, "file:///etc/passwd")]
    public void A_server_error_or_a_reply_that_is_not_a_web_address_reports_nothing_once(int status, string reply)
    {
        using var server = new LoopbackDecalServer(status, reply);
        Configure(server);

        var (answers, _) = Upload(Livery());

        Assert.Equal(new[] { "" }, answers);
        Assert.Single(server.Requests);
        Assert.NotEmpty(Logs.Errors);
        Assert.DoesNotContain(Logs.Infos, i => i.StartsWith("Decal Uploaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row sets a password but leaves DecalHost as the test found it; the second sets the
    /// host with a null password. Either gap has to stop the upload before any request, and it is
    /// logged as information, not as a success.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_configured_server_or_password_nothing_is_sent_and_the_livery_stays_local(bool host, bool password)
    {
        using var server = new LoopbackDecalServer(200, "https://decals.example/x.png");
        if (host) Configure(server, password ? Password : null);
        else WebSettings.Current.DecalPassword = password ? Password : null;

        var (answers, _) = Upload(Livery());

        Assert.Equal(new[] { "" }, answers);
        Assert.Empty(server.Requests);
        Assert.Contains(Logs.Infos, i => i.Contains("not configured", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_read_back_reports_nothing_exactly_once_and_ends_with_the_no_pixel_error()
    {
        using var server = new LoopbackDecalServer(200, "https://decals.example/x.png");
        Configure(server);
        var texture = Livery();

        // Gone before the read-back completes at the next frame.
        var (answers, ended) = Upload(texture, () => texture.Destroy());

        // Two errors are logged for this one failure, yet the callback must run only once.
        Assert.Equal(new[] { "" }, answers);
        Assert.True(ended);
        Assert.Empty(server.Requests);
        Assert.Equal(new[] { "The GPU read-back request failed.", "No pixel data was created." }, Logs.Errors);
    }

    [Fact]
    public void A_download_from_the_decal_host_gives_the_picture_as_a_texture()
    {
        var png = Livery().EncodeToPng();
        using var server = new LoopbackDecalServer(200, png, "image/png");
        Configure(server);

        var (texture, calls) = Download($"http://{server.Host}/liveries/abc.png");

        Assert.Equal(1, calls);
        Assert.NotNull(texture);
        Assert.Equal((16, 16), (texture!.Width, texture.Height));
        // The same coordinate is red as in the source texture, so encoding and decoding together
        // must leave the row order unchanged.
        Assert.Equal(Color.Red, texture.GetPixel(1, 2));
    }

    [Fact]
    public void A_download_answered_404_calls_back_with_nothing()
    {
        using var server = new LoopbackDecalServer(404, "Not Found");
        Configure(server);

        var (texture, calls) = Download($"http://{server.Host}/missing.png");

        Assert.Equal(1, calls);
        Assert.Null(texture);
        // The request was really sent here, unlike a refused address, and the failure is logged as
        // an error.
        Assert.Single(server.Requests);
        Assert.NotEmpty(Logs.Errors);
    }

    [Fact]
    public void An_address_off_the_decal_host_is_refused_unsent_with_a_warning()
    {
        using var server = new LoopbackDecalServer(200, Livery().EncodeToPng(), "image/png");
        Configure(server);
        // Replaced after Configure, so the server is running and would give a valid picture; only
        // the host comparison can account for the null. The refusal counts as a warning, not an
        // error.
        WebSettings.Current.DecalHost = "decals.example";

        var (texture, calls) = Download($"http://{server.Host}/x.png");

        Assert.Equal(1, calls);
        Assert.Null(texture);
        Assert.Empty(server.Requests);
        Assert.NotEmpty(Logs.Warnings);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_picture_larger_than_2048_by_2048_is_refused_with_a_warning()
    {
        // Only the width is over the limit, by one pixel, so each side has to be checked.
        var big = new Texture(2049, 2048, TextureFormat.RGB24);
        big.Fill(Color.Black);
        using var server = new LoopbackDecalServer(200, big.EncodeToPng(), "image/png");
        Configure(server);

        var (texture, calls) = Download($"http://{server.Host}/big.png");

        Assert.Equal(1, calls);
        Assert.Null(texture);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Downloaded texture refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_image_uploader_sends_its_picture_at_start_and_on_request_as_one_file_part_and_logs_the_answer()
    {
        using var server = new LoopbackDecalServer(200, "http://old.example/upload.png");
        var uploader = new SceneObject("Uploader").AddComponent<ImageUploader>();
        // Both fields are set before the first step, so the upload made at start already finds
        // them. The address comes from the component, hence no Configure call.
        uploader.uploadURL = new Uri($"http://{server.Host}/upload-decal");
        uploader.testTexture = Livery();
        // Waits for the first upload's log line before asking for the second, so each count
        // belongs to one finished upload.
        StepUntil(() => Logs.Infos.Count(i => i.StartsWith("Image Uploaded", StringComparison.Ordinal)) == 1);

        uploader.UploadTestImage();
        StepUntil(() => Logs.Infos.Count(i => i.StartsWith("Image Uploaded", StringComparison.Ordinal)) == 2);

        Assert.Equal(2, server.Requests.Count);
        foreach (var request in server.Requests)
        {
            var part = Assert.Single(LoopbackDecalServer.Parts(request.ContentType!, request.Body));
            Assert.Equal(("file", "upload.png", "image/png"), (part.Name, part.FileName, part.ContentType));
            // A picture that cannot be decoded becomes (0, 0), which fails as a size mismatch
            // instead of a null reference.
            Assert.Equal((16, 16), Velmora.Engine.Imaging.ImageCodec.Decode(part.Bytes) is { } p ? (p.Width, p.Height) : (0, 0));
        }
        Assert.Contains("Image Uploaded. Access URL: http://old.example/upload.png", Logs.Infos);
    }

    [Fact]
    public void The_image_uploader_without_an_address_sends_nothing()
    {
        using var server = new LoopbackDecalServer(200, "x");
        var uploader = new SceneObject("Uploader").AddComponent<ImageUploader>();
        uploader.testTexture = Livery();
        // One step lets the component start and the later one follows the explicit request;
        // neither route may log an upload when uploadURL is left unset.
        Runtime.Step(0.02f);
        uploader.UploadTestImage();
        Runtime.Step(0.02f);
        Assert.Empty(server.Requests);
        Assert.DoesNotContain(Logs.Infos, i => i.StartsWith("Image Uploaded", StringComparison.Ordinal));
    }
}
