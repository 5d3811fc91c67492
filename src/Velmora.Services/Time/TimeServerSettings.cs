namespace Velmora.Services.Time;

/// <summary>Where the clock and the internet checks go; settings so that tests and players can redirect them.</summary>
public static class TimeServerSettings
{
    public const int DefaultPort = 123;

    /// <summary>Host name of the public time server.</summary>
    public static string Host { get; set; } = "pool.ntp.org";

    public static int Port { get; set; } = DefaultPort;

    /// <summary>A public web page whose plain GET tells whether the internet answers.</summary>
    public static Uri InternetProbeAddress { get; set; } = new("https://www.example.com/");

    /// <summary>Time limit of one probe GET.</summary>
    public static TimeSpan InternetProbeTimeout { get; set; } = TimeSpan.FromSeconds(10);
}
