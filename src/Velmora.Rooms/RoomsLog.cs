namespace Velmora.Rooms;

public enum RoomsLogLevel { Info, Warning, Error }

/// <summary>
/// Where the rooms layer writes its messages. The host sets the sink: the game forwards to the engine's
/// log, the standalone server to the console. With no sink, messages are dropped.
/// </summary>
public static class RoomsLog
{
    private static volatile Action<RoomsLogLevel, string>? _sink;

    /// <summary>Receives every message; called from whichever thread logs (the server logs from its own).</summary>
    public static Action<RoomsLogLevel, string>? Sink
    {
        get => _sink;
        set => _sink = value;
    }

    public static void Info(string message) => Write(RoomsLogLevel.Info, message);
    public static void Warning(string message) => Write(RoomsLogLevel.Warning, message);
    public static void Error(string message) => Write(RoomsLogLevel.Error, message);

    public static void Write(RoomsLogLevel level, string message)
    {
        var sink = _sink;
        if (sink == null) return;
        try { sink(level, message); }
        catch (Exception) { /* a failing sink must not take down the caller's frame or the server thread */ }
    }
}
