using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Modes;

// The racer's side of the start: the pre-start deadline, the teleport onto the slot and the roll up to
// the start line, the 3 s countdown and the start itself. The start time is room time, so every racer's
// client starts at the same moment without talking to the others.
public sealed partial class RaceManager
{
    /// <summary>A drag race fixes its start this many seconds before its deadline (a drift race at it).</summary>
    public const double DragPreStartLead = 3;
    /// <summary>Length of the start countdown in seconds.</summary>
    public const int StartCountdownSeconds = 3;
    /// <summary>The start line sits this far ahead of a car's centre, less half its body length.</summary>
    public const float StartLineOffset = 3.8f;
    public const string DragRacesCompletedKey = "Race1Completed";
    public const string DriftRacesCompletedKey = "Race2Completed";

    /// <summary>The lobby's countdown digits while a drag race is being prepared.</summary>
    private Routine? _lobbyDigits;

    /// <summary>
    /// True when the local player is the first listed racer still in the room: that racer alone fixes the
    /// start, marks the race started and resets a drift race.
    /// </summary>
    public bool isSelectedPerson()
    {
        var racers = SplitList(Prop(GetRacePlayersKey(currentRaceId)));
        if (racers.Count == 0) return false;
        if (racers[0] == LocalActor) return true;
        if (InRoom(racers[0])) return false;
        for (var i = 1; i < racers.Count; i++)
            if (InRoom(racers[i])) return racers[i] == LocalActor;
        return false;
    }

    private bool InRoom(string actor) => RoomPlayer(actor) != null;

    /// <summary>Each frame: the pre-start deadline of the local player's race and the lobby's status line.</summary>
    public void UpdateCountdownDisplay()
    {
        if (!joinedRace || racePreStartCountdownStarted) return;
        if (!double.IsPositiveInfinity(racePreStartTime) && !double.IsNaN(racePreStartTime))
        {
            var left = racePreStartTime - RoomTime;
            if (left <= (currentRaceType == 0 ? DragPreStartLead : 0))
            {
                if (isSelectedPerson()) StartPreStart(currentRaceId);
                racePreStartCountdownStarted = true;
            }
            SetTimeLeftText("Waiting for everyone to get ready! Starts in <color=#ffa310>"
                + Math.Max(0, left).ToString("F0", CultureInfo.InvariantCulture) + "<color=white> Second");
        }
        else if (!raceStartCountdownStarted && !raceStarted)
        {
            SetTimeLeftText("Waiting for more players!");
        }
    }

    private void SetTimeLeftText(string text)
    {
        if (raceZoneTimeLeftText.IsAlive() && raceZoneTimeLeftText!.Text != text) raceZoneTimeLeftText.Text = text;
    }

    /// <summary>The current race fixed its start.</summary>
    public void OnRaceStatePrestart()
    {
        ClearPlayerEntries(true);
        SetShown(nonRaceButtons, false);
        StartRoutine(StartPreStartCountdown(), nameof(StartPreStartCountdown));
    }

    /// <summary>Puts the car on its slot and, in a drag race, lets it roll up to the start line.</summary>
    public IEnumerator StartPreStartCountdown()
    {
        racePreStartTime = double.PositiveInfinity;
        if (currentRaceType == 0)
        {
            if (raceZoneCountdownClosePanel.IsAlive() && raceZoneCountdownClosePanel!.ActiveSelf) SetTimeLeftCountdownPanel(true);
            if (_lobbyDigits != null) StopRoutine(_lobbyDigits);
            _lobbyDigits = StartRoutine(LobbyDigits(), nameof(LobbyDigits));
        }
        var slot = SetRaceSpawnPosition();
        var zone = currentRaceData;
        var driver = OwnDriver;
        if (zone != null && slot < zone.spawnPositions.Count) driver?.TeleportSpawnWithTransform(zone.spawnPositions[slot], 0f);
        SetShown(raceHolograms, false);
        SetShown(raceZoneEntrancePanel, false);
        SetShown(raceZonePanel, false);
        SetShown(raceZoneFinishPanel, false);

        var close = gameReferences?.carReferences?.closeCollider;
        if (close.IsAlive()) close!.isClosedForTrigger = false;
        insideRaceZone = false;
        if (close.IsAlive()) close!.DisableCollider(RaceColliderRequester);

        if (zone != null && slot < zone.startPositions.Count)
        {
            var start = zone.startPositions[slot];
            raceStartTransform!.Position = StartPoint(start, gameReferences?.carReferences?.carEvents?.closeBoxCollider);
            raceStartTransform.Rotation = start.Rotation;
        }
        if (driver != null)
        {
            if (driver.cameraPosition == 0) driver.SetCamera(4, false);
            driver.maxReachedSpeed = 0;
        }
        if (zone?.raceEnvinronmentToEnable is { } environment && environment.IsAlive) environment.SetActive(true);
        if (currentRaceType == 0)
        {
            if (zone?.startLight is { } light && light.IsAlive) light.SetActive(false);
            if (driver != null)
            {
                driver.driveMode = 1;
                driver.crossCheckPosition = raceStartTransform;
            }
            carStartRotation = raceStartTransform!.Rotation;
            Toast("Race is starting! Move up to start line.", 1);
        }
        yield break;
    }

    private IEnumerator LobbyDigits()
    {
        for (var i = StartCountdownSeconds; i >= 1; i--)
        {
            if (raceZoneTimeLeftCountdownText.IsAlive()) raceZoneTimeLeftCountdownText!.Text = i.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
        }
        _lobbyDigits = null;
    }

