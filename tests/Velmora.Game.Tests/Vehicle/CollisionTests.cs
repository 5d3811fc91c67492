/*
 * Checks the path from raw contacts to what the player notices. The static ClassifyContacts turns
 * contact samples into a ContactSummary and needs no car; ApplyContacts then feeds such a summary
 * to a spawned driver, which counts crashes and gathers impacts until onImpact reports them.
 * Scrapes take a separate way through UpdateDragState. Tests that apply impacts let the car settle
 * first, so that its landing does not mix with the contacts under test.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>How contacts become impacts, scrapes and crashes, and how impacts are batched into reports.</summary>
public class CollisionTests : DriverTest
{
    private static readonly Vector3 Wall = -Vector3.UnitZ;   // a wall ahead pushes back
    private static readonly Vector3 Ground = Vector3.UnitY;

    public enum Kind { Nothing, Impact, Scrape }

    /// <summary>
    /// The normal points out of the obstacle, so velocity against it means closing in: (0,0,3) on
    /// the wall gives 3, the slide 0.1. On a first touch the collision's relative speed decides
    /// too, 4 making a hit and 1 a scrape. A contact moving away is still counted, but ground is
    /// not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, Vector3, Kind, int> Contacts => new()
    {
        // name, normal, velocity at the point, beginning, collision's relative velocity, kind, contacts counted
        { "head-on into a wall", Wall, new Vector3(0, 0, 3), false, new Vector3(0, 0, 3), Kind.Impact, 1 },
        { "sliding along a wall", Wall, new Vector3(4, 0, 0.1f), false, new Vector3(4, 0, 0.1f), Kind.Scrape, 1 },
        { "a fast first touch is a hit even when sliding", Wall, new Vector3(4, 0, 0.1f), true, new Vector3(4, 0, 0.1f), Kind.Impact, 1 },
        { "a slow first touch that slides", Wall, new Vector3(1, 0, 0.1f), true, new Vector3(1, 0, 0.1f), Kind.Scrape, 1 },
        { "moving away from the wall", Wall, new Vector3(0, 0, -2), false, new Vector3(0, 0, -2), Kind.Nothing, 1 },
        { "the road under the car", Ground, new Vector3(0, -3, 0), true, new Vector3(0, -3, 0), Kind.Nothing, 0 },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_is_classified_by_its_normal_speed(string name, Vector3 normal, Vector3 velocity, bool beginning, Vector3 relative, Kind kind, int counted)
    {
        var s = CarDriver.ClassifyContacts(new[] { new ContactSample(Vector3.One, normal, velocity) }, relative, beginning, 0.6f, 2f);
        Assert.True(counted == s.Counted, name);
        Assert.Equal(kind == Kind.Impact ? 1 : 0, s.ImpactCount);
        Assert.Equal(kind == Kind.Scrape ? 1 : 0, s.ScrapeCount);
        // A head-on hit at 3 m/s gives 3 × 0.04 = 0.12, while a scrape is rated by the full speed
        // at the contact point.
        if (kind == Kind.Impact) Assert.Equal(relative.Length() * 0.04f, s.ImpactHardness, 4);
        if (kind == Kind.Scrape) Assert.Equal(velocity.Length(), s.ScrapeHardness, 4);
    }

    [Fact]
    public void The_walk_stops_at_the_first_ground_contact()
    {
        var hit = new ContactSample(Vector3.Zero, Wall, new Vector3(0, 0, 3));
        var road = new ContactSample(Vector3.Zero, Ground, new Vector3(0, -3, 0));
        var groundFirst = CarDriver.ClassifyContacts(new[] { road, hit }, new Vector3(0, 0, 3), false, 0.6f, 2f);
        // The second hit lies behind the road contact and is never reached, so the count stays at
        // 1.
        var wallFirst = CarDriver.ClassifyContacts(new[] { hit, road, hit }, new Vector3(0, 0, 3), false, 0.6f, 2f);
        Assert.Equal(0, groundFirst.Counted);
        Assert.Equal(1, wallFirst.Counted);
        Assert.Equal(1, wallFirst.ImpactCount);
    }

    /// <summary>
    /// Holds sums over a single contact, so they equal its own values; the hardness is that of a 3
    /// m/s hit.
    /// </summary>
    private static ContactSummary OneImpact(Vector3 point) => new()
    {
        ImpactCount = 1, ImpactPointSum = point, ImpactVelocitySum = new Vector3(0, 0, 3), ImpactHardness = 0.12f, Counted = 1,
    };

    [Fact]
    public void Crashes_closer_than_debounce_count_once()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        // The counter is static, so it is zeroed after settling and before the first contact.
        GameNetworkSpawn.totalCrashes = 0;
        driver.ApplyContacts(OneImpact(driver.Transform.Position));
        Seconds(0.3f);
        driver.ApplyContacts(OneImpact(driver.Transform.Position));
        Assert.Equal(1f, GameNetworkSpawn.totalCrashes);
        // This contact comes 0.7 s after the counted crash and 0.4 s after the ignored one, far
        // enough to count again.
        Seconds(0.4f);
        driver.ApplyContacts(OneImpact(driver.Transform.Position));
        Assert.Equal(2f, GameNetworkSpawn.totalCrashes);
        // A collision with nothing before a ground contact is no crash.
        Seconds(1f);
        // A full second has passed, so it is the empty summary and not the debounce that keeps the
        // count at 2.
        driver.ApplyContacts(new ContactSummary());
        Assert.Equal(2f, GameNetworkSpawn.totalCrashes);
    }

    [Fact]
    public void Impacts_are_reported_in_batches_no_closer_than_the_randomised_interval()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        var reports = new List<(Vector3 Position, bool Hard, double Time)>();
        // The callback takes no arguments; the position and hardness must be read from the driver
        // while it runs.
        driver.onImpact = () => reports.Add((driver.localImpactPosition, driver.isHardImpact, Time.Now));
        var origin = driver.Transform.Position;
        driver.ApplyContacts(OneImpact(origin + driver.Transform.Right));
        driver.ApplyContacts(OneImpact(origin - driver.Transform.Right));
        Frame();
        var first = Assert.Single(reports);
        // Two contacts in one batch: one report at their average point, the car's centre.
        Assert.True(first.Position.Length() < 0.01f, $"Averaged to {first.Position}.");
        Assert.False(first.Hard);
        // A report empties the batch, so old contacts cannot pull on the next average.
        Assert.Equal(0, driver.m_sumImpactCount);

        // An impact right after a report has to wait: 0.1 s is below the shortest interval of 0.12
        // s, and 0.3 s is past the longest of 0.28 s. The gap check allows 0.02 s more on either
        // side.
        driver.ApplyContacts(OneImpact(origin));
        Seconds(0.1f);
        Assert.Single(reports);
        Seconds(0.2f);
        Assert.Equal(2, reports.Count);
        var gap = reports[1].Time - reports[0].Time;
        Assert.InRange(gap, 0.12 - 0.02, 0.28 + 0.02);
    }

    /// <summary>
    /// The threshold itself counts as hard: 2.9 is soft and 3 is not.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2.9f, false)]
    [InlineData(3f, true)]
    [InlineData(8f, true)]
    public void A_scrape_sounds_hard_only_from_the_threshold(float hardness, bool hard)
    {
        var driver = Spawn(Petrol);
        driver.UpdateDragState(Vector3.One, new Vector3(2, 0, 0), hardness);
        Assert.Equal(hard, driver.isHardDrag);
    }

    [Fact]
    public void A_scrape_fades_once_its_contacts_stop()
    {
        var driver = Spawn(Petrol);
        driver.UpdateDragState(Vector3.One, new Vector3(3, 0, 0), 4f);
        Assert.True(driver.localDragVelocity.Length() > 0.5f);
        // No further drag update is made, so the car's own frames have to bring the velocity down.
        Seconds(1f);
        Assert.True(driver.localDragVelocity.Length() < 0.01f, $"Still {driver.localDragVelocity}.");
    }
}
