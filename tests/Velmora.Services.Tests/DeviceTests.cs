/*
 * Checks the desktop answers of DeviceInfo and the link filter of UrlOpener. Both keep static
 * state, so the tests swap the launcher for one that records start requests, and dispose puts the
 * saved one back. Device ids are tested through the file in a temporary data folder, with Reset
 * standing for a new run.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Services.Device;

namespace Velmora.Services.Tests;

public class DeviceTests : IDisposable
{
    private readonly TempDataFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher from before
    /// the replacement. Reading it later would save the recording one.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> _savedLauncher = UrlOpener.Launcher;
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// Returning true makes Open report success without starting a process.
    /// </summary>
    public DeviceTests() => UrlOpener.Launcher = info => { _started.Add(info); return true; };

    public void Dispose()
    {
        UrlOpener.Launcher = _savedLauncher;
        _data.Dispose();
    }

    [Fact]
    public void The_device_id_is_random_kept_in_the_data_folder_and_replaced_when_damaged()
    {
        var id = DeviceInfo.UniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        DeviceInfo.Reset();
        Assert.Equal(id, DeviceInfo.UniqueId); // read back from the file on the next run

        // The text does not have the form of 32 hex digits. Reset must follow, or the id already
        // in memory would be returned and the damaged file never read.
        File.WriteAllText(_data.Combine(DeviceInfo.DeviceIdFileName), "not an id");
        DeviceInfo.Reset();
        // Capture starts after the normal creation and read-back, so the single warning counted
        // below belongs to the damaged file.
        using var log = Log.Capture();
        var replaced = DeviceInfo.UniqueId;
        Assert.NotEqual(id, replaced);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.Single(log.Warnings);

        using var other = new TempDataFolder();
        // A different folder gives a different id without a Reset call here, so the id belongs to
        // the data folder and not to the process.
        Assert.NotEqual(replaced, DeviceInfo.UniqueId);
    }

    [Fact]
    public void Desktop_answers_for_advertising_id_permissions_screen_and_system()
    {
        Assert.Null(DeviceInfo.AdvertisingId);
        DeviceInfo.Vibrate();
        Assert.True(DeviceInfo.HasPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
        var request = Pump.Done(DeviceInfo.RequestPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
        Assert.True(request.Result);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.CultureName));

        Assert.Equal(new ScreenRect(0, 0, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight), DeviceInfo.SafeArea);
        DeviceInfo.SetScreen(1920, 1080);
        Assert.Equal((1920, 1080), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
        // Without a rectangle of its own, the safe area is the full screen.
        Assert.Equal(new ScreenRect(0, 0, 1920, 1080), DeviceInfo.SafeArea);
        DeviceInfo.SetScreen(1920, 1080, new ScreenRect(0, 40, 1920, 1000));
        // Top is the lower edge plus the height, 40 + 1000 = 1040, so y counts upwards from the
        // bottom.
        Assert.Equal(1040, DeviceInfo.SafeArea.Top);
        Assert.Throws<ArgumentOutOfRangeException>(() => DeviceInfo.SetScreen(0, 1080));
    }

    /// <summary>
    /// The encoding after a dot and the modifier after an at sign are cut off and the underscore
    /// becomes a hyphen: "tr_TR.UTF-8" gives "tr-TR". "C.UTF-8" is cut to "C", which names no
    /// culture and gives null.
    /// </summary>
    [Theory]
    [InlineData("tr_TR.UTF-8", "tr-TR")]
    [InlineData("en_US", "en-US")]
    [InlineData("de_DE@euro", "de-DE")]
    [InlineData("pt", "pt")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("", null)]
    [InlineData("1234", null)]
    public void Locale_variables_read_as_culture_names(string locale, string? culture) =>
        Assert.Equal(culture, DeviceInfo.FromLocale(locale));

    // Link -> the web address opened (null: nothing is opened).
    [Theory]
    [InlineData("https://www.example.com/velmora", "https://www.example.com/velmora")]
    [InlineData("http://example.com/a b;c&d|e", "http://example.com/a%20b;c&d%7Ce")]
    [InlineData("market://details?id=com.velmora.game", "https://play.google.com/store/apps/details?id=com.velmora.game")]
    [InlineData("itms-apps://itunes.apple.com/app/id123456", "https://apps.apple.com/app/id123456")]
    [InlineData("market://search?q=x", null)]
    [InlineData("fb://profile/123", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://user:pw@example.com/", null)]
    [InlineData("not a url", null)]
    public void Only_web_addresses_are_opened_and_store_links_become_web_pages(string link, string? opened)
    {
        using var log = Log.Capture();
        var result = UrlOpener.Open(link);

        // The return value tells whether something was opened; a refusal comes back as false with
        // one warning and does not throw.
        Assert.Equal(opened != null, result);
        if (opened == null)
        {
            Assert.Empty(_started);
            Assert.Single(log.Warnings);
            return;
        }
        var info = Assert.Single(_started);
        // Outside Windows the shell must stay out of it. The address goes to the opener program as
        // one list entry, so characters such as ; and & in it are not interpreted.
        Assert.False(info.UseShellExecute && !OperatingSystem.IsWindows());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.Equal([opened], info.ArgumentList); // one argument, never a shell line
            Assert.Equal("", info.Arguments);
        }
    }

    [Fact]
    public void An_app_link_falls_back_to_the_given_web_address()
    {
        Assert.True(UrlOpener.Open("instagram://user?username=velmora", "https://www.instagram.com/velmora"));
        Assert.Equal(["https://www.instagram.com/velmora"], Assert.Single(_started).ArgumentList);
        // The fallback passes the same scheme check as a first link, so an app link with a script
        // address behind it opens nothing.
        Assert.False(UrlOpener.Open("instagram://user?username=velmora", "javascript:alert(1)"));
    }
}
