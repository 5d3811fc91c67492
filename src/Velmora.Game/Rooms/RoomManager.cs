using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The lobby's room list: one row per listed room, kept in order (joinable before full, open before
/// locked, fuller first) and numbered, and the room a quick join enters. It receives the lobby's
/// reports, so it sits on the menu's connection object, which stays active while the panels switch.
/// </summary>
public sealed class RoomManager : RoomsBehaviour
{
    /// <summary>The room property keys the lobby lists: the display name and the time of day.</summary>
    public const string NameKey = "n";
    public const string TimeKey = "t";

    /// <summary>A quick join prefers rooms of at most this many players.</summary>
    public const int QuickJoinComfortLimit = 6;

    /// <summary>Builds a row under the given parent (the row template).</summary>
    public Func<Transform, RoomListing> RoomListingPrefab { get; set; } = RoomListing.BuildRow;

    /// <summary>The rows, in display order.</summary>
    public List<RoomListing> RoomListingButtons { get; } = new();

    public ScrollView? roomList { get; set; }
    public Transform? SpawnPos { get; set; }
    public Transform? RoomsParent { get; set; }
    public SceneObject? NotExistWarning { get; set; }

    /// <summary>Where the rows' clicks go.</summary>
    public NetworkConnection? networkConnection { get; set; }

    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> changes)
    {
        foreach (var entry in changes)
        {
            if (entry.RemovedFromList)
            {
                var index = IndexOf(entry.Name);
                if (index < 0) continue;
                var row = RoomListingButtons[index];
                RoomListingButtons.RemoveAt(index);
                SceneObject.Destroy(row.Object);
            }
            else RoomReceived(entry);
        }
        NotExistWarning?.SetActive(RoomListingButtons.Count == 0);
    }

    private int IndexOf(string roomName)
    {
        for (var i = 0; i < RoomListingButtons.Count; i++)
            if (RoomListingButtons[i].RoomName == roomName) return i;
        return -1;
    }

    /// <summary>Adds or refreshes the row of one lobby entry; an entry without a proper name and time of day gets none.</summary>
    public void RoomReceived(RoomInfo entry)
    {
        if (!TryReadListing(entry, out var displayName, out var time)) return;
        var index = IndexOf(entry.Name);
        RoomListing row;
        if (index < 0)
        {
            if (!entry.IsVisible) return;
            row = RoomListingPrefab(SpawnPos ?? RoomsParent ?? Transform);
            row.networkConnection = networkConnection;
            row.SetRoomListing(entry.PlayerCount, entry.MaxPlayers, entry.Name, displayName, time, entry.IsLocked);
            row.SetRoomEntery(entry.Name);
            row.Updated = true;
            RoomListingButtons.Add(row);
        }
        else
        {
            row = RoomListingButtons[index];
            row.SetRoomListing(entry.PlayerCount, entry.MaxPlayers, entry.Name, displayName, time, entry.IsLocked);
        }
        ReorderRoom(row);
    }

    private static bool TryReadListing(RoomInfo entry, out string displayName, out int time)
    {
        displayName = "";
        time = 0;
        var props = entry.CustomProperties;
        if (!props.TryGetValue(NameKey, out var n) || n is not string name) return false;
        if (!props.TryGetValue(TimeKey, out var t)) return false;
        switch (t)
        {
            case int i: time = i; break;
            case long l when l is >= int.MinValue and <= int.MaxValue: time = (int)l; break;
            case short s: time = s; break;
            case byte b: time = b; break;
            default: return false;
        }
        displayName = name;
        return true;
    }

    /// <summary>Sorts and renumbers every row (the argument is not used).</summary>
    public void ReorderRoom(RoomListing? room)
    {
        // Each row's keys are read once, before sorting, so the order never depends on positions that
        // move while the sort runs; ties keep the current order.
        var snapshot = new (RoomListing Row, bool Full, bool Locked, float Ratio, int Position)[RoomListingButtons.Count];
        for (var i = 0; i < snapshot.Length; i++)
        {
            var r = RoomListingButtons[i];
            var ratio = r.maxPlayerCount > 0 ? (float)r.playerCount / r.maxPlayerCount : 0f;
            snapshot[i] = (r, r.isFull, r.isLocked, ratio, i);
        }
        Array.Sort(snapshot, (x, y) =>
        {
            if (x.Full != y.Full) return x.Full ? 1 : -1;
            if (!x.Full)
            {
                if (x.Locked != y.Locked) return x.Locked ? 1 : -1;
                var byRatio = y.Ratio.CompareTo(x.Ratio);
                if (byRatio != 0) return byRatio;
            }
            return x.Position.CompareTo(y.Position);
        });
        for (var i = 0; i < snapshot.Length; i++)
        {
            var row = snapshot[i].Row;
            RoomListingButtons[i] = row;
            row.SetRoomNumber(i + 1);
            row.Transform.SetSiblingIndex(i);
        }
    }

    /// <summary>
    /// The room a quick join enters, among the rows without a password (null when there is none): the
    /// fullest joinable room while it holds at most six players; else the fullest joinable one among
    /// those with at most six; else, when every joinable room holds seven or more, the emptiest. Ties
    /// keep the earlier row.
    /// </summary>
    public string? RoomToJoin()
    {
        var considered = RoomListingButtons.Where(r => !r.isLocked).ToList();
        if (considered.Count == 0) return null;

        var choice = considered[0];
        foreach (var row in considered)
            if (!row.isFull && row.playerCount > choice.playerCount) choice = row;
        if (choice.playerCount <= QuickJoinComfortLimit) return choice.RoomName;

        RoomListing? small = null;
        foreach (var row in considered)
        {
            if (row.playerCount > QuickJoinComfortLimit || row.isFull) continue;
            if (small == null || row.playerCount > small.playerCount) small = row;
        }
        if (small != null) return small.RoomName;

        choice = considered[0];
        foreach (var row in considered)
            if (!row.isFull && row.playerCount < choice.playerCount) choice = row;
        return choice.RoomName;
    }

    /// <summary>Removes every row (a new connection lists its rooms afresh).</summary>
    public void RemoveOldRooms()
    {
        var children = new List<SceneObject>();
        if (RoomsParent != null)
            for (var i = 0; i < RoomsParent.ChildCount; i++) children.Add(RoomsParent.GetChild(i).Object);
        RoomListingButtons.Clear();
        foreach (var child in children) SceneObject.Destroy(child);
    }

    /// <summary>Scrolls the list to its top.</summary>
    public void UpdateRoomList()
    {
        if (roomList != null) roomList.VerticalNormalizedPosition = 1f;
    }
}
