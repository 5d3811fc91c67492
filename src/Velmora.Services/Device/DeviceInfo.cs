using System.Globalization;
using System.Runtime.InteropServices;
using Velmora.Engine;

namespace Velmora.Services.Device;

/// <summary>A rectangle in screen pixels, measured from the bottom-left corner of the screen.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
}

/// <summary>Which way up the screen is held.</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>What the game asks of the device it runs on, answered for the desktop.</summary>
public static class DeviceInfo
{
    public const string DeviceIdFileName = "device-id.txt";
    private static readonly object Gate = new();
    private static string? _deviceId;
    private static string? _deviceIdPath;
    private static int _screenWidth = 1280;
    private static int _screenHeight = 720;
    private static ScreenRect? _safeArea;
    private static ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;
    private static bool _touchPlatform;

    /// <summary>
    /// A random identifier made on the first run and kept in the data folder. A missing or
    /// unreadable file gives a new one.
    /// </summary>
    public static string UniqueId
    {
        get
        {
            lock (Gate)
            {
                var path = DataFolder.Combine(DeviceIdFileName);
                if (_deviceId != null && _deviceIdPath == path) return _deviceId;
                _deviceIdPath = path;
                return _deviceId = ReadOrCreateId(path);
            }
        }
    }

    /// <summary>There is no advertising identifier on the desktop.</summary>
    public static string? AdvertisingId => null;

    /// <summary>The desktop has no vibration motor; kept so callers need no platform test.</summary>
    public static void Vibrate() { }

    /// <summary>The screen (window) size in pixels; the window sets it.</summary>
    public static int ScreenWidth { get { lock (Gate) return _screenWidth; } }
    public static int ScreenHeight { get { lock (Gate) return _screenHeight; } }

    /// <summary>The part of the screen free of notches and system bars: the whole screen on the desktop unless set.</summary>
    public static ScreenRect SafeArea
    {
        get { lock (Gate) return _safeArea ?? new ScreenRect(0, 0, _screenWidth, _screenHeight); }
    }

    /// <summary>Called by the window when its size changes; a null safe area means the whole screen.</summary>
    public static void SetScreen(int width, int height, ScreenRect? safeArea = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width}x{height} must be positive.");
        lock (Gate)
        {
            _screenWidth = width;
            _screenHeight = height;
            _safeArea = safeArea;
        }
    }

    /// <summary>Which way up the screen is: a desktop window is landscape-left unless set (tests turn it).</summary>
    public static ScreenOrientation Orientation
    {
        get { lock (Gate) return _orientation; }
    }

    public static void SetOrientation(ScreenOrientation orientation)
    {
        lock (Gate) _orientation = orientation;
    }

    /// <summary>
    /// Whether the game runs on a phone, where fingers pinch and pan; false on the desktop, where the
    /// mouse wheel zooms and the pointer drags. Settable so the touch paths can be run headless.
    /// </summary>
    public static bool IsTouchPlatform
    {
        get { lock (Gate) return _touchPlatform; }
        set { lock (Gate) _touchPlatform = value; }
    }

    /// <summary>The operating system's description, e.g. "Linux 6.1.0 …" or "Microsoft Windows 10.0.19045".</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>
    /// The player's language and region ("tr-TR"): the current culture when it has a name, else the
    /// system locale variables (LC_ALL, LC_MESSAGES, LANG), else "en-US".
    /// </summary>
    public static string CultureName
    {
        get
        {
            var name = CultureInfo.CurrentCulture.Name;
            if (!string.IsNullOrEmpty(name)) return name;
            foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var fromLocale = FromLocale(Environment.GetEnvironmentVariable(variable));
                if (fromLocale != null) return fromLocale;
            }
            return "en-US";
        }
    }

    /// <summary>"tr_TR.UTF-8" gives "tr-TR"; "C", "POSIX" and malformed values give null.</summary>
    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Split('.', '@')[0].Trim();
        if (name is "C" or "POSIX" || name.Length == 0) return null;
        var parts = name.Split('_', '-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return null;
        if (parts.Length == 1) return parts[0].ToLowerInvariant();
        if (parts[1].Length is < 2 or > 3 || !parts[1].All(char.IsAsciiLetterOrDigit)) return parts[0].ToLowerInvariant();
        return $"{parts[0].ToLowerInvariant()}-{parts[1].ToUpperInvariant()}";
    }

    /// <summary>Run-time permissions do not exist on the desktop: every permission is granted.</summary>
    public static bool HasPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        return true;
    }

    /// <summary>Asks for a permission; the answer (always granted) arrives on the main thread.</summary>
    public static ServiceOperation<bool> RequestPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        return ServiceOperation<bool>.FromResult(true);
    }

    static DeviceInfo() => Runtime.Resetting += Reset;

    /// <summary>Forgets the cached identifier and the screen values (between tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _deviceId = null;
            _deviceIdPath = null;
            _screenWidth = 1280;
            _screenHeight = 720;
            _safeArea = null;
            _orientation = ScreenOrientation.LandscapeLeft;
            _touchPlatform = false;
        }
    }

    private static string ReadOrCreateId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValidId(stored)) return stored;
                Log.Warning($"Device id file {path} is not valid; making a new id.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read device id file {path}: {e.Message}");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllText(path, id + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot save device id file {path}: {e.Message}");
        }
        return id;
    }

    private static bool IsValidId(string text) =>
        text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
