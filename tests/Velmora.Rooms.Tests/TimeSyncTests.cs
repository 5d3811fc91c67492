using Velmora.Rooms.Server;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Tests;

/// <summary>Server time as the members see it, with device clocks that disagree and a network that takes time.</summary>
public class TimeSyncTests
{
    /// <summary>A device clock: the same passage of time as the world's, read from another origin.</summary>
    private sealed class DeviceClock(IRoomsClock world, long offset) : IRoomsClock
    {
        public long Milliseconds => world.Milliseconds + offset;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(40, 5)]
    [InlineData(120, 10)]
    public void Every_member_reads_the_servers_clock_whatever_its_own_clock_says_and_however_long_packets_travel(int oneWayMs, int stepMs)
    {
        var world = new ManualRoomsClock(50_000);
        var net = new InMemoryNetwork(world, oneWayMs);
        using var server = new RoomsServerCore(net.Server, new RoomsServerOptions { AppVersion = null, RegionCode = "t" }, world);
        var offsets = new long[] { 0, 3_600_000, -40_000, 123_457 };
        var clients = offsets.Select(o => new RoomsClient(new DeviceClock(world, o), net) { KeepAliveInBackground = false }).ToList();
        try
        {
            var settings = new RoomsConnectSettings
            {
                Regions = new[] { new RegionInfo("t", "T", "127.0.0.1", 0) },
                FixedRegion = "t", PingRegions = false, HostLocallyWhenUnreachable = false,
            };
            foreach (var c in clients) c.Connect(settings);
            // A few seconds of play: several ping samples each, on the stepped clock.
            for (var t = 0; t < 5_000; t += Math.Max(1, stepMs))
            {
                server.Pump();
                foreach (var c in clients) c.Service();
                world.Advance(Math.Max(1, stepMs));
            }
            // The estimate is good to about one step (when packets are looked at) either way.
            var tolerance = stepMs + 1;
            foreach (var c in clients)
            {
                Assert.True(c.IsConnectedAndReady);
                Assert.InRange(c.ServerTimestamp - server.ServerTime, -tolerance, tolerance);
                Assert.InRange(c.Ping, 2 * oneWayMs, 2 * oneWayMs + 2 * tolerance);
            }
            Assert.InRange(clients.Max(c => c.ServerTimestamp) - clients.Min(c => c.ServerTimestamp), 0, 2 * tolerance);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
