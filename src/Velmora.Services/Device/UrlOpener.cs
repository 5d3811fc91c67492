using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Services.Device;

/// <summary>
/// Opens web addresses with the desktop's opener. Only http and https are opened; store and app
/// links are turned into their web page, or replaced by the caller's web fallback.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the opener process; replaceable so tests can watch what would be started.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLauncher;

    static UrlOpener() => Runtime.Resetting += () => Launcher = DefaultLauncher;

    /// <summary>
    /// Opens the address, or <paramref name="webFallback"/> when the address is not a web one and has
    /// no known web form. Returns false (with a warning) when nothing could be opened.
    /// </summary>
    public static bool Open(string url, string? webFallback = null)
    {
        var target = ToWebAddress(url) ?? ToWebAddress(webFallback);
        if (target == null)
        {
            Log.Warning($"Not opening '{url}': only http and https addresses can be opened.");
            return false;
        }
        try
        {
            return Launcher(CreateStartInfo(target));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Cannot open {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The web address to open for a link: http and https as they are; store links as the store's web
    /// page; anything else null.
    /// </summary>
    public static Uri? ToWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return string.IsNullOrEmpty(uri.UserInfo) && uri.Host.Length > 0 ? uri : null;
        switch (uri.Scheme)
        {
            case "market":
                // market://details?id=PACKAGE
                var id = QueryValue(uri, "id");
                return id == null ? null : new Uri("https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(id));
            case "itms-apps":
            case "itms":
                // itms-apps://itunes.apple.com/app/idNNN
                var path = uri.AbsolutePath.TrimStart('/');
                return path.Length == 0 ? null : new Uri("https://apps.apple.com/" + path);
            default:
                return null;
        }
    }

    /// <summary>The process to start: the address travels as one argument, never through a shell.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("Only http and https addresses are opened.", nameof(address));
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }

    private static bool DefaultLauncher(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }

    private static string? QueryValue(Uri uri, string name)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = pair.IndexOf('=');
            if (at > 0 && Uri.UnescapeDataString(pair[..at]) == name)
            {
                var value = Uri.UnescapeDataString(pair[(at + 1)..]);
                return value.Length == 0 ? null : value;
            }
        }
        return null;
    }
}
