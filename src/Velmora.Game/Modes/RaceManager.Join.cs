using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Modes;

// The racer's side around a race: the zone panels, the join request with its refusals and time-out, the
// ready button, leaving (with a penalty once the race runs) and closing the local race.
public sealed partial class RaceManager
{
    /// <summary>Above this round trip (ms) the join button refuses: the start would not be fair.</summary>
    public const int MaxJoinPing = 300;
    public const float JoinTimeout = 10f;
    public const float LeaveTimeout = 10f;
    /// <summary>Premium currency taken for leaving a race that runs.</summary>
    public const int LeavePenalty = 12;
    public const string WinningStreakKey = "WinningStreak";
    /// <summary>Collision request of a race on the own car (no collisions with other cars while racing).</summary>
    public const int RaceColliderRequester = 3;

    public static readonly Color ReadyColor = Color.FromRgba32(0xE1CC00FF);
    public static readonly Color NotReadyColor = Color.FromRgba32(0x73C300FF);

    public SceneObject? raceZoneEntrancePanel;
    public SceneObject? raceZonePanel;
    public SceneObject? raceZoneFinishPanel;
    public SceneObject? nonRaceButtons;
    public SceneObject? raceExitButton;
    public List<Label> raceZoneTitlesText = new();
    public Label? raceZoneExplanationText;
    public Label? raceZoneJoinOrCreateButtonText;
    public Label? raceZoneWaitingPlayerText;
    public Image? readyButtonImage;
    public Label? readyButtonText;
    public SceneObject? raceZoneCountdownClosePanel;
    public Label? raceZoneTimeLeftCountdownText;
    public Label? raceZoneTimeLeftText;
    public Routine? joinRaceTimeoutCoroutine;
    /// <summary>The running start countdown (the race start fills it).</summary>
    public Routine? countDownCoroutine;

    /// <summary>Where the local player's last join request stands.</summary>
    public enum JoinRequestState
    {
        None,
        Pending,
        /// <summary>No answer came in time; a late acceptance still counts.</summary>
        TimedOut,
        /// <summary>Left before the answer came; a late acceptance is undone with a leave.</summary>
        Withdrawn,
    }

    public JoinRequestState joinRequest { get; private set; }
    private int _joinRaceId = -1;
    private Routine? _leaveTimeout;

    /// <summary>Reads the rooms client's round trip; tests put a figure in its place.</summary>
    internal Func<int>? PingReader;

    /// <summary>The rooms client's measured round trip to the server, ms.</summary>
    public int CurrentPing => PingReader?.Invoke() ?? Client.Ping;

    /// <summary>The last toast this manager showed, for the panels' tests.</summary>
    internal string? lastToast;

    internal void Toast(string text, int type)
    {
        lastToast = text;
        ShowToast.showSpecialToastOnUiThread(text, type, 1);
    }

    private string LocalActor => Client.LocalPlayer.ActorNumber.ToString(CultureInfoInvariant);

    /// <summary>The local player's nickname in the room.</summary>
    public string LocalNickName => Client.LocalPlayer.NickName;

    private bool ResultPanelShowing => raceZoneFinishPanel.IsAlive() && raceZoneFinishPanel!.ActiveSelf;

