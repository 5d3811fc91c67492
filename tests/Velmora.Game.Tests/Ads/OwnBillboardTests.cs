/*
 * Checks how InGameAdManager turns a list of image addresses into sprites on its billboards, and
 * when it leaves the scene's own images alone. The manager asks a source for the list, downloads
 * the entries in order and then draws one arrived image per billboard through its pick function.
 * ScriptedBillboardImages replaces that source where only the list handling matters, while
 * BillboardWebServer answers real HTTP requests on the loopback address. With no source given, the
 * manager goes by WebSettings.Current, using the list server if one is set and the built-in
 * pictures otherwise. Those settings must therefore be in place before the manager is created,
 * because it starts fetching at once.
 */
using System.Collections;
using System.Net;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Ads;
using Velmora.Game.Content;
using Velmora.Game.Tests.Clock;
using Velmora.Services.Device;
using Velmora.Services.Web;

namespace Velmora.Game.Tests.Ads;

/// <summary>A list source that answers at once with a set reply and records every image it is asked for.</summary>
internal sealed class ScriptedBillboardImages(string reply, bool listSucceeds = true, params string[] failing) : IBillboardImageSource
{
    /// <summary>
    /// Kept in the order of asking, so a test can check the sequence as well as the set.
    /// </summary>
    public List<string> Requested { get; } = new();
    public int ListRequests { get; private set; }

    /// <summary>
    /// The reply is delivered as soon as the routine is first advanced, so no frames are spent
    /// waiting for it.
    /// </summary>
    public IEnumerator RequestList(string cultureName, Action<BillboardListReply> done)
    {
        ListRequests++;
        done(listSucceeds ? new BillboardListReply(true, reply, null) : new BillboardListReply(false, "", "HTTP 500"));
        yield break;
    }

    public IEnumerator RequestImage(string address, Action<BillboardImageReply> done)
    {
        Requested.Add(address);
        // The texture takes the address as its name, which lets a test trace each loaded image
        // back to its list entry. A listed failure gives no texture and an error text instead.
        done(failing.Contains(address) ? new BillboardImageReply(null, "HTTP 404") : new BillboardImageReply(new Texture(4, 2, address), null));
        yield break;
    }
}

/// <summary>
/// An HTTP server on 127.0.0.1 and a free port serving fixed answers by path (bytes, so pictures too);
/// every request's path and body are recorded, and an unknown path answers 404.
/// </summary>
internal sealed class BillboardWebServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body)> _routes;
    /// <summary>
    /// Written by the serving task and read by the test, so both sides take the lock on it.
    /// </summary>
    private readonly List<(string Path, string Body)> _requests = new();

    /// <summary>
    /// The listener is already started when the constructor returns, so a client may connect at
    /// once; the serving loop then runs on the thread pool without blocking the test.
    /// </summary>
    public BillboardWebServer(Dictionary<string, (int Status, byte[] Body)> routes)
    {
        _routes = routes;
        Port = FakeWebServer.FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        Task.Run(ServeAsync);
    }

    public int Port { get; }
    /// <summary>
    /// Hands out a copy made under the lock, so requests arriving later do not change a list the
    /// test is already reading.
    /// </summary>
    public IReadOnlyList<(string Path, string Body)> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// <summary>
    /// Requests are served one after another. The loop ends when waiting for the next one throws,
    /// which is what stopping the listener in Dispose causes.
    /// </summary>
    private async Task ServeAsync()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                var path = context.Request.Url!.AbsolutePath;
                // Recorded before the answer is sent, so a client that has its reply can rely on
                // the request being in the list.
                lock (_requests) _requests.Add((path, body));
                var (status, bytes) = _routes.TryGetValue(path, out var route) ? route : (404, Array.Empty<byte>());
                context.Response.StatusCode = status;
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception)
            {
                // A failure while answering drops that one connection and the loop carries on with
                // the next request.
                try { context.Response.Abort(); } catch (Exception) { }
            }
        }
    }

    /// <summary>
    /// Stopping also releases the pending wait in ServeAsync. A listener that is already closed
    /// throws ObjectDisposedException, which is ignored so that disposing twice does no harm.
    /// </summary>
    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

