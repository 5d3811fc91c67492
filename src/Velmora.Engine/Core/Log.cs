namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log. Many behaviours report failures as exact warning texts instead of throwing,
/// so tests capture the messages through <see cref="Capture"/> and compare them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Write to standard error as well as the sinks (the app turns this on).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks) sink(level, message);
        if (ToConsole && level >= ConsoleLevel)
            Console.Error.WriteLine($"[{level}] {message}");
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscriber(sink);
    }

    /// <summary>Collects every message until disposed.</summary>
    public static LogCapture Capture() => new();

    private sealed class Unsubscriber(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() { lock (Gate) Sinks.Remove(sink); }
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();
    private readonly IDisposable _registration;

    internal LogCapture()
    {
        _registration = Log.AddSink((level, message) => { lock (_entries) _entries.Add((level, message)); });
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);
    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public void Clear() { lock (_entries) _entries.Clear(); }
    public void Dispose() => _registration.Dispose();
}
