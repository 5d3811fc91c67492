using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Modes;

/// <summary>Why the master refused a join request (sent as one byte).</summary>
public enum JoinRaceFailReason : byte
{
    RoomFull = 0,
    ConnectionError = 1,
    RaceAlreadyStarted = 2,
}

/// <summary>
/// The drag and drift races of an online room. Every client runs one; all shared state of a race lives in
/// room properties keyed by the race id, requests travel to the master as raised events, and the master
/// alone writes the player and ready lists. The manager talks to the rooms client it is bound to (the
/// game's, behind the facade, unless a test binds another), so several can run side by side.
/// </summary>
public sealed partial class RaceManager : Component, IRaceProgress, IRoomsCallbacks
{
    public const string IDLE = "I";
    public const string WAITING = "W";
    public const string PRESTART = "P";
    public const string STARTED = "S";

    public const byte JOIN_RACE_EVENT = 132;
    public const byte JOIN_RACE_SUCCESS_EVENT = 133;
    public const byte JOIN_RACE_FAIL_EVENT = 134;
    public const byte LEAVE_RACE_EVENT = 135;
    public const byte LEAVE_RACE_SUCCESS_EVENT = 136;
    public const byte LEAVE_RACE_FAIL_EVENT = 137;
    public const byte TOGGLE_READY_EVENT = 138;
    /// <summary>The live drift score of race n travels with code 27 + n.</summary>
    public const byte DRIFT_SCORE_EVENT = 27;

    /// <summary>The player property that tells invitations this player is already racing.</summary>
    public const string IsInRaceKey = "isInRace";

    /// <summary>The most zones a world may hold: start-time keys are found by containment and drift codes must stay below 57.</summary>
    public const int MaxRaceZones = 10;

    private static readonly Dictionary<RoomsClient, RaceManager> ByClient = new();
    [ThreadStatic] private static RoomsClient? _bindNext;

    static RaceManager() => Runtime.Resetting += () =>
    {
        _instance = null;
        ByClient.Clear();
        _bindNext = null;
    };

    /// <summary>The scene's manager (the first one created).</summary>
    public static RaceManager? _instance { get; private set; }

    /// <summary>Adds a manager to the object bound to the given client instead of the facade's.</summary>
    public static RaceManager AddTo(SceneObject host, RoomsClient client)
    {
        _bindNext = client;
        try { return host.AddComponent<RaceManager>(); }
        finally { _bindNext = null; }
    }

    /// <summary>The rooms client this manager reads and writes through.</summary>
    public RoomsClient Client { get; private set; } = null!;

    public List<RaceData> allRaceDatas = new();
    public RaceData? currentRaceData;
    public int currentRaceId = -1;
    public int currentRaceType;
    public string raceState = IDLE;
    public double raceStartTime = double.PositiveInfinity;
    public double racePreStartTime = double.PositiveInfinity;
    public double obscuredRaceStartTime;
    public double finishTime;
    public int racePlayersCount;
    public bool joinedRace { get; set; }
    public bool raceStarted { get; set; }
    public bool tryingToJoin;
    public bool tryingToLeave;
    public bool waitForRaceResults;
    public bool insideRaceZone;
    public bool racePreStartCountdownStarted;
    public bool raceStartCountdownStarted;
    public bool hasResultShown;
    public int currentDriftScore;
    /// <summary>The latest live drift score of each racer, by actor number; names are only looked up to show.</summary>
    public Dictionary<int, int> driftScores = new();
    /// <summary>The drag race's start line heading, held by the car while it rolls up and races.</summary>
    public Quaternion carStartRotation { get; set; } = Quaternion.Identity;
    public bool hasLeftDriftAreaWhileDrifting;
    public int inviteRaceId = -1;
    public bool acceptedInvite;
    /// <summary>Where an accepted invitation brings the car, by race id: inside the zone, 3.4 m above the road.</summary>
    public List<Transform?> inviteTeleportPositions = new();
    /// <summary>How far below an entry point the invited car is put down (onto the road).</summary>
    public const float InviteTeleportDrop = 3.4f;
    public float toggleReadyThrottleDelay = 0.5f;
    public bool isWaitingForToggleReady;
    public bool desiredToggleReadyState;
    public bool isReady;
    public List<CarNetworking> syncModeChangedCars = new();
    public Transform? raceStartTransform;
    /// <summary>The markers of the race zones; the zones' triggers sit under it, so hiding it closes them.</summary>
    public SceneObject? raceHolograms;
    public GameReferences? gameReferences;

    /// <summary>The kind of the local player's race: 0 drag, 1 drift.</summary>
    public int raceType { get => currentRaceType; set => currentRaceType = value; }

    private bool _bound;

    /// <summary>True while the local player's drift race is under way.</summary>
    public bool IsDriftRaceOn() => raceStarted && currentRaceType == 1;

    /// <summary>Room time: the rooms service's clock shared by every player of the room, in seconds.</summary>
    public double RoomTime => Client.ServerTime;

    private IReadOnlyDictionary<string, object?>? RoomProps => Client.CurrentRoom?.CustomProperties;

