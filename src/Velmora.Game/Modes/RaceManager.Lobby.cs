using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Rooms;

namespace Velmora.Game.Modes;

// The race lobby's two lists: the racers with their ready marks and the other players of the room, who
// can be invited. One row per player, keyed by actor number, moved between the lists as players join and
// leave the race or the room.
public sealed partial class RaceManager
{
    public SceneObject? playerEntryPrefab;
    public Transform? inRacePlayerListContent;
    public Transform? availableToInvitePlayerListContent;
    public SceneObject? inRaceText;
    public SceneObject? inviteText;
    public List<UiRect> playerLayoutGroup = new();

    public readonly Dictionary<string, RacePlayerEntry> playerEntries = new();
    public readonly Dictionary<string, SceneObject> racePlayerEntries = new();
    public readonly Dictionary<string, SceneObject> invitePlayerEntries = new();

    /// <summary>The nickname of the room player with that actor number, or "".</summary>
    public string GetNameFromActorNumber(string actor) => RoomPlayer(actor)?.NickName ?? "";

    private Player? RoomPlayer(string actor) =>
        int.TryParse(actor, System.Globalization.NumberStyles.None, CultureInfoInvariant, out var n) ? Client.CurrentRoom?.GetPlayer(n) : null;

    /// <summary>A ready list as written, empty entries kept (the lists' own reading).</summary>
    private static string[] ReadyEntries(object? value) => (value as string ?? "").Split(',');

    private RacePlayerEntry? MakeRow(string actor, bool racer)
    {
        if (!playerEntryPrefab.IsAlive()) return null;
        var parent = racer ? inRacePlayerListContent : availableToInvitePlayerListContent;
        var o = Instantiate(playerEntryPrefab!, parent);
        o.Name = "RacePlayerEntry" + actor;
        o.SetActive(true);
        var entry = o.GetComponent<RacePlayerEntry>()!;
        entry.races = this;
        entry.SetPlayerName(GetNameFromActorNumber(actor));
        // The row stands for its actor: two players with one nickname each keep their own row.
        entry.targetPlayer = RoomPlayer(actor);
        playerEntries[actor] = entry;
        (racer ? racePlayerEntries : invitePlayerEntries)[actor] = o;
        return entry;
    }

    /// <summary>Builds both lists once the join is accepted.</summary>
    public void GetPlayerList()
    {
        var listed = SplitList(Prop(GetRacePlayersKey(currentRaceId)));
        var ready = ReadyEntries(Prop(GetRaceReadyPlayersKey(currentRaceId)));
        foreach (var actor in listed)
        {
            if (playerEntries.ContainsKey(actor)) continue;
            var row = MakeRow(actor, racer: true);
            if (row == null) continue;
            row.SetInRace(true);
            if (ready.Contains(actor)) row.SetReady(true);
        }
        if (Client.CurrentRoom is { } room)
            foreach (var player in room.Players.Values)
            {
                var actor = player.ActorNumber.ToString(CultureInfoInvariant);
                if (player.ActorNumber == Client.LocalPlayer.ActorNumber || playerEntries.ContainsKey(actor)) continue;
                MakeRow(actor, racer: false)?.SetInRace(false);
            }
        ShowTitles();
    }

    /// <summary>The current race's player list changed; true when the local player is listed (the lists then lay out again).</summary>
    public bool UpdateRaceList(string racePlayersString)
    {
        var listed = SplitList(racePlayersString);
        var ready = ReadyEntries(Prop(GetRaceReadyPlayersKey(currentRaceId)));
        var state = StateOf(currentRaceId);
        raceState = state;
        var result = false;
        if (state == WAITING)
        {
            foreach (var actor in listed)
            {
                if (racePlayerEntries.ContainsKey(actor)) continue;
                RacePlayerEntry? row;
                if (invitePlayerEntries.Remove(actor, out var moving))
                {
                    racePlayerEntries[actor] = moving;
                    if (inRacePlayerListContent != null) moving.Transform.SetParent(inRacePlayerListContent, false);
                    row = playerEntries[actor];
                }
                else row = MakeRow(actor, racer: true);
                if (row == null) continue;
                if (ready.Contains(actor)) row.SetReady(true);
                row.SetInRace(true);
            }
            foreach (var actor in racePlayerEntries.Keys.Where(a => !listed.Contains(a)).ToList())
            {
                if (RoomPlayer(actor) != null)
                {
                    var moving = racePlayerEntries[actor];
                    racePlayerEntries.Remove(actor);
                    invitePlayerEntries[actor] = moving;
                    if (availableToInvitePlayerListContent != null) moving.Transform.SetParent(availableToInvitePlayerListContent, false);
                    playerEntries[actor].SetInRace(false);
                }
                else RemovePlayerEntry(actor);
            }
            SetShown(inRaceText, listed.Count > 0);
            SetShown(inviteText, invitePlayerEntries.Count > 0);
            StartRoutine(RefreshPlayerRects(), nameof(RefreshPlayerRects));
            result = listed.Contains(LocalActor);
        }
        ApplyOneRacerRule(listed.Count, state);
        return result;
    }