    /// <summary>Takes over the panels built by <see cref="RacePanels.BuildPanel"/>; their buttons act on this manager.</summary>
    public void UsePanels(RacePanels panels)
    {
        panels.races = this;
        raceZoneEntrancePanel = panels.raceZoneEntrancePanel;
        raceZonePanel = panels.raceZonePanel;
        raceExitButton = panels.raceExitButton;
        raceZoneTitlesText = panels.raceZoneTitlesText;
        raceZoneExplanationText = panels.raceZoneExplanationText;
        raceZoneJoinOrCreateButtonText = panels.raceZoneJoinOrCreateButtonText;
        raceZoneWaitingPlayerText = panels.raceZoneWaitingPlayerText;
        readyButtonImage = panels.readyButtonImage;
        readyButtonText = panels.readyButtonText;
        raceZoneCountdownClosePanel = panels.raceZoneCountdownClosePanel;
        raceZoneTimeLeftCountdownText = panels.raceZoneTimeLeftCountdownText;
        raceZoneTimeLeftText = panels.raceZoneTimeLeftText;
        playerEntryPrefab = panels.playerEntryPrefab;
        inRacePlayerListContent = panels.inRacePlayerListContent;
        availableToInvitePlayerListContent = panels.availableToInvitePlayerListContent;
        inRaceText = panels.inRaceText;
        inviteText = panels.inviteText;
        playerLayoutGroup = panels.playerLayoutGroup;
        raceZoneFinishPanel = panels.raceZoneFinishPanel;
        raceZoneNicknameTexts = panels.raceZoneNicknameTexts;
        raceZoneTimeTexts = panels.raceZoneTimeTexts;
        raceZone0100Texts = panels.raceZone0100Texts;
        raceZoneMaxSpeedTexts = panels.raceZoneMaxSpeedTexts;
        raceZoneResultObjects = panels.raceZoneResultObjects;
        raceZoneMedalImage = panels.raceZoneMedalImage;
        raceZoneResultText = panels.raceZoneResultText;
        raceZoneAwardText = panels.raceZoneAwardText;
        rankObjects = panels.rankObjects;
        topScoreDisplays = panels.topScoreDisplays;
        topScoreDisplays2 = panels.topScoreDisplays2;
        topScoreImages = panels.topScoreImages;
        driftOpenObject = panels.driftOpenObject;
        driftCloseObject = panels.driftCloseObject;
        driftCloseObject2 = panels.driftCloseObject2;
    }

    // ---------------------------------------------------------------- zone panels

    /// <summary>The car entered a race zone.</summary>
    public void SetRace(RaceData raceData)
    {
        insideRaceZone = true;
        if (joinedRace) return;
        currentRaceData = raceData;
        currentRaceId = raceData.raceId;
        currentRaceType = raceData.raceType;
        raceState = StateOf(currentRaceId);
        var count = SplitList(Prop(GetRacePlayersKey(currentRaceId))).Count;
        foreach (var title in raceZoneTitlesText)
            if (title.IsAlive()) title.Text = raceData.raceTitle + " Zone";
        UpdateRaceState(raceState, count, raceData.playerLimit);
        if (!ResultPanelShowing && !acceptedInvite) SetShown(raceZoneEntrancePanel, true);
        SetTimeLeftCountdownPanel(false);
        if (acceptedInvite)
        {
            JoinOrCreateRace();
            acceptedInvite = false;
        }
    }

    /// <summary>The car left a race zone: a racer still waiting gets the lobby back.</summary>
    public void CloseRaceZonePanel()
    {
        SetShown(raceZoneEntrancePanel, false);
        if (joinedRace && raceState == WAITING) SetShown(raceZonePanel, true);
        insideRaceZone = false;
    }

    /// <summary>The entrance panel's texts for a race state, its racer count and its limit.</summary>
    public void UpdateRaceState(string raceState, int playerCount, int playerLimit)
    {
        var t = currentRaceData?.raceTitle ?? "";
        var c = playerCount.ToString(CultureInfoInvariant);
        var m = playerLimit.ToString(CultureInfoInvariant);
        switch (raceState)
        {
            case IDLE:
                SetTexts("Create Race", null, "You've entered to the " + t + " Zone! Create " + t + " from here!");
                break;
            case WAITING when playerCount == playerLimit:
                SetTexts("Race Full!", "<color=#E71723>" + c + "/" + m + "<color=white> Player Waiting",
                    t + " is full at the moment! Please wait for a spot to open up.");
                break;
            case WAITING:
                SetTexts("Join Race", c + "/" + m + "<color=white> Player Waiting",
                    "You've entered to the " + t + " Zone! Click button to join " + t + " from here!");
                break;
            case PRESTART or STARTED:
                SetTexts("Started", t + " is currently ongoing.", " Please wait for the race to finish before joining to the " + t);
                break;
        }
    }

    private void SetTexts(string button, string? waiting, string explanation)
    {
        if (raceZoneJoinOrCreateButtonText.IsAlive()) raceZoneJoinOrCreateButtonText!.Text = button;
        if (raceZoneWaitingPlayerText.IsAlive())
        {
            raceZoneWaitingPlayerText!.Object.SetActive(waiting != null);
            if (waiting != null) raceZoneWaitingPlayerText.Text = waiting;
        }
        if (raceZoneExplanationText.IsAlive()) raceZoneExplanationText!.Text = explanation;
    }