    protected override void OnCreate()
    {
        Client = _bindNext ?? Velmora.Rooms.Rooms.Client;
        // One manager per client: a later copy leaves the first in charge.
        if (ByClient.TryGetValue(Client, out var first) && first.IsAlive)
        {
            Destroy(this);
            return;
        }
        ByClient[Client] = this;
        _bound = true;
        if (_instance == null || !_instance.IsAlive) _instance = this;
        currentRaceId = -1;
        raceStartTransform = new SceneObject("HelperObject").Transform;
    }

    protected override void OnStart()
    {
        if (!_bound) return;
        // Races are a room's affair: single-player shows no zones and runs no race code.
        raceHolograms?.SetActive(MultiplayerOrNot.MultiplayerOr);
        if (!MultiplayerOrNot.MultiplayerOr) Enabled = false;
    }

    protected override void OnEnable()
    {
        if (!_bound) return;
        Client.AddCallbackTarget(this);
        Client.PropertiesRefused += OnPropertiesRefused;
    }

    protected override void OnDisable()
    {
        if (!_bound) return;
        Client.RemoveCallbackTarget(this);
        Client.PropertiesRefused -= OnPropertiesRefused;
    }

    protected override void OnDestroy()
    {
        if (!_bound) return;
        if (ByClient.TryGetValue(Client, out var m) && m == this) ByClient.Remove(Client);
        if (_instance == this) _instance = null;
        if (raceStartTransform != null) Destroy(raceStartTransform.Object);
    }

    protected override void OnFrame()
    {
        UpdateCountdownDisplay();
        CheckGameTime();
    }

    // ---------------------------------------------------------------- keys

    public static string GetRaceStateKey(int raceId) => raceId.ToString(CultureInfoInvariant) + "_s";
    public static string GetRacePlayersKey(int raceId) => raceId.ToString(CultureInfoInvariant) + "_p";
    public static string GetRaceReadyPlayersKey(int raceId) => raceId.ToString(CultureInfoInvariant) + "_rp";
    public static string GetRacePreStartTimeKey(int raceId) => raceId.ToString(CultureInfoInvariant) + "_pst";
    public static string GetRaceStartTimeKey(int raceId) => raceId.ToString(CultureInfoInvariant) + "_st";
    public static string GenerateFinishTimePrefix(int raceId) => raceId.ToString(CultureInfoInvariant) + "_ft_";
    public static string GenerateAccelTimePrefix(int raceId) => raceId.ToString(CultureInfoInvariant) + "_at_";
    public static string GenerateMaxSpeedPrefix(int raceId) => raceId.ToString(CultureInfoInvariant) + "_ms_";

    private static readonly System.Globalization.CultureInfo CultureInfoInvariant = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>A list value split on "," with empty entries dropped; a missing or non-text value is empty.</summary>
    public static List<string> SplitList(object? value) =>
        value is string s ? s.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList() : new List<string>();

    private object? Prop(string key) => RoomProps is { } p && p.TryGetValue(key, out var v) ? v : null;

    private string StateOf(int raceId) => Prop(GetRaceStateKey(raceId)) as string ?? "";

