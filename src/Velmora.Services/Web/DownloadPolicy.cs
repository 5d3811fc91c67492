namespace Velmora.Services.Web;

/// <summary>
/// What may be downloaded from an address that someone else supplied (another player's livery,
/// a server's billboard list): only http and https, only listed hosts, at most so many bytes,
/// within a time limit.
/// </summary>
public sealed class DownloadPolicy
{
    private readonly HashSet<string> _hosts = new(StringComparer.OrdinalIgnoreCase);

    public DownloadPolicy() { }

    public DownloadPolicy(IEnumerable<string> allowedHosts, long maxBytes = DefaultMaxBytes, TimeSpan? timeout = null)
    {
        foreach (var host in allowedHosts) Allow(host);
        MaxBytes = maxBytes;
        if (timeout is { } t) Timeout = t;
    }

    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    /// <summary>Largest body accepted; a bigger answer is dropped unread or cut off while reading.</summary>
    public long MaxBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Time limit of the whole download.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How many redirects are followed; each target must pass the same checks.</summary>
    public int MaxRedirects { get; set; } = 3;

    /// <summary>
    /// Hosts that may be downloaded from. An entry "example.com" allows exactly that host;
    /// "*.example.com" allows its subdomains (not the bare domain).
    /// </summary>
    public IReadOnlyCollection<string> AllowedHosts => _hosts;

    public DownloadPolicy Allow(string host)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        _hosts.Add(host.Trim().TrimEnd('.'));
        return this;
    }

    /// <summary>Null when the address may be downloaded, else the reason it may not.</summary>
    public string? Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "the address is empty";
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return "the address is not an absolute web address";
        return Check(uri);
    }

    public string? Check(Uri uri)
    {
        if (!uri.IsAbsoluteUri) return "the address is not absolute";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return $"the scheme '{uri.Scheme}' is not http or https";
        if (!string.IsNullOrEmpty(uri.UserInfo)) return "the address carries user credentials";
        if (!IsHostAllowed(uri.IdnHost)) return $"the host '{uri.Host}' is not on the allow-list";
        return null;
    }

    public bool IsHostAllowed(string host)
    {
        host = host.TrimEnd('.');
        if (host.Length == 0) return false;
        foreach (var entry in _hosts)
        {
            if (entry.StartsWith("*.", StringComparison.Ordinal))
            {
                var suffix = entry[1..]; // ".example.com"
                if (host.Length > suffix.Length && host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return true;
            }
            else if (string.Equals(entry, host, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
