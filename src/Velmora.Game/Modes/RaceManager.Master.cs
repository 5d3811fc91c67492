using System.Collections;
using Velmora.Engine;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Modes;

public enum RaceOperationType
{
    Add = 0,
    Remove = 1,
}

/// <summary>A join or leave request as the master queues it.</summary>
public sealed record PlayerRaceOperation(string ActorNumber, int RaceId, int SenderId, RaceOperationType OperationType);

/// <summary>A ready or not-ready request as the master queues it.</summary>
public sealed record PlayerReadyStateOperation(string ActorNumber, int RaceId, bool IsReady);

// The master's side: it alone writes the player and ready lists, one request at a time, and each list or
// state write only lands on the values it was computed from. Requests in flight can overlap (a removal's
// echo frees the lock early, ready writes never wait), so a write refused because another landed first is
// worked out again on the new values rather than dropping the other's racer.
public sealed partial class RaceManager
{
    /// <summary>Room time past the start after which the master takes a race for abandoned.</summary>
    public const double StartedRaceLifetime = 40;
    /// <summary>The pre-start deadline, armed when a second racer joins.</summary>
    public const double PreStartWait = 25;
    public const float DeadlineCheckInterval = 10f;
    /// <summary>A waiting race whose pre-start deadline lies this far back is started by the master.</summary>
    public const double StuckPreStartGrace = 5;

    public readonly Queue<PlayerRaceOperation> pendingRaceOperations = new();
    public int activeRaceOperationCount;
    public readonly Queue<PlayerReadyStateOperation> pendingReadyStateOperations = new();
    public int activeRaceReadyOperationCount;

    private Routine? _deadline;

    /// <summary>A checked write on its way to the server, with what to do when it lands or is refused.</summary>
    private sealed record CheckedWrite(string[] Keys, Action? Applied, Action Refused, Action? Abandoned);

    private readonly List<CheckedWrite> _inFlight = new();

    // ---------------------------------------------------------------- requests in

    private void QueueRaceRequest(RoomEvent e, RaceOperationType type)
    {
        if (!Client.IsMasterClient) return;
        if (e.Content is not object?[] { Length: >= 2 } values || values[0] is not string actor || values[1] is not int raceId)
        {
            Log.Warning($"Ignored a malformed race request (event {e.Code}) from player {e.Sender}.");
            return;
        }
        if (!ActsForItself(e, actor)) return;
        AddRaceOperationToQueue(actor, raceId, e.Sender, type);
    }

    private void QueueReadyRequest(RoomEvent e)
    {
        if (!Client.IsMasterClient) return;
        if (e.Content is not object?[] { Length: >= 3 } values || values[0] is not string actor || values[1] is not int raceId || values[2] is not bool ready)
        {
            Log.Warning($"Ignored a malformed ready request from player {e.Sender}.");
            return;
        }
        if (!ActsForItself(e, actor)) return;
        if (!IsRaceId(raceId))
        {
            Log.Warning($"Ignored a ready request from player {e.Sender} for race {raceId}, which this world does not have.");
            return;
        }
        AddReadyStateChangeToQueue(actor, raceId, ready);
    }

    /// <summary>Each player joins, leaves and readies only itself: the actor named must be the stamped sender.</summary>
    private static bool ActsForItself(RoomEvent e, string actor)
    {
        if (actor == e.Sender.ToString(System.Globalization.CultureInfo.InvariantCulture)) return true;
        Log.Warning($"Ignored a race request (event {e.Code}) from player {e.Sender} that names player {actor}.");
        return false;
    }

    // ---------------------------------------------------------------- join and leave queue

    public void AddRaceOperationToQueue(string actorNumber, int raceId, int senderId, RaceOperationType operationType)
    {
        pendingRaceOperations.Enqueue(new PlayerRaceOperation(actorNumber, raceId, senderId, operationType));
        AttemptToProcessNextRaceOperation();
    }

    public void AttemptToProcessNextRaceOperation()
    {
        if (activeRaceOperationCount != 0 || pendingRaceOperations.Count == 0) return;
        activeRaceOperationCount = 1;
        var op = pendingRaceOperations.Dequeue();
        if (op.OperationType == RaceOperationType.Remove) HandlePlayerRemoveRace(op.ActorNumber, op.RaceId, op.SenderId);
        else HandlePlayerAddRace(op.ActorNumber, op.RaceId, op.SenderId);
    }

    private void ReleaseRaceLock()
    {
        if (activeRaceOperationCount > 0) activeRaceOperationCount--;
        AttemptToProcessNextRaceOperation();
    }

