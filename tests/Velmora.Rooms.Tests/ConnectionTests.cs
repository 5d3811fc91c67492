/*
 * Checks how a client finds a server and how it is turned away or let go: version refusal, choice
 * of region by ping, unreachable regions, local hosting and the regions file. A client advances
 * only when serviced, so tests on real sockets loop through ServiceUntil, while the in-memory
 * region test steps a manual clock. Regions that should stay silent point at a port without a
 * listener.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Rooms.Server;
using Velmora.Rooms.Testing;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Tests;

public class ConnectionTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free port, and disposing the socket releases it.
    /// Callers want a port without a listener: for a dead region, or for a local host to open
    /// later.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The condition is tested before servicing, so one that already holds returns true at once. A
    /// time-out gives false and does not throw, so callers have to assert the result.
    /// </summary>
    private static bool ServiceUntil(RoomsClient client, Func<bool> done, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            client.Service();
            if (watch.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The message must quote both versions, the server's and the client's, on either network. The
    /// matching client connects first, so the count of 1 belongs to the old one.
    /// </summary>
    [Theory]
    [InlineData(HarnessNetwork.Loopback)]
    [InlineData(HarnessNetwork.InMemory)]
    public void Another_application_version_is_refused_with_a_clear_reason(HarnessNetwork network)
    {
        using var h = new RoomsTestHarness(network, new RoomsServerOptions { RegionCode = "test", AppVersion = "9.1.2_o" });
        var ok = h.AddPlayer("Ok", appVersion: "9.1.2_o");
        Assert.True(ok.Client.IsConnected);
        var old = h.AddPlayer("Old", appVersion: "9.0.0_o");
        Assert.False(old.Client.IsConnected);
        Assert.Equal(DisconnectCause.InvalidVersion, old.LastDisconnect);
        Assert.Contains("\"9.1.2_o\"", old.LastDisconnectMessage);
        Assert.Contains("\"9.0.0_o\"", old.LastDisconnectMessage);
        Assert.Equal(1, h.Server.Stats.ConnectionsRefused);
    }

    [Fact]
    public void Disconnect_reports_the_cause_and_clears_the_room()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2);
        players[1].Client.Disconnect();
        h.Settle();
        Assert.Equal(DisconnectCause.ClientRequested, players[1].LastDisconnect);
        Assert.Null(players[1].Client.CurrentRoom);
        Assert.Equal("PlayerLeft:2", players[0].Log.Last());
    }

    /// <summary>
    /// The summary has three parts split by semicolons: the chosen code, its ping and the region
    /// codes. The ping is real time here and varies, so it is left unchecked.
    /// </summary>
    [Fact]
    public void The_best_region_is_chosen_by_ping_and_summarised()
    {
        using var server = RoomsServerHost.Start("127.0.0.1", 0, new RoomsServerOptions { RegionCode = "eu" });
        var regions = new[]
        {
            new RegionInfo("dead", "Nowhere", "127.0.0.1", FreeUdpPort()),
            new RegionInfo("eu", "Europe", "127.0.0.1", server.Port),
        };
        using var client = new RoomsClient();
        client.Connect(new RoomsConnectSettings { Regions = regions, HostLocallyWhenUnreachable = false });
        Assert.True(ServiceUntil(client, () => client.IsConnectedAndReady));
        Assert.Equal("eu", client.CurrentRegion);
        Assert.StartsWith("eu;", client.BestRegionSummary);
        Assert.Equal("dead,eu", client.BestRegionSummary!.Split(';')[2]);
    }

    /// <summary>
    /// Each way takes 20 ms on the manual clock, hence the exact ping of 40. Without a server on
    /// 5056 both regions stay silent, and the client may give up only after the full time-out:
    /// 1,000 + 300 = 1,300.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Regions_are_pinged_through_the_network_seam_on_the_in_memory_network(bool euListens)
    {
        var clock = new ManualRoomsClock(1_000);
        var net = new InMemoryNetwork(clock, oneWayLatencyMs: 20);
        using var eu = euListens ? new RoomsServerCore(net.AddServer(5056), new RoomsServerOptions { RegionCode = "eu", AppVersion = null }, clock) : null;
        using var client = new RoomsClient(clock, net);
        var cause = DisconnectCause.None;
        client.AddCallbackTarget(new CauseRecorder(c => cause = c));
        client.Connect(new RoomsConnectSettings
        {
            Regions = new[] { new RegionInfo("dead", "Nowhere", "127.0.0.1", 5055), new RegionInfo("eu", "Europe", "127.0.0.1", 5056) },
            HostLocallyWhenUnreachable = false,
            RegionPingTimeoutMs = 300,
        });
        // At most 100 steps of 5 ms, or 500 ms, which leaves room beyond the 300 ms time-out.
        // Without Advance, neither the latency nor the time-out would run.
        for (var i = 0; i < 100 && !client.IsConnectedAndReady && cause == DisconnectCause.None; i++)
        {
            client.Service();
            eu?.Pump();
            clock.Advance(5);
        }
        if (euListens)
        {
            Assert.True(client.IsConnectedAndReady);
            // Measured on the stepped clock: one latency each way.
            Assert.Equal("eu;40;dead,eu", client.BestRegionSummary);
        }
        else
        {
            Assert.Equal(DisconnectCause.ServerUnreachable, cause);
            Assert.True(clock.Milliseconds >= 1_300, "gave up before the ping time-out");
        }
    }

    /// <summary>
    /// Reads the references recorded in the assembly itself, so it covers direct dependencies and
    /// not what those load in turn.
    /// </summary>
    [Fact]
    public void The_rooms_core_builds_without_the_engine_or_its_native_libraries()
    {
        var references = typeof(RoomsClient).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("LiteNetLib", references);
        Assert.DoesNotContain(references, name => name is "Velmora.Engine" or "Raylib-cs" or "Jitter2");
    }

    /// <summary>
    /// With one dead region and local hosting off there is nothing left to try, so the client must
    /// report a cause and not keep waiting.
    /// </summary>
    [Fact]
    public void An_unreachable_region_reports_the_failure()
    {
        using var client = new RoomsClient();
        var cause = DisconnectCause.None;
        client.AddCallbackTarget(new CauseRecorder(c => cause = c));
        client.Connect(new RoomsConnectSettings
        {
            Regions = new[] { new RegionInfo("dead", "Nowhere", "127.0.0.1", FreeUdpPort()) },
            HostLocallyWhenUnreachable = false,
            RegionPingTimeoutMs = 100,
        });
        Assert.True(ServiceUntil(client, () => cause != DisconnectCause.None));
        Assert.Equal(DisconnectCause.ServerUnreachable, cause);
    }

    private sealed class CauseRecorder(Action<DisconnectCause> record) : IRoomsCallbacks
    {
        public void OnDisconnected(DisconnectCause cause, string message) => record(cause);
    }

    /// <summary>
    /// Nobody listens on the port at first, so the first client starts the local host there. The
    /// second finds that host at the same address, which is why it connects only once the first is
    /// ready.
    /// </summary>
    [Fact]
    public void Two_games_meet_through_the_local_region_hosted_by_the_first()
    {
        var region = new RegionInfo("local", "Local", "127.0.0.1", FreeUdpPort());
        var settings = new RoomsConnectSettings { Regions = new[] { region }, RegionPingTimeoutMs = 150 };
        try
        {
            using var first = new RoomsClient { NickName = "First" };
            first.Connect(settings);
            Assert.True(ServiceUntil(first, () => first.IsConnectedAndReady));
            Assert.NotNull(LocalRoomsHost.Current);

            using var second = new RoomsClient { NickName = "Second" };
            second.Connect(settings);
            Assert.True(ServiceUntil(second, () => second.IsConnectedAndReady));
            first.CreateRoom("garage");
            Assert.True(ServiceUntil(first, () => first.InRoom));
            second.JoinRoom("garage");
            Assert.True(ServiceUntil(second, () => second.InRoom));
            // The first client learns of the newcomer only when serviced, so it is run until its
            // own count reaches 2.
            Assert.True(ServiceUntil(first, () => first.CurrentRoom!.PlayerCount == 2));
            Assert.Equal("Second", first.CurrentRoom!.GetPlayer(2)!.NickName);
        }
        finally
        {
            // The host is reached through static state and would outlive this test. Both clients
            // are disposed before this runs, since their scope is the try block.
            LocalRoomsHost.Stop();
        }
    }

    /// <summary>
    /// An object with a regions list and a bare array are both accepted. Port 0 and a repeated code
    /// are each rejected.
    /// </summary>
    [Fact]
    public void Regions_file_is_parsed_and_checked()
    {
        var list = RegionsConfig.Parse("""{"regions":[{"code":"eu","name":"Europe","host":"127.0.0.1","port":5055},{"code":"us","name":"America","host":"127.0.0.1","port":5056}]}""");
        Assert.Equal(new[] { "eu", "us" }, list.Select(r => r.Code));
        Assert.Equal(5056, RegionsConfig.Parse("""[{"code":"us","name":"America","host":"127.0.0.1","port":5056}]""")[0].Port);
        Assert.Throws<FormatException>(() => RegionsConfig.Parse("""[{"code":"a","name":"A","host":"127.0.0.1","port":0}]"""));
        Assert.Throws<FormatException>(() => RegionsConfig.Parse("""[{"code":"a","name":"A","host":"127.0.0.1","port":1},{"code":"a","name":"B","host":"127.0.0.1","port":2}]"""));
    }
}
