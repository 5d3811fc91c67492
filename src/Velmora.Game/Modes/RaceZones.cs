using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.World;

namespace Velmora.Game.Modes;

/// <summary>The world's race zones: which race each of its "Race" triggers runs.</summary>
public static class RaceZones
{
    /// <summary>What one zone runs; the table's index is the race id.</summary>
    public sealed record ZoneSpec(string Title, int RaceType, bool IsDragRace, bool IsTimeBased, float TimeSpan);

    public const int PlayerLimit = 4;

    public static readonly IReadOnlyList<ZoneSpec> Table = new[]
    {
        new ZoneSpec("Drag Strip", 0, true, false, 0f),
        new ZoneSpec("Port Apron", 1, false, true, 60f),
        new ZoneSpec("City Avenue", 0, true, false, 0f),
    };

    /// <summary>
    /// Puts a <see cref="RaceData"/> on each race trigger of the world (by race id), with its four slots,
    /// its start light and a reward label above its hologram; hands them and the markers to the manager.
    /// </summary>
    public static IReadOnlyList<RaceData> Install(WorldContent content, RaceManager? manager)
    {
        var zones = new List<RaceData>();
        for (var id = 0; id < content.raceZones.Length && id < Table.Count; id++)
        {
            var zone = content.raceZones[id];
            var spec = Table[id];
            var data = zone.GetComponent<RaceData>() ?? zone.AddComponent<RaceData>();
            data.raceId = id;
            data.raceType = spec.RaceType;
            data.raceTitle = spec.Title;
            data.isDragRace = spec.IsDragRace;
            data.isTimeBasedRace = spec.IsTimeBased;
            data.timeSpan = spec.TimeSpan;
            data.playerLimit = PlayerLimit;
            data.startLight = zone.Find("StartLight");
            data.spawnPositions = Slots(zone, "Spawn");
            data.startPositions = Slots(zone, "Start");
            if (content.raceHolograms?.Find(zone.Name + "Hologram") is { } hologram)
            {
                var label = new SceneObject("RewardText", hologram.Transform).AddComponent<TextMesh>();
                label.Transform.LocalPosition = new Vector3(0f, 6.5f, 0f);
                label.CharacterSize = 0.9f;
                label.Anchor = TextAnchor.MiddleCenter;
                label.Alignment = TextAlignment.Center;
                label.Color = new Color(1f, 0.85f, 0.35f);
                label.InlineSprites = true;
                data.rewardText = label;
            }
            zones.Add(data);
        }
        if (manager != null)
        {
            manager.allRaceDatas = zones.ToList();
            manager.raceHolograms = content.raceHolograms;
            manager.inviteTeleportPositions = zones.Select(z => z.Object.Find("InviteEntry")?.Transform).ToList();
        }
        return zones;
    }

    private static List<Transform> Slots(SceneObject zone, string prefix)
    {
        var slots = new List<Transform>();
        for (var i = 0; zone.Find(prefix + i) is { } slot; i++) slots.Add(slot.Transform);
        return slots;
    }
}