    public void HandlePlayerAddRace(string actor, int raceId, int sender)
    {
        // A race id the world lacks has no state to read: refused as if started, so the queue moves on.
        if (!IsRaceId(raceId))
        {
            RaiseJoinRaceFailEvent(JoinRaceFailReason.RaceAlreadyStarted, sender);
            return;
        }
        var stateKey = GetRaceStateKey(raceId);
        var playersKey = GetRacePlayersKey(raceId);
        var stateRead = Prop(stateKey);
        var state = stateRead as string ?? "";
        if (state is PRESTART or STARTED)
        {
            RaiseJoinRaceFailEvent(JoinRaceFailReason.RaceAlreadyStarted, sender);
            return;
        }
        var playersRead = Prop(playersKey);
        var list = SplitList(playersRead);
        if (list.Count >= allRaceDatas[raceId].playerLimit)
        {
            RaiseJoinRaceFailEvent(JoinRaceFailReason.RoomFull, sender);
            return;
        }
        if (list.Contains(actor))
        {
            RaiseJoinRaceFailEvent(JoinRaceFailReason.ConnectionError, sender);
            return;
        }
        list.Add(actor);
        var write = new Dictionary<string, object?> { [playersKey] = string.Join(",", list) };
        if (state == IDLE) write[stateKey] = WAITING;
        // The lock stays taken until the player list comes back.
        WriteChecked(write, new Dictionary<string, object?> { [playersKey] = playersRead, [stateKey] = stateRead },
            applied: () => RaiseTo(JOIN_RACE_SUCCESS_EVENT, null, sender),
            refused: () => HandlePlayerAddRace(actor, raceId, sender),
            abandoned: () => RaiseJoinRaceFailEvent(JoinRaceFailReason.ConnectionError, sender));
    }

    public void RaiseJoinRaceFailEvent(JoinRaceFailReason reason, int senderId)
    {
        RaiseTo(JOIN_RACE_FAIL_EVENT, (byte)reason, senderId);
        ReleaseRaceLock();
    }

    public void HandlePlayerRemoveRace(string actor, int raceId, int sender)
    {
        RemoveRacer(actor, raceId, sender);
        ReleaseRaceLock();
    }

    private void RemoveRacer(string actor, int raceId, int sender)
    {
        var playersKey = GetRacePlayersKey(raceId);
        var playersRead = Prop(playersKey);
        var list = SplitList(playersRead);
        if (!list.Remove(actor))
        {
            RaiseTo(LEAVE_RACE_FAIL_EVENT, null, sender);
            return;
        }
        var write = new Dictionary<string, object?> { [playersKey] = string.Join(",", list) };
        var finishKey = GenerateFinishTimePrefix(raceId) + actor;
        if (Prop(finishKey) != null) write[finishKey] = null;
        var empty = list.Count == 0;
        WriteChecked(write, new Dictionary<string, object?> { [playersKey] = playersRead },
            applied: () =>
            {
                if (SplitList(Prop(GetRaceReadyPlayersKey(raceId))).Contains(actor)) AddReadyStateChangeToQueue(actor, raceId, false);
                RaiseTo(LEAVE_RACE_SUCCESS_EVENT, null, sender);
                if (empty) ResetEmptyRace(raceId);
            },
            refused: () => RemoveRacer(actor, raceId, sender),
            abandoned: () => RaiseTo(LEAVE_RACE_FAIL_EVENT, null, sender));
    }

    // ---------------------------------------------------------------- ready queue

    public void AddReadyStateChangeToQueue(string actorNumber, int raceId, bool isReady)
    {
        pendingReadyStateOperations.Enqueue(new PlayerReadyStateOperation(actorNumber, raceId, isReady));
        AttemptToProcessNextRaceReadyOperation();
    }

    public void AttemptToProcessNextRaceReadyOperation()
    {
        if (activeRaceReadyOperationCount != 0 || pendingReadyStateOperations.Count == 0) return;
        activeRaceReadyOperationCount = 1;
        var op = pendingReadyStateOperations.Dequeue();
        TogglePlayerReadyState(op.ActorNumber, op.RaceId, op.IsReady);
    }

    public void TogglePlayerReadyState(string actor, int raceId, bool isReady)
    {
        ApplyReadyState(actor, raceId, isReady);
        // Ready writes never wait for their echo.
        if (activeRaceReadyOperationCount > 0) activeRaceReadyOperationCount--;
        AttemptToProcessNextRaceReadyOperation();
    }