    /// <summary>The current race's ready list changed while it waits: every row's mark follows it.</summary>
    public void UpdateLobbyReadyMarks(IReadOnlyList<string> actors)
    {
        foreach (var (actor, row) in playerEntries)
            if (row.IsAlive()) row.SetReady(actors.Contains(actor));
    }

    /// <summary>A newcomer of the room becomes invitable while the local player waits in a race.</summary>
    public void AddPlayerEntry(string actor)
    {
        if (playerEntries.ContainsKey(actor)) return;
        MakeRow(actor, racer: false);
    }

    /// <summary>Sets a row's in-race state from the race's player list.</summary>
    public void UpdatePlayerEntry(string actor)
    {
        if (playerEntries.TryGetValue(actor, out var row))
            row.SetInRace(SplitList(Prop(GetRacePlayersKey(currentRaceId))).Contains(actor));
    }

    /// <summary>Drops a row from whichever list holds it and destroys it.</summary>
    public void RemovePlayerEntry(string actor)
    {
        RemoveFromRacePlayerEntries(actor);
        RemoveFromInvitePlayerEntries(actor);
        if (playerEntries.Remove(actor, out var row) && row.IsAlive()) Destroy(row.Object);
    }

    public void RemoveFromRacePlayerEntries(string actor)
    {
        if (racePlayerEntries.Remove(actor) && racePlayerEntries.Count == 0) SetShown(inRaceText, false);
    }

    public void RemoveFromInvitePlayerEntries(string actor)
    {
        if (invitePlayerEntries.Remove(actor) && invitePlayerEntries.Count == 0) SetShown(inviteText, false);
    }

    /// <summary>True (the race is starting) drops the invitable rows; false drops every row.</summary>
    public void ClearPlayerEntries(bool clearForPrestart)
    {
        if (clearForPrestart)
        {
            foreach (var (actor, row) in invitePlayerEntries)
            {
                playerEntries.Remove(actor);
                if (row.IsAlive) Destroy(row);
            }
            invitePlayerEntries.Clear();
            SetShown(inviteText, false);
            return;
        }
        foreach (var row in playerEntries.Values)
            if (row.IsAlive()) Destroy(row.Object);
        playerEntries.Clear();
        racePlayerEntries.Clear();
        invitePlayerEntries.Clear();
        SetShown(inRaceText, false);
        SetShown(inviteText, false);
    }

    /// <summary>Lays out each list group in turn, a frame apart.</summary>
    public IEnumerator RefreshPlayerRects()
    {
        for (var i = 0; i < playerLayoutGroup.Count; i++)
        {
            if (playerLayoutGroup[i].IsAlive()) UiSystem.RebuildLayout(playerLayoutGroup[i]);
            if (i < playerLayoutGroup.Count - 1) yield return Wait.EndOfFrame;
        }
    }

    private void ShowTitles()
    {
        SetShown(inRaceText, racePlayerEntries.Count > 0);
        SetShown(inviteText, invitePlayerEntries.Count > 0);
    }

    private void OnPlayerEnteredLobby(Player player)
    {
        if (!joinedRace || raceState != WAITING) return;
        var actor = player.ActorNumber.ToString(CultureInfoInvariant);
        AddPlayerEntry(actor);
        SetShown(inviteText, true);
        UpdatePlayerEntry(actor);
        StartRoutine(RefreshPlayerRects(), nameof(RefreshPlayerRects));
    }

    private void OnPlayerLeftLobby(Player player)
    {
        if (!joinedRace) return;
        RemovePlayerEntry(player.ActorNumber.ToString(CultureInfoInvariant));
    }
}