/// <summary>The game's own billboards: the list reply, the downloads, the draws, the offline list.</summary>
public sealed class OwnBillboardTests : GameTest
{
    /// <summary>
    /// Serves both as the route the test server answers and as the path the manager is expected to
    /// ask for.
    /// </summary>
    private const string ListPath = "/Games/Velmora/Codes/InGameAds.php";

    /// <summary>
    /// One shared instance, so a check for the same reference proves that a billboard was not
    /// touched.
    /// </summary>
    private static readonly Sprite SceneImage = new(new Texture(8, 4, "scene-image"));

    /// <summary>A manager over <paramref name="renderers"/> billboards, each showing the scene's image; it starts its fetch at once.</summary>
    private static InGameAdManager Manager(IBillboardImageSource? source, int renderers = 2, Func<int, int>? pick = null)
    {
        // Activation is held back until this method returns. Without that the manager could start
        // its fetch before its source, its pick function and its billboards are set.
        using var defer = Runtime.DeferActivation();
        var root = new SceneObject("CustomBillboards");
        var manager = root.AddComponent<InGameAdManager>();
        // Null is passed on deliberately: it leaves the manager to choose between the list server
        // and the offline pictures.
        manager.source = source;
        if (pick != null) manager.pick = pick;
        for (var i = 0; i < renderers; i++)
        {
            var sprite = new SceneObject("Picture" + i, root.Transform).AddComponent<SpriteRenderer>();
            sprite.Sprite = SceneImage;
            manager.AdSpriteRenderer.Add(sprite);
        }
        return manager;
    }

    /// <summary>
    /// Frames are run until the manager reports that it is done, which also covers the loopback
    /// tests, where replies arrive in real time.
    /// </summary>
    private static void UntilDone(InGameAdManager manager) => RealTimeFrames.DrainUntil(() => manager.IsDone);