    private void ApplyReadyState(string actor, int raceId, bool isReady)
    {
        var readyKey = GetRaceReadyPlayersKey(raceId);
        var readRead = Prop(readyKey);
        var list = SplitList(readRead);
        if (list.Contains(actor) == isReady) return;
        if (isReady) list.Add(actor);
        else list.Remove(actor);
        WriteChecked(new Dictionary<string, object?> { [readyKey] = string.Join(",", list) },
            new Dictionary<string, object?> { [readyKey] = readRead },
            applied: null,
            refused: () => ApplyReadyState(actor, raceId, isReady),
            abandoned: null);
    }

    // ---------------------------------------------------------------- what the master sees change

    private void ApplyMasterRules(string key, object? value)
    {
        if (key.EndsWith("_rp", StringComparison.Ordinal))
        {
            if (TryRaceId(key, 3, out var raceId) && StateOf(raceId) == WAITING) CheckAllPlayersReady(raceId);
        }
        else if (key.EndsWith("_p", StringComparison.Ordinal))
        {
            var list = SplitList(value);
            if (activeRaceOperationCount > 0)
            {
                activeRaceOperationCount--;
                AttemptToProcessNextRaceOperation();
            }
            if (TryRaceId(key, 2, out var raceId) && StateOf(raceId) == WAITING)
            {
                var preStartKey = GetRacePreStartTimeKey(raceId);
                if (list.Count >= 2)
                {
                    var deadline = AsDouble(Prop(preStartKey));
                    if (double.IsNaN(deadline) || double.IsPositiveInfinity(deadline))
                        Client.SetRoomProperties(new Dictionary<string, object?> { [preStartKey] = RoomTime + PreStartWait });
                }
                else
                {
                    Client.SetRoomProperties(new Dictionary<string, object?> { [preStartKey] = double.PositiveInfinity });
                    if (list.Count == 0) ResetEmptyRace(raceId);
                }
            }
        }

        if (value == null || value is "") return;
        foreach (var race in allRaceDatas)
        {
            if (race.raceType != 0) continue;
            var prefix = GenerateFinishTimePrefix(race.raceId);
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var racers = SplitList(Prop(GetRacePlayersKey(race.raceId)));
            // Only a racer's own finish counts: another player's forged time must not end the race.
            var finished = racers.Count(a => Prop(prefix + a) != null && IsOwnResult(prefix + a));
            if (finished == racers.Count) StartRoutine(ResetRace(race.raceId, 3), nameof(ResetRace));
        }
    }

    private bool TryRaceId(string key, int suffixLength, out int raceId) =>
        int.TryParse(key.AsSpan(0, key.Length - suffixLength), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out raceId) && IsRaceId(raceId);

    public void CheckAllPlayersReady(int raceId)
    {
        var readyRead = Prop(GetRaceReadyPlayersKey(raceId));
        var playersRead = Prop(GetRacePlayersKey(raceId));
        var ready = SplitList(readyRead).Count;
        if (ready != SplitList(playersRead).Count || ready < 2) return;
        StartPreStart(raceId, new Dictionary<string, object?>
        {
            [GetRaceReadyPlayersKey(raceId)] = readyRead,
            [GetRacePlayersKey(raceId)] = playersRead,
        }, () => { if (Client.IsMasterClient && StateOf(raceId) == WAITING) CheckAllPlayersReady(raceId); });
    }

    /// <summary>Fixes the start: the race leaves "W" only from "W", and only once.</summary>
    public void StartPreStart(int raceId) => StartPreStart(raceId, null, null);

    private void StartPreStart(int raceId, Dictionary<string, object?>? alsoExpected, Action? onRefused)
    {
        var stateKey = GetRaceStateKey(raceId);
        var expected = alsoExpected ?? new Dictionary<string, object?>();
        expected[stateKey] = WAITING;
        WriteChecked(new Dictionary<string, object?>
        {
            [stateKey] = PRESTART,
            [GetRacePreStartTimeKey(raceId)] = double.PositiveInfinity,
            [GetRaceStartTimeKey(raceId)] = RoomTime + allRaceDatas[raceId].startDelay,
            [GetRaceReadyPlayersKey(raceId)] = "",
        }, expected, applied: null, refused: onRefused ?? (() => { }), abandoned: null);
        if (raceId == currentRaceId) racePreStartTime = double.PositiveInfinity;
    }

    /// <summary>Puts a race back to idle after <paramref name="delay"/> seconds, dropping every racer's results.</summary>
    public IEnumerator ResetRace(int raceId, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        Client.SetRoomProperties(ResetWrite(raceId));
        yield return null;
    }

