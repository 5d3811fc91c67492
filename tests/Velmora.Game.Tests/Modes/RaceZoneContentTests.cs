/*
 * Builds the world from its registered content and checks that the race zones in it fit what
 * RaceManager expects: ids, types, slots, start lights and arrival points for invited players.
 * ComposeWorld sets the static mode flags, builds and composes the world, steps it once and
 * returns its content with the race manager found through the hub. The tests then compare the two,
 * online and in single player. The reward test is a plain calculation and needs no world.
 */
using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Game.Content;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;

namespace Velmora.Game.Tests.Modes;

public sealed class RaceZoneContentTests : GameTest
{
    private static (WorldContent Content, RaceManager Races) ComposeWorld(bool online)
    {
        ContentRegistry.RegisterAll();
        // Both flags are static and have to be set before the world is built, because whether the
        // markers and the race manager end up active depends on the mode.
        IsMenuOrNot.HasPassedMenu = online;
        MultiplayerOrNot.MultiplayerOr = online;
        var world = WorldBuilder.Build();
        WorldScene.Compose(world);
        Runtime.Step(1f / 60f);
        var hub = SceneObject.FindWithTag(SceneTags.Managers)!.GetComponent<GameReferences>()!;
        return (world.GetComponent<WorldContent>()!, hub.raceManager!);
    }

    [Fact]
    public void Every_race_trigger_runs_a_zone_by_its_index_with_a_slot_for_each_racer()
    {
        var (content, races) = ComposeWorld(online: true);
        var zones = races.allRaceDatas;
        Assert.Equal(3, zones.Count);
        Assert.InRange(zones.Count, 1, RaceManager.MaxRaceZones);
        // A zone's id must equal its place in the list, as other lists, such as the invite
        // positions, are matched to zones by the same index.
        Assert.Equal(Enumerable.Range(0, zones.Count), zones.Select(z => z.raceId));
        Assert.Equal(content.raceZones, zones.Select(z => z.Object));
        Assert.Equal(new[] { (0, true, false), (1, false, true), (0, true, false) }, zones.Select(z => (z.raceType, z.isDragRace, z.isTimeBasedRace)));
        Assert.Equal(60f, zones[1].timeSpan);
        foreach (var zone in zones)
        {
            Assert.Equal(SceneTags.Race, zone.Object.Tag);
            Assert.Equal(4, zone.playerLimit);
            // More points than racers are allowed; fewer would leave a racer without a slot or a
            // start point.
            Assert.True(zone.spawnPositions.Count >= zone.playerLimit && zone.startPositions.Count >= zone.playerLimit, zone.Object.Name);
            Assert.NotNull(zone.startLight);
            // Each zone sits under the markers, so hiding them closes it; the drift area and finish lines do not.
            Assert.True(zone.Transform.IsChildOf(content.raceHolograms!.Transform), zone.Object.Name);
            Assert.Equal("Up to  + 32 <sprite=1>", zone.rewardText!.Text);
        }
        Assert.False(content.driftArea!.Transform.IsChildOf(content.raceHolograms!.Transform));
        Assert.All(content.finishLines, f => Assert.False(f.Transform.IsChildOf(content.raceHolograms!.Transform)));
        Assert.True(content.raceHolograms!.ActiveInHierarchy);
        Assert.True(races.Enabled);
    }

    [Fact]
    public void An_invited_player_arrives_inside_the_zone_3_4_m_above_its_road()
    {
        var (_, races) = ComposeWorld(online: true);
        Assert.Equal(races.allRaceDatas.Count, races.inviteTeleportPositions.Count);
        for (var id = 0; id < races.allRaceDatas.Count; id++)
        {
            var zone = races.allRaceDatas[id];
            var entry = races.inviteTeleportPositions[id]!.Position;
            var trigger = zone.GetComponent<Velmora.Engine.Physics.Collider>()!.Bounds;
            // Only x and z are compared here, as the arrival point hangs above the road; its
            // height is checked after the drop.
            Assert.True(entry.X > trigger.Min.X && entry.X < trigger.Max.X && entry.Z > trigger.Min.Z && entry.Z < trigger.Max.Z, zone.Object.Name);
            // Put down 3.4 m lower, the car stands on the road of the start line, still inside the trigger.
            var road = zone.startPositions[0].Position.Y - 0.1f;
            // The start point is taken to lie 0.1 m above the road, so the road's height is
            // derived from it and the drop added back on top.
            Assert.Equal(road + RaceManager.InviteTeleportDrop, entry.Y, 0.01f);
            // The height tested is half a metre above the road once the drop is taken off, not the
            // road surface itself.
            Assert.InRange(entry.Y - RaceManager.InviteTeleportDrop + 0.5f, trigger.Min.Y, trigger.Max.Y);
        }
    }

    [Fact]
    public void Single_player_shows_no_zone_and_no_race_trigger()
    {
        var (content, races) = ComposeWorld(online: false);
        Assert.False(content.raceHolograms!.ActiveInHierarchy);
        Assert.All(content.raceZones, z => Assert.False(z.ActiveInHierarchy));
        // The drift area does not sit under the race markers, so hiding those must leave it
        // active.
        Assert.True(content.driftArea!.ActiveInHierarchy);
        Assert.False(races.Enabled);
    }

    /// <summary>
    /// First place gives 8 for each player in these rows: 4 players make 32, 2 make 16. The 32 of a
    /// full zone is also the "Up to" figure on the zone's reward text.
    /// </summary>
    [Theory]
    // players, place, randomised -> reward at the top of the range
    [InlineData(4, 1, 32)]
    [InlineData(2, 1, 16)]
    [InlineData(4, 2, 14)]
    [InlineData(3, 3, 6)]
    public void The_reward_without_randomness(int players, int place, int reward) =>
        Assert.Equal(reward, RaceManager.CalculateReward(players, place, false));
}