    // Reply -> the addresses downloaded, in order. The piece after the last ';' is never used, and of each
    // entry only the part before its first ':' is.
    public static TheoryData<string, string[]> Replies => new()
    {
        { "a.example/1.png;a.example/2.png;a.example/3.png;", new[] { "a.example/1.png", "a.example/2.png", "a.example/3.png" } },
        { "a.example/1.png;a.example/2.png", new[] { "a.example/1.png" } },
        { "a.example/1.png:promo;a.example/2.png:x:y;", new[] { "a.example/1.png", "a.example/2.png" } },
        { "a.example/1.png;a.example/2.png;a.example/3.png;\r\n", new[] { "a.example/1.png", "a.example/2.png", "a.example/3.png" } },
        { "a.example/1.png;\n\r\n", new[] { "a.example/1.png" } },
        { "a.example/1.png", Array.Empty<string>() },
        { "", Array.Empty<string>() },
        { "\r\n", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_reply_decides_which_images_are_downloaded(string reply, string[] downloaded)
    {
        var source = new ScriptedBillboardImages(reply);
        var manager = Manager(source);
        UntilDone(manager);

        // Compared as sequences, so a changed order, a repeated download or a leftover line break
        // taken as an entry would fail.
        Assert.Equal(downloaded, source.Requested);
        Assert.Equal(downloaded.Length, manager.adCount);
        Assert.Equal(downloaded, manager.AdTextures.Select(t => t.Name));
        // Sprites go up once every entry is done; with none, the scene's images stay.
        foreach (var renderer in manager.AdSpriteRenderer)
            if (downloaded.Length == 0) Assert.Same(SceneImage, renderer.Sprite);
            else Assert.Contains(renderer.Sprite, manager.AdSprites);
    }

    [Fact]
    public void A_failed_list_request_leaves_the_scene_images_and_is_not_retried()
    {
        var source = new ScriptedBillboardImages("a.example/1.png;", listSucceeds: false);
        var manager = Manager(source);
        UntilDone(manager);
        // Thirty more seconds in half-second steps give a delayed retry the chance to show itself
        // before the requests are counted.
        Runtime.RunSeconds(30, 0.5f);

        Assert.Equal(1, source.ListRequests);
        Assert.Empty(source.Requested);
        Assert.All(manager.AdSpriteRenderer, r => Assert.Same(SceneImage, r.Sprite));
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Billboard image list not received", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manager_fetches_once_and_frees_its_images_on_request()
    {
        var source = new ScriptedBillboardImages("a.example/1.png;a.example/2.png;");
        var manager = Manager(source);
        UntilDone(manager);
        // The routine is run a second time by hand; it has to finish without asking for the list
        // again or adding to the sprites.
        var routine = NewHost().Run(manager.LoadImage());
        Runtime.RunFrames(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(1, source.ListRequests);
        Assert.Equal(2, manager.AdSprites.Count);

        manager.CleanMemory();
        // Freeing destroys the textures but leaves their entries in the list, so the count stays
        // at 2 and a caller must check that an entry is alive before using it.
        Assert.All(manager.AdTextures, t => Assert.False(t.IsAlive));
        Assert.Equal(2, manager.AdTextures.Count);
    }

    [Fact]
    public void Without_a_list_server_the_billboards_take_the_games_own_pictures_offline()
    {
        // States the precondition: having no list address is what selects the offline pictures.
        Assert.Null(WebSettings.Current.InGameAdsUrl);
        // The repeated 3 shows that two billboards may carry the same picture. The queue holds one
        // value per billboard, so a fourth draw would throw.
        var draws = new Queue<int>(new[] { 3, 0, 3 });
        var manager = Manager(null, renderers: 3, pick: _ => draws.Dequeue());
        UntilDone(manager);

        Assert.Equal(PromotionArt.Count, manager.adCount);
        Assert.Equal(PromotionArt.Names, manager.AdTextures.Select(t => t.Name));
        Assert.Equal(new[] { manager.AdSprites[3], manager.AdSprites[0], manager.AdSprites[3] }, manager.AdSpriteRenderer.Select(r => r.Sprite));
        // Each manager owns its pictures: freeing them leaves the shared copies alone.
        manager.CleanMemory();
        Assert.True(PromotionArt.Shared(0).IsAlive);
    }

    // ---- against a loopback list server ----

    private static byte[] Png(int width, int height) => new Texture(width, height).EncodeToPng();

    /// <summary>
    /// The broken picture is answered with status 200 and text for a body, so it fails at decoding
    /// and not at the request. The list's status can be set separately to make the list itself
    /// fail.
    /// </summary>
    private static BillboardWebServer Server(string reply, int listStatus = 200) => new(new Dictionary<string, (int, byte[])>
    {
        [ListPath] = (listStatus, System.Text.Encoding.UTF8.GetBytes(reply)),
        ["/a.png"] = (200, Png(4, 2)),
        ["/c.png"] = (200, Png(6, 3)),
        ["/broken.png"] = (200, "not a picture"u8.ToArray()),
    });

    /// <summary>
    /// Call this before creating the manager. HTTPS is switched off because the test server listens
    /// on plain HTTP.
    /// </summary>
    private static void UseServer(BillboardWebServer server)
    {
        WebSettings.Current.UseHttps = false;
        WebSettings.Current.InGameAdsHost = $"127.0.0.1:{server.Port}";
        // The list cannot name a port: the images' port is a setting.
        WebSettings.Current.InGameAdsImagePort = server.Port;
    }

    [Fact]
    public void The_list_is_asked_for_with_the_culture_name_and_refused_or_failed_images_are_skipped()
    {
        // The four entries are, in order, a good image, a host that is not allowed, a missing file
        // and another good image, so failures in the middle must not stop the later download.
        using var server = Server("127.0.0.1/a.png;refused.example/b.png;127.0.0.1/missing.png;127.0.0.1/c.png;\r\n");
        UseServer(server);
        var draws = new List<int>();
        // The draw is recorded before the result is worked out, so the count runs 1, 2, 3 and the
        // picks are 1, 0, 1.
        var manager = Manager(null, renderers: 3, pick: n => { draws.Add(n); return draws.Count % 2; });
        UntilDone(manager);

        var requests = server.Requests;
        // The list request comes first and carries the culture name, escaped, in its body.
        Assert.Equal((ListPath, "countryCode=" + Uri.EscapeDataString(DeviceInfo.CultureName)), requests[0]);
        // The refused host is never asked; the missing image is asked and skipped; the rest count.
        Assert.Equal(new[] { "/a.png", "/missing.png", "/c.png" }, requests.Skip(1).Select(r => r.Path));
        // adCount is the number of entries in the list, including those that failed; only the two
        // images that arrived become textures.
        Assert.Equal(4, manager.adCount);
        Assert.Equal(new[] { (4, 2), (6, 3) }, manager.AdTextures.Select(t => (t.Width, t.Height)));
        Assert.Contains(Logs.Warnings, w => w.Contains("refused.example/b.png", StringComparison.Ordinal) && w.Contains("allow-list", StringComparison.Ordinal));
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Billboard image failed", StringComparison.Ordinal) && w.Contains("404", StringComparison.Ordinal));
        // One draw per billboard, each over the images that arrived.
        Assert.Equal(new[] { 2, 2, 2 }, draws);
        Assert.Equal(new[] { manager.AdSprites[1], manager.AdSprites[0], manager.AdSprites[1] }, manager.AdSpriteRenderer.Select(r => r.Sprite));
    }

    [Fact]
    public void When_every_image_fails_the_billboards_keep_the_scene_images()
    {
        // Each entry fails in its own way: a 404, a body that is no picture and a host that is not
        // allowed. All three still count as entries, but with no sprite to draw from the
        // billboards are left as they were.
        using var server = Server("127.0.0.1/missing.png;127.0.0.1/broken.png;elsewhere.example/a.png;");
        UseServer(server);
        var manager = Manager(null);
        UntilDone(manager);

        Assert.Equal(3, manager.adCount);
        Assert.Empty(manager.AdSprites);
        Assert.All(manager.AdSpriteRenderer, r => Assert.Same(SceneImage, r.Sprite));
    }

    [Fact]
    public void A_failing_list_server_leaves_the_scene_images_without_falling_back_to_the_own_pictures()
    {
        using var server = Server("127.0.0.1/a.png;", listStatus: 500);
        UseServer(server);
        var manager = Manager(null);
        UntilDone(manager);

        // The list is asked for once, and no image is requested even though the failing reply's
        // body names one that exists.
        Assert.Single(server.Requests);
        // The offline pictures are only for a game without a list server; a configured server that
        // fails yields no sprites at all.
        Assert.Empty(manager.AdSprites);
        Assert.All(manager.AdSpriteRenderer, r => Assert.Same(SceneImage, r.Sprite));
    }

    // Entry -> the address fetched (scheme and port from the settings), or null when the entry makes none
    // the rules allow.
    [Theory]
    [InlineData("127.0.0.1/img/a.png", "https://127.0.0.1:8443/img/a.png")]
    [InlineData("images.example/a.png", "https://images.example:8443/a.png")]
    [InlineData("IMAGES.example/a.png", "https://images.example:8443/a.png")]
    [InlineData("other.example/a.png", null)]
    [InlineData("user@images.example/a.png", null)]
    [InlineData("/a.png", null)]
    [InlineData("", null)]
    public void An_entry_is_a_host_and_path_fetched_only_from_allowed_hosts(string entry, string? address)
    {
        // The two ports differ so that the result shows which is used: images take 8443, not the
        // list's 9000. The scheme is left at its default, which gives https.
        var settings = new WebSettings { InGameAdsHost = "127.0.0.1:9000", InGameAdsImagePort = 8443 };
        settings.InGameAdsImages.Allow("images.example");
        var source = new ServerBillboardImages(settings);

        var (uri, refusal) = source.ImageAddress(entry, source.Policy());

        // The address is compared in its normalised form, so IMAGES.example comes back in lower
        // case.
        Assert.Equal(address, uri?.AbsoluteUri);
        // A refusal text must be present exactly when no address is expected, so a skipped entry
        // has a reason to report.
        Assert.Equal(address == null, refusal != null);
    }
}
