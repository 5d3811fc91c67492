/*
 * Tests DecalStore by calling Handle directly with a method, path, content type and body, so no
 * server or socket is involved. Form builds the multipart body of an upload, and each test checks
 * the status, the reply or the files left in the folder. Every test instance works in a temporary
 * folder of its own, deleted in Dispose.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Velmora.DecalServer.Tests;

/// <summary>The dev decal server's rules: uploads as the game sends them, and serving what was stored.</summary>
public sealed class DecalStoreTests : IDisposable
{
    private const string Password = "a fifty character upload password for the dev tool";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-decal-store-" + Guid.NewGuid().ToString("N"));
    private readonly DecalStore _store;
    private static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 13, 10, 45, 45, 9 };

    /// <summary>
    /// The base address ends in a slash, and the download address expected below must still have
    /// just one before "decals".
    /// </summary>
    public DecalStoreTests() => _store = new DecalStore(_folder, Password, "http://127.0.0.1:8443/");

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the lowercase SHA-256 digest, used both as the form's hash field and as the expected
    /// file name.
    /// </summary>
    private static string Hex(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    /// <summary>
    /// Changes only the last digit, so the result keeps its length and stays valid hex: "…a0"
    /// becomes "…a1", and "…a7" becomes "…a0".
    /// </summary>
    private static string Flip(string hex) => hex[..^1] + (hex[^1] == '0' ? "1" : "0");

    // The form as the game builds it: the file part first, then password and hash.
    private static async Task<(string ContentType, byte[] Body)> Form(byte[] picture, string password, string hash, string fileField = "decal")
    {
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(picture);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, fileField, "decal.png");
        form.Add(new StringContent(password), "password");
        form.Add(new StringContent(hash), "hash");
        // The content type carries the generated boundary, without which the body cannot be split
        // into parts.
        return (form.Headers.ContentType!.ToString(), await form.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_good_upload_is_stored_under_its_digest_and_answered_with_its_download_address()
    {
        var (type, body) = await Form(Png, Password, Hex(Png));

        var reply = _store.Handle("POST", "/upload-decal", type, body);

        Assert.Equal(200, reply.Status);
        var address = Encoding.UTF8.GetString(reply.Body);
        Assert.Equal($"http://127.0.0.1:8443/decals/{Hex(Png)}.png", address);
        // The path of the returned address goes back into the same store, proving that the address
        // leads to the same bytes.
        var served = _store.Handle("GET", new Uri(address).AbsolutePath, null, Array.Empty<byte>());
        Assert.Equal(200, served.Status);
        Assert.Equal("image/png", served.ContentType);
        Assert.Equal(Png, served.Body);
    }

    /// <summary>
    /// Each row names the one thing wrong with the form and the status it must produce.
    /// </summary>
    public static TheoryData<string, int> BadForms => new()
    {
        { "password", 403 },
        { "hash", 400 },
        { "field", 400 },
        { "png", 415 },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_bad_upload_is_refused_and_nothing_is_stored(string fault, int status)
    {
        var picture = fault == "png" ? "GIF89a"u8.ToArray() : Png;
        // Only one fault is present at a time. For "png" the hash is taken from the GIF bytes and
        // so matches, leaving the picture type as the sole reason to refuse.
        var (type, body) = await Form(picture, fault == "password" ? Password[..^1] + "?" : Password,
            fault == "hash" ? Flip(Hex(Png)) : Hex(picture), fault == "field" ? "file" : "decal");

        var reply = _store.Handle("POST", "/upload-decal", type, body);

        Assert.Equal(status, reply.Status);
        // GetFiles throws when the folder does not exist, so this also requires the folder to be
        // there after a refusal.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Covers a path that climbs out of the folder, a name that is no lowercase digest, a
    /// well-formed digest never stored, the upload address with the wrong method, and an unknown
    /// path.
    /// </summary>
    [Theory]
    [InlineData("GET", "/decals/../secret.png")]
    [InlineData("GET", "/decals/ABCDEF.png")]
    [InlineData("GET", "/decals/0000000000000000000000000000000000000000000000000000000000000000.png")]
    [InlineData("GET", "/upload-decal")]
    [InlineData("POST", "/other")]
    public void Only_stored_pictures_and_the_upload_address_answer(string method, string path)
    {
        Assert.Equal(404, _store.Handle(method, path, null, Array.Empty<byte>()).Status);
    }

    [Fact]
    public void A_body_that_is_not_a_form_is_refused()
    {
        // The first body has the wrong content type; the second claims to be a form, but its
        // boundary never occurs in the body.
        Assert.Equal(400, _store.Handle("POST", "/upload-decal", "application/octet-stream", Png).Status);
        Assert.Equal(400, _store.Handle("POST", "/upload-decal", "multipart/form-data; boundary=x", "garbage"u8.ToArray()).Status);
    }
}
