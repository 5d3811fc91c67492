/*
 * Checks how WebSettings.Configure turns a command-line address into the decal host, upload
 * address, password and download allow-list. The arguments and the environment lookup are both
 * passed in, so no real environment variable is read or changed.
 */
using Velmora.Services.Web;

namespace Velmora.Services.Tests;

/// <summary>Pointing the game at a decal server from the command line, the password from the environment.</summary>
public class DecalServerSettingTests
{
    /// <summary>
    /// Answers for one variable name and gives null for others, so a lookup under a wrong name
    /// shows up as a missing password.
    /// </summary>
    private static string? Env(string name) => name == WebSettings.DecalPasswordVariable ? "from the environment" : null;

    [Theory]
    [InlineData("http://127.0.0.1:8443", "http://127.0.0.1:8443/upload-decal", "127.0.0.1")]
    [InlineData("https://decals.example:8443/", "https://decals.example:8443/upload-decal", "decals.example")]
    [InlineData("http://localhost:9000/v2/upload", "http://localhost:9000/v2/upload", "localhost")]
    [InlineData("https://decals.example", "https://decals.example/upload-decal", "decals.example")]
    public void The_decal_server_option_sets_host_scheme_and_path_and_the_password_comes_from_the_environment(string address, string upload, string allowed)
    {
        var settings = new WebSettings();

        // The unrelated option and its value come first, so Configure has to search past them.
        Assert.True(settings.Configure(new[] { "--frames", "5", WebSettings.DecalServerOption, address }, Env));

        // An address without a path gets /upload-decal, with or without a trailing slash, while a
        // given path such as /v2/upload is kept.
        Assert.Equal(upload, settings.DecalUploadUrl!.AbsoluteUri);
        Assert.Equal("from the environment", settings.DecalPassword);
        // Check returns null when an address is allowed. The authority part keeps scheme and port
        // but drops the upload path.
        Assert.Null(settings.Downloads.Check($"{new Uri(upload).GetLeftPart(UriPartial.Authority)}/decals/a.png"));
        Assert.True(settings.Downloads.IsHostAllowed(allowed));
        // The other web calls keep their own scheme.
        Assert.Equal(Uri.UriSchemeHttps, settings.PromotionCodeUrl.Scheme);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:21")]
    [InlineData("not an address")]
    [InlineData("/upload-decal")]
    public void An_unusable_address_is_ignored(string address)
    {
        var settings = new WebSettings();

        // The lookup would supply a password here, yet a refused address must leave the password
        // unset as well as the host.
        Assert.False(settings.Configure(new[] { WebSettings.DecalServerOption, address }, Env));

        Assert.Null(settings.DecalHost);
        Assert.Null(settings.DecalPassword);
    }

    [Fact]
    public void Without_the_option_nothing_changes_and_without_the_variable_there_is_no_password()
    {
        var settings = new WebSettings();
        Assert.True(settings.Configure(new[] { "--frames", "5" }, Env));
        Assert.Null(settings.DecalHost);

        Assert.True(settings.Configure(new[] { WebSettings.DecalServerOption, "http://127.0.0.1:8443" }, _ => null));
        // The host keeps its port, unlike the allow-list entry checked above, which is matched by
        // the bare name.
        Assert.Equal("127.0.0.1:8443", settings.DecalHost);
        Assert.Null(settings.DecalPassword);
    }
}