    /// <summary>The current race's state or racers changed while the car is in its zone.</summary>
    public void RefreshRaceZonePanel()
    {
        if (currentRaceData == null) return;
        UpdateRaceState(StateOf(currentRaceId), SplitList(Prop(GetRacePlayersKey(currentRaceId))).Count, currentRaceData.playerLimit);
    }

    /// <summary>True shows the lobby's countdown digits, false its closing cover.</summary>
    public void SetTimeLeftCountdownPanel(bool state)
    {
        SetShown(raceZoneCountdownClosePanel, !state);
        if (raceZoneTimeLeftCountdownText.IsAlive()) raceZoneTimeLeftCountdownText!.Object.SetActive(state);
    }

    /// <summary>No zone selected, or as many racers listed as the zone takes.</summary>
    public bool IsRaceFull() => currentRaceData == null || IsRaceFull(currentRaceData.raceId);

    private bool IsRaceFull(int raceId) =>
        !IsRaceId(raceId) || SplitList(Prop(GetRacePlayersKey(raceId))).Count >= allRaceDatas[raceId].playerLimit;

    // ---------------------------------------------------------------- joining

    /// <summary>The entrance panel's button: asks the master for a place in the zone's race.</summary>
    public void JoinOrCreateRace()
    {
        if (joinedRace || tryingToJoin) return;
        if (CurrentPing > MaxJoinPing)
        {
            Toast("Your connection's slow to join a race. Please improve it to join.", 3);
            return;
        }
        if (currentRaceId == -1)
        {
            Toast("Failed to join please try again!", 1);
            return;
        }
        if (IsRaceFull())
        {
            Toast(currentRaceData!.raceTitle + " is full at the moment! Please wait for a spot to open up.", 1);
            return;
        }
        ClearPlayerEntries(false);
        tryingToJoin = true;
        waitForRaceResults = true;
        racePreStartCountdownStarted = false;
        raceStartCountdownStarted = false;
        joinRequest = JoinRequestState.Pending;
        _joinRaceId = currentRaceId;
        StopJoinTimeout();
        joinRaceTimeoutCoroutine = StartRoutine(JoinRaceTimeout(), nameof(JoinRaceTimeout));
        RaiseToMaster(JOIN_RACE_EVENT, new object?[] { LocalActor, currentRaceId });
    }

    private IEnumerator JoinRaceTimeout()
    {
        yield return Wait.Seconds(JoinTimeout);
        joinRaceTimeoutCoroutine = null;
        if (!tryingToJoin) yield break;
        OnJoinRaceFail(JoinRaceFailReason.ConnectionError);
        joinRequest = JoinRequestState.TimedOut;
    }

    private void StopJoinTimeout()
    {
        if (joinRaceTimeoutCoroutine != null) StopRoutine(joinRaceTimeoutCoroutine);
        joinRaceTimeoutCoroutine = null;
    }

    /// <summary>An answer of the master to the join request: null accepts, a reason refuses.</summary>
    private void OnJoinAnswer(JoinRaceFailReason? refusal)
    {
        var state = joinRequest;
        joinRequest = JoinRequestState.None;
        switch (state)
        {
            case JoinRequestState.Withdrawn:
                // The player left before the answer: a place taken meanwhile is given back.
                if (refusal == null) RaiseToMaster(LEAVE_RACE_EVENT, new object?[] { LocalActor, _joinRaceId });
                return;
            case JoinRequestState.TimedOut when refusal != null:
                // Its toast was shown when the wait ran out.
                return;
            case JoinRequestState.None:
                Log.Warning("Ignored a join answer without a join request.");
                return;
        }
        if (refusal is { } reason) OnJoinRaceFail(reason);
        else OnJoinRaceSuccess();
    }