    /// <summary>
    /// Where a car stands at the start line: the line's point moved back by half the car's body length,
    /// less the distance the line sits ahead of a car's centre. A car without a mesh body stands on the point.
    /// </summary>
    public static Vector3 StartPoint(Transform start, Velmora.Engine.Physics.MeshCollider? body)
    {
        if (!body.IsAlive()) return start.Position;
        var d = body!.Bounds.Size.Z / 2f - StartLineOffset;
        return start.Position - start.Forward * d;
    }

    /// <summary>The local player's slot: its place in the player list (the last match; 0 when absent).</summary>
    public int SetRaceSpawnPosition()
    {
        var racers = SplitList(Prop(GetRacePlayersKey(currentRaceId)));
        racePlayersCount = racers.Count;
        var slot = 0;
        for (var i = 0; i < racers.Count; i++)
            if (racers[i] == LocalActor) slot = i;
        return slot;
    }

    /// <summary>Each frame: the start countdown and the start of the local player's race.</summary>
    public void CheckGameTime()
    {
        if (!joinedRace || raceStarted || raceState != PRESTART || double.IsPositiveInfinity(raceStartTime) || double.IsNaN(raceStartTime)) return;
        var left = raceStartTime - RoomTime;
        if (left < StartCountdownSeconds && !raceStartCountdownStarted)
        {
            raceStartCountdownStarted = true;
            OwnDriver?.TeleportSpawnWithTransform(raceStartTransform, 0f);
            countDownCoroutine = StartRoutine(StartCountdown(), nameof(StartCountdown));
            if (OwnDriver is { } driver) driver.blockMovement = true;
        }
        else if (left < 0)
        {
            StartLocalRace();
        }
    }

    private void StartLocalRace()
    {
        raceStarted = true;
        hasResultShown = false;
        obscuredRaceStartTime = RoomTime;
        if (isSelectedPerson())
        {
            var stateKey = GetRaceStateKey(currentRaceId);
            // Only a prepared race becomes started.
            WriteChecked(new Dictionary<string, object?> { [stateKey] = STARTED }, new Dictionary<string, object?> { [stateKey] = PRESTART },
                applied: null, refused: () => { }, abandoned: null);
        }
        var zone = currentRaceData;
        if (zone is { isTimeBasedRace: true }) finishTime = RoomTime + zone.timeSpan + 3;
        string type;
        if (currentRaceType == 1)
        {
            // Scores of an earlier drift race must not rank anybody in this one.
            driftScores.Clear();
            if (zone is { isTimeBasedRace: true }) EnableRaceTime();
            Increment(DriftRacesCompletedKey);
            type = "drift";
        }
        else
        {
            if (OwnDriver is { } driver) driver.driveMode = zone is { isDragRace: true } ? 2 : 0;
            if (zone?.startLight is { } light && light.IsAlive) light.SetActive(true);
            Increment(DragRacesCompletedKey);
            type = "drag";
        }
        GameParameters.LogFirebaseEvent("race_entered", ("race_type", type));
    }

    /// <summary>
    /// The big 3, 2, 1 on the overlay; the race's own clock ends it, so an overlay count replaced by another
    /// (or several races in one process) never leaves the car held at the line.
    /// </summary>
    private IEnumerator StartCountdown()
    {
        var timer = CountdownTimer._instance;
        if (timer.IsAlive()) timer!.StartRoutine(timer.Countdown("<size=96>", "", StartCountdownSeconds, null, false), nameof(CountdownTimer.Countdown));
        yield return Wait.Seconds(StartCountdownSeconds);
        OnStartRace();
    }

    private static void Increment(string key) => SecurePrefs.SetInt(key, SecurePrefs.GetInt(key, 0) + 1);

    /// <summary>The start countdown is over: the car may go.</summary>
    public void OnStartRace()
    {
        countDownCoroutine = null;
        if (OwnDriver is { } driver) driver.blockMovement = false;
        SetShown(raceExitButton, true);
        if (currentRaceType == 1)
        {
            StartDriftScoring();
            GameNetworkSpawn.driftRacesEntered++;
        }
        else
        {
            OwnDriver?.Reset0100Timer();
            SetSyncModeToRace();
            GameNetworkSpawn.dragRacesEntered++;
        }
    }

    /// <summary>The other racers' cars show where they really are, at the cost of smoothness.</summary>
    public void SetSyncModeToRace()
    {
        syncModeChangedCars.Clear();
        var cars = gameReferences?.gameNetworkSpawn?.otherPlayerCars;
        if (cars == null) return;
        foreach (var actor in SplitList(Prop(GetRacePlayersKey(currentRaceId))))
        {
            if (!cars.TryGetValue(actor, out var car) || !car.IsAlive) continue;
            var net = car.GetComponentInChildren<CarNetworking>() ?? car.GetComponentInParent<CarNetworking>();
            if (!net.IsAlive()) continue;
            net!.SetSyncMode(1);
            syncModeChangedCars.Add(net);
        }
    }

    /// <summary>Gives the other racers' cars their normal smoothing back.</summary>
    public void ResetSyncMode()
    {
        foreach (var net in syncModeChangedCars)
            if (net.IsAlive()) net.SetSyncMode(0);
        syncModeChangedCars.Clear();
    }
}
