using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Vehicle;

namespace Velmora.App;

/// <summary>
/// Teleports the own car once it has spawned in the world: to a named place ("city", "port", "mountain");
/// with "race" and a race id into that race zone, where an invited player arrives; with "race N/slot K"
/// (no blanks) onto the zone's start-line slot K, inside the zone. For screenshots of a place without
/// driving there.
/// </summary>
public static class StartTeleport
{
    public const string RacePrefix = "race";
    public const string SlotPrefix = "/slot";
    public const float SettleSeconds = 6f;

    public static IEnumerator Run(string place)
    {
        // The garage has a driver too: wait for the world's own car.
        while (Scenes.ActiveScene.Name != SceneNames.World || CarDriver._instance is not { IsAlive: true } own || own.Object.Scene != Scenes.ActiveScene)
            yield return null;
        // A joining player's car is placed again once the room's history has played: give it time first.
        yield return Wait.Seconds(SettleSeconds);
        var driver = CarDriver._instance!;
        if (!place.StartsWith(RacePrefix, StringComparison.Ordinal))
        {
            if (!driver.TeleportSpawn(place)) Console.Error.WriteLine($"No place named '{place}' to teleport to.");
            yield break;
        }
        var rest = place[RacePrefix.Length..];
        var slash = rest.IndexOf(SlotPrefix, StringComparison.Ordinal);
        var races = RaceManager._instance;
        if (!int.TryParse(slash < 0 ? rest : rest[..slash], NumberStyles.None, CultureInfo.InvariantCulture, out var raceId)
            || races == null || raceId < 0 || raceId >= races.allRaceDatas.Count)
        {
            Console.Error.WriteLine($"No race zone '{rest}' to teleport to.");
            yield break;
        }
        if (slash < 0)
        {
            if (raceId < races.inviteTeleportPositions.Count && races.inviteTeleportPositions[raceId] is { } entry)
                driver.TeleportSpawnWithTransform(entry, -RaceManager.InviteTeleportDrop);
            yield break;
        }
        var slots = races.allRaceDatas[raceId].startPositions;
        if (int.TryParse(rest[(slash + SlotPrefix.Length)..], NumberStyles.None, CultureInfo.InvariantCulture, out var slot) && slot < slots.Count)
            driver.TeleportSpawnWithTransform(slots[slot], 0f);
        else Console.Error.WriteLine($"Race zone {raceId} has no slot '{rest[(slash + SlotPrefix.Length)..]}'.");
    }
}
