using System.Diagnostics;

namespace Velmora.Rooms;

/// <summary>Millisecond clock of the rooms layer; tests substitute a stepped one.</summary>
public interface IRoomsClock
{
    long Milliseconds { get; }
}

public sealed class SystemRoomsClock : IRoomsClock
{
    public static readonly SystemRoomsClock Instance = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public long Milliseconds => _watch.ElapsedMilliseconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualRoomsClock(long start = 0) : IRoomsClock
{
    private long _now = start;
    public long Milliseconds => Interlocked.Read(ref _now);
    public void Advance(long ms) => Interlocked.Add(ref _now, ms);
    public void Set(long ms) => Interlocked.Exchange(ref _now, ms);
}
