using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The pause menu's list of the room's players: one row per player from a fixed pool made when the room
/// is joined, the local player's row first. The pause menu rebuilds it each time it opens; while it is
/// open the list follows players entering and leaving.
/// </summary>
public sealed class PlayerListUIController : RoomsBehaviour
{
    /// <summary>How long a player who has just entered waits for a row.</summary>
    public const float EnterDelay = 0.25f;

    public SceneObject? UIList;
    public SceneObject? PlayerItemPrefab;
    public GameReferences? gameReferences;
    public readonly List<SceneObject> pooledPlayerItems = new();
    public readonly Dictionary<int, SceneObject> playerItemsDict = new();

    private GameReferences? Hub => gameReferences.IsAlive()
        ? gameReferences
        : gameReferences = SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<GameReferences>();

    protected override void OnStart()
    {
        base.OnStart();
        if (!MultiplayerOrNot.MultiplayerOr && Hub?.PlayerList is { } panel && panel.IsAlive) panel.SetActive(false);
        // The game scene joins its room before the list exists: make the pool for the room already joined.
        if (MultiplayerOrNot.MultiplayerOr && Velmora.Rooms.Rooms.InRoom && pooledPlayerItems.Count == 0) InitializePool();
    }

    public override void OnJoinedRoom()
    {
        if (MultiplayerOrNot.MultiplayerOr && pooledPlayerItems.Count == 0) InitializePool();
    }

    /// <summary>As many inactive rows as the room holds players.</summary>
    public void InitializePool()
    {
        if (!PlayerItemPrefab.IsAlive() || Velmora.Rooms.Rooms.CurrentRoom is not { } room) return;
        var parent = UIList.IsAlive() ? UIList!.Transform : Transform;
        for (var i = 0; i < room.MaxPlayers; i++)
        {
            var row = Instantiate(PlayerItemPrefab!, parent);
            row.SetActive(false);
            // Each row's button opens its own player's info.
            if (row.GetComponent<PlayerItem>() is { } item) row.GetComponent<Button>()?.Clicked.Add(item.openInfo);
            pooledPlayerItems.Add(row);
        }
    }

    /// <summary>The first free row, now active; null when every row is in use.</summary>
    public SceneObject? GetPooledPlayerItem()
    {
        foreach (var row in pooledPlayerItems)
        {
            if (!row.IsAlive || row.ActiveInHierarchy) continue;
            // A row of a hidden list is not active in the hierarchy either: a row already given out is not free.
            if (playerItemsDict.ContainsValue(row)) continue;
            row.SetActive(true);
            return row;
        }
        return null;
    }

    private bool Paused => Hub?.pauseMenu is { IsPaused: true };

    public override void OnPlayerEntered(Player player)
    {
        if (Paused) StartRoutine(AddPlayerItem(player, EnterDelay));
    }

    public override void OnPlayerLeft(Player player)
    {
        if (Paused) RemovePlayerItem(player.ActorNumber);
    }

    /// <summary>Rebuilds the list: rows of players gone are freed, then each player without a row gets one, in the room's order.</summary>
    public IEnumerator InitializePlayerList()
    {
        if (!MultiplayerOrNot.MultiplayerOr || Velmora.Rooms.Rooms.CurrentRoom is not { } room) yield break;
        var present = room.Players.Keys.ToHashSet();
        foreach (var actor in playerItemsDict.Keys.Where(a => !present.Contains(a)).ToList()) RemovePlayerItem(actor);
        foreach (var player in room.Players.Values.ToList())
        {
            if (playerItemsDict.ContainsKey(player.ActorNumber)) continue;
            var add = StartRoutine(AddPlayerItem(player, 0f));
            yield return add;
        }
    }

    /// <summary>Adds a player's row after the wait, unless the player has one by then or has left meanwhile.</summary>
    public IEnumerator AddPlayerItem(Player player, float timeToWait)
    {
        if (timeToWait > 0f) yield return Wait.Seconds(timeToWait);
        if (playerItemsDict.ContainsKey(player.ActorNumber)) yield break;
        // A player who left during the wait would otherwise keep a row until the next rebuild.
        if (!player.IsInRoom) yield break;
        var row = GetPooledPlayerItem();
        if (row == null) yield break;
        row.GetComponent<PlayerItem>()?.RefreshData(player);
        playerItemsDict[player.ActorNumber] = row;
        yield return Wait.Until(() => !row.IsAlive || row.ActiveInHierarchy);
    }

    /// <summary>Frees a player's row; nothing when the player has none.</summary>
    public void RemovePlayerItem(int actorNumber)
    {
        if (!playerItemsDict.Remove(actorNumber, out var row)) return;
        if (row.IsAlive) row.SetActive(false);
    }

    /// <summary>The row template: a button with the player's label (each row made from it wires its own button).</summary>
    public static SceneObject BuildRowTemplate(Transform parent)
    {
        var row = UiFactory.Button(parent, "", null, "PlayerItem").Object;
        row.GetComponent<UiRect>()!.SizeDelta = new System.Numerics.Vector2(360f, 44f);
        var item = row.AddComponent<PlayerItem>();
        item.PlayerNameText = row.GetComponentInChildren<Label>(includeInactive: true);
        row.SetActive(false);
        return row;
    }
}