    /// <summary>The master refused the join (or no answer came in time).</summary>
    public void OnJoinRaceFail(JoinRaceFailReason reason)
    {
        switch (reason)
        {
            case JoinRaceFailReason.RoomFull: Toast("Sorry, the room you're trying to join is full.", 1); break;
            case JoinRaceFailReason.ConnectionError: Toast("Oops! There was a connection error.", 3); break;
            case JoinRaceFailReason.RaceAlreadyStarted: Toast("The race has already started. Please wait for it to finish or join another race.", 1); break;
            default: Toast("Joining race timed out. Please try again.", 1); break;
        }
        tryingToJoin = false;
        waitForRaceResults = false;
        if (OwnDriver is { blockMovement: true } driver) driver.blockMovement = false;
        StopJoinTimeout();
    }

    /// <summary>The master accepted the join: the lobby opens with its lists.</summary>
    public void OnJoinRaceSuccess()
    {
        tryingToJoin = false;
        joinedRace = true;
        // Also after a time-out: a listed racer must see its race change.
        waitForRaceResults = true;
        if (Prop(GetRacePreStartTimeKey(currentRaceId)) is { } deadline) racePreStartTime = AsDouble(deadline);
        Client.SetPlayerProperties(Client.LocalPlayer, new Dictionary<string, object?> { [IsInRaceKey] = true });
        if (readyButtonText.IsAlive()) readyButtonText!.Text = "Ready";
        SetReadyButtonColor(false);
        isReady = false;
        if (!ResultPanelShowing)
        {
            SetShown(raceZoneEntrancePanel, false);
            SetShown(raceZonePanel, true);
        }
        StartRoutine(RefreshPlayerRects(), nameof(RefreshPlayerRects));
        GetPlayerList();
        StopJoinTimeout();
    }

    // ---------------------------------------------------------------- ready

    /// <summary>The lobby's ready button; at most two events leave per half second.</summary>
    public void TogglePlayerReady()
    {
        isReady = !isReady;
        if (readyButtonText.IsAlive()) readyButtonText!.Text = isReady ? "Unready" : "Ready";
        SetReadyButtonColor(isReady);
        desiredToggleReadyState = isReady;
        if (!isWaitingForToggleReady) StartRoutine(ToggleReadyThrottle(), nameof(ToggleReadyThrottle));
    }

    private IEnumerator ToggleReadyThrottle()
    {
        var recorded = desiredToggleReadyState;
        RaiseToMaster(TOGGLE_READY_EVENT, new object?[] { LocalActor, currentRaceId, recorded });
        isWaitingForToggleReady = true;
        yield return Wait.Seconds(toggleReadyThrottleDelay);
        isWaitingForToggleReady = false;
        if (desiredToggleReadyState != recorded)
            RaiseToMaster(TOGGLE_READY_EVENT, new object?[] { LocalActor, currentRaceId, desiredToggleReadyState });
    }

    public void SetReadyButtonColor(bool isSelected)
    {
        if (readyButtonImage.IsAlive()) readyButtonImage!.Color = isSelected ? ReadyColor : NotReadyColor;
    }

    // ---------------------------------------------------------------- leaving

    /// <summary>The leave buttons (and a teleport to a fuel station): out of the race, with a penalty once it runs.</summary>
    public void LeaveRace()
    {
        if (!joinedRace)
        {
            if (tryingToJoin) WithdrawJoin();
            SetShown(raceZoneEntrancePanel, false);
            SetShown(raceZonePanel, false);
            SetShown(raceZoneFinishPanel, false);
            return;
        }
        if (tryingToLeave) return;
        if (raceStarted)
        {
            Toast("Penalty is applied for leaving race early. -12 <sprite=1>", 0);
            MarketManager.RemoveMoney(LeavePenalty, 1);
            SecurePrefs.SetInt(WinningStreakKey, 0);
        }
        CloseRace();
        RaiseToMaster(LEAVE_RACE_EVENT, new object?[] { LocalActor, currentRaceId });
        tryingToLeave = true;
        if (_leaveTimeout != null) StopRoutine(_leaveTimeout);
        _leaveTimeout = StartRoutine(LeaveRaceTimeout(), nameof(LeaveRaceTimeout));
    }

    /// <summary>A join still waiting for its answer is given up; its late acceptance is answered with a leave.</summary>
    private void WithdrawJoin()
    {
        tryingToJoin = false;
        waitForRaceResults = false;
        StopJoinTimeout();
        joinRequest = JoinRequestState.Withdrawn;
    }

