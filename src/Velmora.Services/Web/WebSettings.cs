using Velmora.Engine;

namespace Velmora.Services.Web;

/// <summary>
/// Where the game's web calls go. Every host and path is a setting; the paths default to the names
/// of the maker's scripts. The scripts host defaults to a name that does not resolve, so nothing
/// leaves the machine until a real host is configured; the decal server and its password have no
/// default at all. A host may carry a port ("127.0.0.1:8080").
/// </summary>
public sealed class WebSettings
{
    /// <summary>The settings in force; replace or edit them at start-up (tests point them at loopback).</summary>
    public static WebSettings Current { get; set; } = new();

    static WebSettings() => Runtime.Resetting += () => Current = new WebSettings();

    /// <summary>HTTPS unless switched off (loopback tests use plain HTTP).</summary>
    public bool UseHttps { get; set; } = true;

    /// <summary>Host of the maker's scripts.</summary>
    public string ScriptsHost { get; set; } = "scripts.velmora.invalid";

    public string PromotionCodePath { get; set; } = "PromotionCode.php";
    public string RefundPath { get; set; } = "VelmoraBackMoneyGet.php";
    public string InGameAdsPath { get; set; } = "Games/Velmora/Codes/InGameAds.php";
    public string AdminCheckPath { get; set; } = "velmora.php";

    /// <summary>
    /// Host of the billboard image list; none by default, and the billboards then show the game's own
    /// pictures without asking anyone.
    /// </summary>
    public string? InGameAdsHost { get; set; }

    /// <summary>
    /// Billboard images: the list names each as a host and path without a scheme (the list cuts every
    /// entry at its first ':'), so the scheme comes from <see cref="UseHttps"/> and the port from here
    /// (null: the scheme's own). Only the list host and these allowed hosts are fetched from.
    /// </summary>
    public int? InGameAdsImagePort { get; set; }
    public DownloadPolicy InGameAdsImages { get; set; } = new(Array.Empty<string>(), 2L * 1024 * 1024);

    /// <summary>
    /// Host of the livery texture server (HTTPS, usually with port 8443). None by default: without one
    /// liveries stay on this device and no other player's livery address is downloaded.
    /// </summary>
    public string? DecalHost
    {
        get => _decalHost;
        set
        {
            _decalHost = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
            if (!_downloadsSet) _downloads = null;
        }
    }

    private string? _decalHost;
    public string DecalUploadPath { get; set; } = "/upload-decal";

    /// <summary>The password the decal server expects with every upload; no default. Never logged.</summary>
    public string? DecalPassword { get; set; }

    /// <summary>Time limit of one script call, connection included.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Rules for downloading addresses that come from other players or servers. Unless replaced, only
    /// the decal host (without its port) is allowed, and nothing while there is none.
    /// </summary>
    public DownloadPolicy Downloads
    {
        get => _downloads ??= DecalHostPolicy();
        set
        {
            _downloads = value;
            _downloadsSet = value != null;
        }
    }

    private DownloadPolicy? _downloads;
    private bool _downloadsSet;

    private DownloadPolicy DecalHostPolicy()
    {
        var policy = new DownloadPolicy();
        try
        {
            if (DecalUploadUrl is { } upload) policy.Allow(upload.IdnHost);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"The decal host is not a usable address, so no livery is downloaded: {e.Message}");
        }
        return policy;
    }

    public Uri PromotionCodeUrl => ScriptUrl(PromotionCodePath);
    public Uri RefundUrl => ScriptUrl(RefundPath);
    /// <summary>The billboard list script, or null when no list host is set.</summary>
    public Uri? InGameAdsUrl => string.IsNullOrWhiteSpace(InGameAdsHost) ? null : BuildUrl(InGameAdsHost, InGameAdsPath);
    public Uri AdminCheckUrl => ScriptUrl(AdminCheckPath);
    /// <summary>The decal server's upload address; null while no decal host is configured.</summary>
    public Uri? DecalUploadUrl => DecalHost == null ? null : BuildUrl(DecalHost, DecalUploadPath, DecalUseHttps ?? UseHttps);

    /// <summary>HTTPS for the decal server; null follows <see cref="UseHttps"/> (a loopback dev server speaks plain HTTP).</summary>
    public bool? DecalUseHttps { get; set; }

    public const string DecalServerOption = "--decal-server";
    /// <summary>The environment variable the upload password is read from (it is never taken from the command line).</summary>
    public const string DecalPasswordVariable = "VELMORA_DECAL_PASSWORD";

    /// <summary>
    /// Points the decal server at "--decal-server ADDRESS" (http or https, host and port; a path other than
    /// "/" becomes the upload path) and takes its password from <see cref="DecalPasswordVariable"/>. False
    /// with a warning for an address that is not usable; true when nothing was asked.
    /// </summary>
    public bool Configure(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (args[i] != DecalServerOption) continue;
            if (!Uri.TryCreate(args[i + 1], UriKind.Absolute, out var uri) || uri.Host.Length == 0
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Log.Warning($"Ignoring {DecalServerOption}: not an http or https address: {args[i + 1]}");
                return false;
            }
            DecalHost = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            DecalUseHttps = uri.Scheme == Uri.UriSchemeHttps;
            if (uri.AbsolutePath.Length > 1) DecalUploadPath = uri.AbsolutePath;
            var password = environment(DecalPasswordVariable);
            if (!string.IsNullOrEmpty(password)) DecalPassword = password;
            else Log.Warning($"{DecalServerOption} is set but {DecalPasswordVariable} is not: liveries will not be uploaded.");
        }
        return true;
    }

    /// <summary>Address of a script on the scripts host.</summary>
    public Uri ScriptUrl(string path) => BuildUrl(ScriptsHost, path);

    public Uri BuildUrl(string host, string path) => BuildUrl(host, path, UseHttps);

    private static Uri BuildUrl(string host, string path, bool https)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("A host is required.", nameof(host));
        var scheme = https ? Uri.UriSchemeHttps : Uri.UriSchemeHttp;
        var address = $"{scheme}://{host.Trim().TrimEnd('/')}/{path.TrimStart('/')}";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException($"Not a usable web address: {address}");
        return uri;
    }
}
