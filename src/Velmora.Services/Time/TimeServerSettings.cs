using Velmora.Engine;

namespace Velmora.Services.Time;

/// <summary>Where the clock and the internet checks go; settings so that tests and players can redirect them.</summary>
public static class TimeServerSettings
{
    public const int DefaultPort = 123;
    public const string DefaultHost = "pool.ntp.org";
    private static readonly Uri DefaultProbeAddress = new("https://www.example.com/");
    private static readonly TimeSpan DefaultProbeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Host name of the public time server.</summary>
    public static string Host { get; set; } = DefaultHost;

    public static int Port { get; set; } = DefaultPort;

    /// <summary>A public web page whose plain GET tells whether the internet answers.</summary>
    public static Uri InternetProbeAddress { get; set; } = DefaultProbeAddress;

    /// <summary>Time limit of one probe GET.</summary>
    public static TimeSpan InternetProbeTimeout { get; set; } = DefaultProbeTimeout;

    static TimeServerSettings() => Runtime.Resetting += () =>
    {
        Host = DefaultHost;
        Port = DefaultPort;
        InternetProbeAddress = DefaultProbeAddress;
        InternetProbeTimeout = DefaultProbeTimeout;
    };
}