    private IEnumerator LeaveRaceTimeout()
    {
        yield return Wait.Seconds(LeaveTimeout);
        _leaveTimeout = null;
        if (tryingToLeave) StartRoutine(OnLeaveRaceFail(), nameof(OnLeaveRaceFail));
    }

    /// <summary>The master took the local player off the race.</summary>
    public IEnumerator OnLeaveRaceSuccess()
    {
        if (currentRaceId < 0) yield break;
        yield return Wait.Seconds(0.2f);
        ResetLocalRace();
        tryingToLeave = false;
        SetShown(raceZonePanel, false);
        if (insideRaceZone)
        {
            RefreshRaceZonePanel();
            SetShown(raceZoneEntrancePanel, true);
        }
        if (!joinedRace)
        {
            SetShown(raceExitButton, false);
            SetShown(nonRaceButtons, true);
        }
    }

    /// <summary>The local player was not in the race it asked to leave.</summary>
    public IEnumerator OnLeaveRaceFail()
    {
        yield return Wait.Seconds(0.2f);
        tryingToLeave = false;
    }

    // ---------------------------------------------------------------- closing

    /// <summary>Ends the local player's part in the race: collisions back, HUD back, every race flag down.</summary>
    public void CloseRace()
    {
        var car = gameReferences?.carReferences;
        if (car?.closeCollider.IsAlive() == true) car.closeCollider!.EnableCollider(RaceColliderRequester);
        if (currentRaceType != 0) StopDriftRace();
        else
        {
            if (OwnDriver is { } driver) driver.driveMode = 0;
            ResetSyncMode();
        }
        if (countDownCoroutine != null)
        {
            StopRoutine(countDownCoroutine);
            countDownCoroutine = null;
            if (OwnDriver is { } driver) driver.blockMovement = false;
            if (CountdownTimer._instance.IsAlive()) CountdownTimer._instance!.FinishCountDown();
        }
        if (currentRaceData?.raceEnvinronmentToEnable is { } environment && environment.IsAlive) environment.SetActive(false);
        SetShown(raceHolograms, true);
        SetShown(raceExitButton, false);
        SetShown(nonRaceButtons, true);
        joinedRace = false;
        raceStarted = false;
        waitForRaceResults = false;
        if (Client.InRoom) Client.SetPlayerProperties(Client.LocalPlayer, new Dictionary<string, object?> { [IsInRaceKey] = false });
    }

    /// <summary>The local copy of the race back to idle: no lists, no start, no deadline.</summary>
    public void ResetLocalRace()
    {
        ClearPlayerEntries(false);
        raceStartTime = double.PositiveInfinity;
        racePreStartTime = double.PositiveInfinity;
        raceState = IDLE;
        // A race that never starts must not time a finish from the last one's start.
        obscuredRaceStartTime = 0;
    }

    /// <summary>The current race went back to idle.</summary>
    public void OnRaceStateIdle()
    {
        CloseRace();
        ResetLocalRace();
        if (currentRaceData != null)
            UpdateRaceState(IDLE, SplitList(Prop(GetRacePlayersKey(currentRaceId))).Count, currentRaceData.playerLimit);
    }

    /// <summary>A prepared or started race with one racer left is over: reset it, and end it here if this player races.</summary>
    private void ApplyOneRacerRule(int listedCount, string state)
    {
        if (listedCount != 1 || state is not (PRESTART or STARTED)) return;
        StartRoutine(ResetRace(currentRaceId, 3), nameof(ResetRace));
        if (!joinedRace) return;
        PlayerFinishedRace();
        CloseRace();
        ResetLocalRace();
        if (currentRaceType == 0) StartRoutine(RetrieveDragRaceResults(2f), nameof(RetrieveDragRaceResults));
        Toast("Everyone in the race has left, so the race is finished.", 1);
    }

    // ---------------------------------------------------------------- helpers

    private Velmora.Game.Vehicle.CarDriver? OwnDriver =>
        gameReferences?.carReferences?.carDriver is { } d && d.IsAlive() ? d : null;

    private void RaiseToMaster(byte code, object?[] content) =>
        Client.RaiseEvent(code, content, new RaiseEventOptions { Receivers = EventReceivers.MasterClient });

    private static void SetShown(SceneObject? o, bool shown)
    {
        if (o.IsAlive()) o!.SetActive(shown);
    }
}