    private static double AsDouble(object? value) => value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        _ => double.NaN,
    };

    private bool IsRaceId(int raceId) => raceId >= 0 && raceId < allRaceDatas.Count;

    // ---------------------------------------------------------------- room lifecycle

    public void OnJoinedRoom()
    {
        Client.SetPlayerProperties(Client.LocalPlayer, new Dictionary<string, object?> { [IsInRaceKey] = false });
    }

    public void OnCreatedRoom()
    {
        foreach (var race in allRaceDatas)
        {
            Client.SetRoomProperties(new Dictionary<string, object?>
            {
                [GetRaceStateKey(race.raceId)] = IDLE,
                [GetRacePlayersKey(race.raceId)] = "",
                [GetRaceReadyPlayersKey(race.raceId)] = "",
            });
        }
        StartDeadlineCheck();
    }

    public void OnMasterClientSwitched(Player newMaster)
    {
        if (!newMaster.IsLocal) return;
        // Requests queued on the old master stay there: the new master starts afresh.
        pendingRaceOperations.Clear();
        pendingReadyStateOperations.Clear();
        activeRaceOperationCount = 0;
        activeRaceReadyOperationCount = 0;
        _inFlight.Clear();
        StartDeadlineCheck();
    }

    public void OnPlayerEntered(Player player) => OnPlayerEnteredLobby(player);

    public void OnPlayerLeft(Player player)
    {
        OnPlayerLeftLobby(player);
        if (!Client.IsMasterClient) return;
        var actor = player.ActorNumber.ToString(CultureInfoInvariant);
        foreach (var race in allRaceDatas)
            if (SplitList(Prop(GetRacePlayersKey(race.raceId))).Contains(actor))
                AddRaceOperationToQueue(actor, race.raceId, -1, RaceOperationType.Remove);
    }

    public void OnLeftRoom()
    {
        _inFlight.Clear();
        if (_deadline != null) StopRoutine(_deadline);
        _deadline = null;
    }

    // ---------------------------------------------------------------- dispatch

    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        if (Client.PropertiesWriter == Client.LocalPlayer.ActorNumber) ConfirmWrite(changed);
        NoteResultWriters(changed, Client.PropertiesWriter);
        if (Client.IsMasterClient)
            foreach (var (key, value) in changed) ApplyMasterRules(key, value);
        if (waitForRaceResults) ApplyRacerRules(changed);
        if (insideRaceZone)
        {
            var n = currentRaceId;
            if (changed.ContainsKey(GetRaceStateKey(n)) || changed.ContainsKey(GetRacePlayersKey(n))) RefreshRaceZonePanel();
        }
    }

    private void ApplyRacerRules(IReadOnlyDictionary<string, object?> changed)
    {
        var n = currentRaceId;
        var players = GetRacePlayersKey(n);
        var ready = GetRaceReadyPlayersKey(n);
        var start = GetRaceStartTimeKey(n);
        var preStart = GetRacePreStartTimeKey(n);
        var state = GetRaceStateKey(n);
        var finish = GenerateFinishTimePrefix(n);
        foreach (var (key, value) in changed)
        {
            if (key == players) { if (UpdateRaceList(value as string ?? "")) StartRoutine(RefreshPlayerRects(), nameof(RefreshPlayerRects)); }
            else if (key == ready) { if (raceState == WAITING) UpdateLobbyReadyMarks(SplitList(value)); }
            else if (key.Contains(start, StringComparison.Ordinal)) raceStartTime = AsDouble(value);
            else if (key.Contains(preStart, StringComparison.Ordinal)) racePreStartTime = AsDouble(value);
            else if (key == state && value is string s)
            {
                raceState = s;
                if (s == PRESTART) OnRaceStatePrestart();
                else if (s == IDLE) OnRaceStateIdle();
            }
            if (currentRaceType == 0 && key.StartsWith(finish, StringComparison.Ordinal) && value is double ft && ft > 0 && IsOwnResult(key))
                StartRoutine(RetrieveDragRaceResults(2f), nameof(RetrieveDragRaceResults));
        }
    }

    public void OnEvent(RoomEvent e)
    {
        switch (e.Code)
        {
            case JOIN_RACE_EVENT: QueueRaceRequest(e, RaceOperationType.Add); break;
            case LEAVE_RACE_EVENT: QueueRaceRequest(e, RaceOperationType.Remove); break;
            case TOGGLE_READY_EVENT: QueueReadyRequest(e); break;
            case JOIN_RACE_SUCCESS_EVENT when FromMaster(e): OnJoinAnswer(null); break;
            case JOIN_RACE_FAIL_EVENT when FromMaster(e):
                // An unreadable reason falls to the toast of an unknown one.
                OnJoinAnswer(e.Content is byte reason ? (JoinRaceFailReason)reason : (JoinRaceFailReason)byte.MaxValue);
                break;
            case LEAVE_RACE_SUCCESS_EVENT when FromMaster(e): StartRoutine(OnLeaveRaceSuccess(), nameof(OnLeaveRaceSuccess)); break;
            case LEAVE_RACE_FAIL_EVENT when FromMaster(e): StartRoutine(OnLeaveRaceFail(), nameof(OnLeaveRaceFail)); break;
        }
        if (joinedRace && raceStarted && currentRaceId >= 0 && e.Code == unchecked((byte)(DRIFT_SCORE_EVENT + currentRaceId))
            && e.Content is object?[] { Length: >= 2 } score && score[1] is int points)
            OnDriftScoreReceived(e.Sender, points);
    }

    /// <summary>Race answers count only from the room's current master: anyone else could fake an acceptance.</summary>
    private bool FromMaster(RoomEvent e)
    {
        if (Client.CurrentRoom is { } room && e.Sender == room.MasterClientId && e.Sender != 0) return true;
        Log.Warning($"Ignored a race answer (event {e.Code}) from player {e.Sender}, who is not the master client.");
        return false;
    }

    // ---------------------------------------------------------------- rewards

    private static readonly Random RewardRandom = new();

    /// <summary>Draws the reward's random offset for a payout; tests put a fixed one in its place.</summary>
    internal Func<int>? RewardRoll;

    /// <summary>
    /// A racer's reward in the premium currency: seven per racer (give or take one when randomised), less
    /// for each place behind the winner.
    /// </summary>
    public static int CalculateReward(int numberOfPlayers, int position, bool useRandomization) =>
        CalculateReward(numberOfPlayers, position, useRandomization ? RewardRandom.Next(-1, 2) : 1);

    /// <summary>The reward with a given random offset <paramref name="r"/> (-1 to 1).</summary>
    public static int CalculateReward(int numberOfPlayers, int position, int r)
    {
        var divisor = position == 1 ? 1f : MathF.Pow(position, 1.2f);
        return (int)MathF.Round(numberOfPlayers * (7f + r) / divisor, MidpointRounding.ToEven);
    }
}
