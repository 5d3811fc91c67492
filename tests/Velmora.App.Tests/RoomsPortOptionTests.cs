/*
 * Checks how RoomsPortOption.Configure carries a --rooms-port argument into the static
 * Rooms.Settings, and how it refuses a bad one through its return value and the error writer. The
 * settings outlive a test, so the reset around each one is what restores the default local region.
 */
using Velmora.Engine;
using Velmora.Rooms;
using Xunit;

namespace Velmora.App.Tests;

public sealed class RoomsPortOptionTests : IDisposable
{
    public RoomsPortOptionTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void The_port_moves_the_local_region_and_nothing_else()
    {
        var before = Velmora.Rooms.Rooms.Settings;
        var errors = new StringWriter();

        Assert.True(RoomsPortOption.Configure(["--frames", "5", "--rooms-port", "5171"], errors));

        var region = Assert.Single(Velmora.Rooms.Rooms.Settings.Regions);
        Assert.Equal(RegionInfo.Local with { Port = 5171 }, region);
        Assert.True(region.IsLoopback);
        // The new regions are copied into the old settings first, so this equality compares
        // everything except the regions.
        Assert.Equal(before with { Regions = Velmora.Rooms.Rooms.Settings.Regions }, Velmora.Rooms.Rooms.Settings);
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void Without_the_option_the_default_local_region_stays()
    {
        Assert.True(RoomsPortOption.Configure(["--frames", "5"], TextWriter.Null));
        Assert.Equal(RegionInfo.Local, Assert.Single(Velmora.Rooms.Rooms.Settings.Regions));
    }

    /// <summary>
    /// 0 and 65536 lie just outside the valid ports 1 to 65535; "--frames" shows that a following
    /// option is not accepted as the value.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("abc")]
    [InlineData("--frames")]
    public void A_bad_port_is_refused_with_a_reason_and_changes_nothing(string value)
    {
        var errors = new StringWriter();
        Assert.False(RoomsPortOption.Configure(["--rooms-port", value], errors));
        Assert.Contains("--rooms-port", errors.ToString());
        Assert.Equal(RegionInfo.Local, Assert.Single(Velmora.Rooms.Rooms.Settings.Regions));
    }

    [Fact]
    public void A_port_without_a_value_is_refused()
    {
        Assert.False(RoomsPortOption.Configure(["--rooms-port"], TextWriter.Null));
    }
}