    private Dictionary<string, object?> ResetWrite(int raceId)
    {
        var write = new Dictionary<string, object?>();
        var prefixes = new[] { GenerateFinishTimePrefix(raceId), GenerateAccelTimePrefix(raceId), GenerateMaxSpeedPrefix(raceId) };
        if (RoomProps is { } props)
            foreach (var key in props.Keys)
                if (prefixes.Any(p => key.StartsWith(p, StringComparison.Ordinal))) write[key] = null;
        write[GetRaceStateKey(raceId)] = IDLE;
        write[GetRacePlayersKey(raceId)] = "";
        write[GetRaceReadyPlayersKey(raceId)] = "";
        write[GetRaceStartTimeKey(raceId)] = double.PositiveInfinity;
        write[GetRacePreStartTimeKey(raceId)] = double.PositiveInfinity;
        return write;
    }

    /// <summary>
    /// Resets a race that has just emptied, unless a racer joined in the meantime: a join written after the
    /// race emptied must not be wiped by a reset that was decided before it.
    /// </summary>
    private void ResetEmptyRace(int raceId)
    {
        var write = ResetWrite(raceId);
        WriteChecked(write, new Dictionary<string, object?> { [GetRacePlayersKey(raceId)] = "" }, applied: null, refused: () => { }, abandoned: null);
    }

    private void StartDeadlineCheck()
    {
        if (_deadline is { IsRunning: true }) return;
        _deadline = StartRoutine(CheckRaceDeadlineCoroutine(), nameof(CheckRaceDeadlineCoroutine));
    }

    /// <summary>While this client is master: resets every race whose start lies more than 40 s back.</summary>
    public IEnumerator CheckRaceDeadlineCoroutine()
    {
        while (Client.IsMasterClient && Client.InRoom)
        {
            foreach (var race in allRaceDatas)
            {
                // The racer that should fix the start may be gone: the master does it instead.
                var deadline = AsDouble(Prop(GetRacePreStartTimeKey(race.raceId)));
                if (StateOf(race.raceId) == WAITING && double.IsFinite(deadline) && RoomTime - deadline > StuckPreStartGrace
                    && SplitList(Prop(GetRacePlayersKey(race.raceId))).Count >= 2)
                    StartPreStart(race.raceId);
                var start = AsDouble(Prop(GetRaceStartTimeKey(race.raceId)));
                if (double.IsNaN(start) || double.IsPositiveInfinity(start)) continue;
                // A timed race runs its whole time before the abandon clock starts.
                var lifetime = StartedRaceLifetime + (race.isTimeBasedRace ? race.timeSpan + 3 : 0);
                if (RoomTime - start > lifetime) StartRoutine(ResetRace(race.raceId, 0), nameof(ResetRace));
            }
            yield return Wait.Seconds(DeadlineCheckInterval);
        }
        _deadline = null;
    }

    // ---------------------------------------------------------------- writing

    private void RaiseTo(byte code, object? content, int actor)
    {
        // Actor -1 stands for a removal the master made itself: there is nobody to answer.
        if (actor <= 0) return;
        Client.RaiseEvent(code, content, new RaiseEventOptions { Receivers = EventReceivers.Targets, TargetActors = new[] { actor } });
    }

    /// <summary>
    /// Writes <paramref name="write"/> only if every key of <paramref name="expected"/> still holds the value
    /// read (null: absent). A refusal for a mismatch re-runs <paramref name="refused"/> on the values that won;
    /// any other refusal runs <paramref name="abandoned"/>.
    /// </summary>
    private void WriteChecked(Dictionary<string, object?> write, Dictionary<string, object?> expected, Action? applied, Action refused, Action? abandoned)
    {
        if (!Client.SetRoomProperties(write, expected))
        {
            abandoned?.Invoke();
            return;
        }
        _inFlight.Add(new CheckedWrite(write.Keys.ToArray(), applied, refused, abandoned));
    }

    private int FindInFlight(IEnumerable<string> keys)
    {
        var set = keys.ToHashSet();
        return _inFlight.FindIndex(w => w.Keys.Length == set.Count && w.Keys.All(set.Contains));
    }

    private void ConfirmWrite(IReadOnlyDictionary<string, object?> changed)
    {
        var i = FindInFlight(changed.Keys);
        if (i < 0) return;
        var w = _inFlight[i];
        _inFlight.RemoveAt(i);
        w.Applied?.Invoke();
    }

    private void OnPropertiesRefused(IReadOnlyList<string> keys, short code)
    {
        var i = FindInFlight(keys);
        if (i < 0) return;
        var w = _inFlight[i];
        _inFlight.RemoveAt(i);
        if (code == (short)RoomErrorCode.PropertiesMismatch) w.Refused();
        else
        {
            Log.Warning($"The rooms server refused a race write ({string.Join(", ", keys)}) with code {code}.");
            w.Abandoned?.Invoke();
        }
    }
}
