/*
 * Keeps a set of missions and carries one at a time from selection to result. SetEvent,
 * StartNextMission or RetryMission puts a mission in currentMission, and StartSequence then leads
 * through route and countdown to BeginMission, which sets isMissionActive and missionStartTime.
 * From there OnFrame compares the clock with the limit, and CompleteMission or FailMission reports
 * the result before both end in CleanUp. activeMissions and hologramToMissionMap hold the same
 * missions and have to be changed together. CleanUp queues a new set once activeMissions is empty.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;

namespace Velmora.Game.Modes;

/// <summary>
/// Taxi missions: a passenger carried from a pick-up point to a destination before a time limit. Up to
/// <see cref="missionsToGenerate"/> missions pair random pick-ups with destinations far enough away, each
/// pick-up marked by a hologram; entering one shows its mission, starting it shows the route, turns the
/// car towards it, counts down and runs the timer; the destination's trigger completes it with three
/// stars through the event framework. A new set comes 5 s after the last mission is done.
/// </summary>
public sealed partial class TaxiEvent : Component
{
    public sealed class TaxiMission
    {
        public int id;
        public Transform pickupLocation = null!;
        public Transform destinationLocation = null!;
        /// <summary>Straight-line distance, kilometres.</summary>
        public float distance;
        /// <summary>
        /// Seconds, fixed when the mission is generated; a later change of timePerMeter leaves it
        /// as it is.
        /// </summary>
        public float timeLimit;
        /// <summary>
        /// Whole units; the cast in GenerateMissions drops the fraction, so 700.9 pays 700.
        /// </summary>
        public int reward;
        public string passengerName = "";
        public CharacterSpawner.Gender passengerGender;
        /// <summary>
        /// Its Transform is the mission's key in hologramToMissionMap. The object is destroyed on
        /// success or when a new set is built.
        /// </summary>
        public SceneObject? hologramInstance;
    }

    public const string EnabledKey = "TaxiEvent";
    public const string MoneyPerMeterKey = "TaxiMoneyPerMeter";
    public const string TimePerMeterKey = "TaxiTimePerMeter";
    public const string MoneyTypeKey = "TaxiMoneyType";
    public const string HologramNamePrefix = "TaxiHologram_";
    public const float RegenerateDelay = 5f;
    /// <summary>
    /// Tries per pick-up; if the tenth draw is still too near, the pick-up is left out of this set.
    /// </summary>
    public const int MaxDestinationDraws = 10;

    public List<Transform> pickupLocations = new();
    public List<Transform> destinationLocations = new();
    /// <summary>Template names of the pick-up hologram and of the destination marker (which carries the destination trigger).</summary>
    public string hologramPrefab = HologramTemplate;
    public string destinationPrefab = DestinationTemplate;
    /// <summary>
    /// This rate and the next, like moneyType, are replaced by the game parameters at start when
    /// the event is enabled.
    /// </summary>
    public float moneyPerMeter = 3f;
    public float timePerMeter = 0.05f;
    public int moneyType;
    /// <summary>
    /// An upper bound: a set is smaller when pick-ups run out or have no destination far enough
    /// away.
    /// </summary>
    public int missionsToGenerate = 10;
    /// <summary>
    /// Metres in a straight line, height included.
    /// </summary>
    public float minMissionDistance = 150f;
    public List<string> malePassengerNames = new() { "Alex", "Jordan", "Taylor", "Casey", "Jamie", "Chris", "Pat", "Ryan", "Morgan", "Riley" };
    public List<string> femalePassengerNames = new() { "Charley", "Alex", "Jordan", "Taylor", "Morgan", "Casey", "Riley", "Jessie", "Jamie", "Skyler" };
    public SceneObject? taxiMissionPanel;
    public Label? passengerNameText;
    public Label? rewardText;
    public Label? locationText;
    public Label? timeText;
    public Label? distanceText;
    public EventManager? eventManager;
    public List<TaxiMission> activeMissions = new();
    /// <summary>
    /// Keyed by the hologram's own Transform, not by the pick-up location it stands on.
    /// </summary>
    public Dictionary<Transform, TaxiMission> hologramToMissionMap = new();
    public TaxiMission? currentMission;
    /// <summary>
    /// Outlives CleanUp, which clears currentMission, so that RetryMission still has a mission to
    /// restart.
    /// </summary>
    public TaxiMission? lastActiveMission;
    /// <summary>
    /// True from BeginMission to CleanUp, so it is still false while the route is awaited and the
    /// countdown runs.
    /// </summary>
    public bool isMissionActive;
    public float missionStartTime;
    /// <summary>
    /// Whichever comes first, the drawn route or its timeout, sets this, so the other can't start a
    /// second countdown.
    /// </summary>
    public bool isRouteReadyForCountdown;
    public SceneObject? destinationTrigger;

    /// <summary>The draws of the mission generation; tests seed it.</summary>
    public SeededRandom random = new();

    /// <summary>
    /// Held while a new set is waited for, so that CleanUp doesn't queue a second one.
    /// </summary>
    private Routine? _regenerate;

    private static float Now => (float)Time.Now;

    protected override IEnumerator? OnStartRoutine()
    {
        // Has to be settled before GenerateMissions, because MakeHologram takes the holograms'
        // parent from it.
        eventManager ??= EventManager.Instance;
        yield return GameParameters.WaitForFirebaseInitialization();
        if (!GameParameters.GetBoolean(EnabledKey))
        {
            Enabled = false;
            yield break;
        }
        // Read before generating, since each mission's time limit and reward are worked out once,
        // at generation.
        moneyPerMeter = GameParameters.GetDouble(MoneyPerMeterKey);
        timePerMeter = GameParameters.GetDouble(TimePerMeterKey);
        moneyType = (int)GameParameters.GetDouble(MoneyTypeKey);
        GenerateMissions();
    }

    /// <summary>Builds a new mission set, replacing the holograms of the old one.</summary>
    public void GenerateMissions()
    {
        // The old holograms go before the lists are cleared, as the list is what leads to them
        // here.
        foreach (var mission in activeMissions)
            if (mission.hologramInstance.IsAlive()) Destroy(mission.hologramInstance);
        activeMissions.Clear();
        hologramToMissionMap.Clear();
        // A copy, because drawn pick-ups are removed from it; pickupLocations stays whole for the
        // next set. Each listed entry can give one mission at most.
        var pickups = pickupLocations.Where(p => p != null && p.Object.IsAlive).ToList();
        var nextId = 0;
        // Checked up front because the loop tests the limit after adding a mission, and would
        // otherwise make one even for zero. The old set is gone by now either way.
        if (missionsToGenerate <= 0) return;
        // Squared, so that the draws below need no square root: 150 m becomes 22500.
        var minSquared = minMissionDistance * minMissionDistance;
        while (pickups.Count > 0 && destinationLocations.Count > 0)
        {
            var index = random.Range(0, pickups.Count);
            var pickup = pickups[index];
            pickups.RemoveAt(index);
            Transform destination;
            float d2;
            var draws = 0;
            // Destinations are drawn with repetition and stay available to other pick-ups. With a
            // minimum of 150 m, one at 100 m gives 10000 < 22500 and is drawn again.
            do
            {
                destination = destinationLocations[random.Range(0, destinationLocations.Count)];
                d2 = Vector3.DistanceSquared(destination.Position, pickup.Position);
                draws++;
            }
            while (d2 < minSquared && draws < MaxDestinationDraws);
            // Nothing far enough: this pick-up has no mission this time and uses no id.
            if (d2 < minSquared) continue;

            var gender = (CharacterSpawner.Gender)random.Range(0, 2);
            var names = gender == CharacterSpawner.Gender.Female ? femalePassengerNames : malePassengerNames;
            // With the field defaults, 320 m gives 0.32 km, a limit of 320 * 0.05 = 16 s and a
            // reward of 320 * 3 = 960.
            var d = MathF.Sqrt(d2);
            var mission = new TaxiMission
            {
                id = nextId,
                pickupLocation = pickup,
                destinationLocation = destination,
                passengerGender = gender,
                passengerName = names.Count > 0 ? names[random.Range(0, names.Count)] : "",
                distance = d / 1000f,
                timeLimit = d * timePerMeter,
                reward = (int)(d * moneyPerMeter),
            };
            // Made before the map entry, which needs the hologram's Transform as its key.
            mission.hologramInstance = MakeHologram(mission);
            activeMissions.Add(mission);
            hologramToMissionMap[mission.hologramInstance.Transform] = mission;
            // Advances after a mission is made, so the ids run from 0 without gaps and also serve
            // as the count for the limit.
            nextId = mission.id + 1;
            if (nextId >= missionsToGenerate) break;
        }
    }

    private SceneObject MakeHologram(TaxiMission mission)
    {
        var hologram = Instantiate(hologramPrefab, mission.pickupLocation.Position, Rotation.AngleAxis(90f, Vector3.UnitX));
        hologram.Name = HologramNamePrefix + mission.id.ToString(CultureInfo.InvariantCulture);
        hologram.Tag = SceneTags.TaxiHologram;
        if (eventManager?.holograms is { IsAlive: true } parent)
        {
            hologram.Transform.SetParent(parent.Transform, worldPositionStays: true);
            // Set after the parenting, so that this is the scale that remains and the size follows
            // the parent's.
            hologram.Transform.LocalScale = Vector3.One;
        }
        return hologram;
    }

    /// <summary>Shows the mission of the hologram the car entered; nothing during a running mission.</summary>
    public void SetEvent(Transform pickupTransform)
    {
        // OnFrame and CleanUp work on currentMission, so driving through another hologram must not
        // replace it during a run.
        if (isMissionActive) return;
        if (!hologramToMissionMap.TryGetValue(pickupTransform, out var mission))
        {
            // With the selection cleared, StartTaxi has nothing to start.
            currentMission = null;
            return;
        }
        currentMission = mission;
        var texts = PanelTexts(mission, moneyType);
        if (passengerNameText != null) passengerNameText.Text = texts.Passenger;
        if (rewardText != null) rewardText.Text = texts.Reward;
        if (locationText != null) locationText.Text = texts.Location;
        if (timeText != null) timeText.Text = texts.Time;
        if (distanceText != null) distanceText.Text = texts.Distance;
        if (taxiMissionPanel.IsAlive()) taxiMissionPanel!.SetActive(true);
    }

    /// <summary>The mission panel's texts: passenger, reward, destination, time allowed ("00:12"), distance ("0.3 KM").</summary>
    public static (string Passenger, string Reward, string Location, string Time, string Distance) PanelTexts(TaxiMission mission, int moneyType)
    {
        // Fractions are cut, not rounded: 75.9 s becomes 75, then 75 / 60 = 1 and 75 % 60 = 15,
        // shown as "01:15".
        var seconds = (int)mission.timeLimit;
        // The invariant culture keeps separators the same on every device: a reward of 1250 with
        // moneyType 0 reads "+1,250 <sprite=2>".
        return (
            mission.passengerName.ToUpperInvariant(),
            string.Format(CultureInfo.InvariantCulture, "+{0:N0} <sprite={1}>", mission.reward, moneyType == 0 ? 2 : 1),
            mission.destinationLocation.Object.Name.ToUpperInvariant(),
            string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60),
            string.Format(CultureInfo.InvariantCulture, "{0:F1} KM", mission.distance));
    }

    /// <summary>The mission panel's start.</summary>
    public void StartTaxi()
    {
        if (currentMission == null) return;
        // Recorded at the start rather than at the end, so a failed mission can be retried too.
        lastActiveMission = currentMission;
        CloseEventPanel();
        StartSequence();
    }

    public void CloseEventPanel()
    {
        // Hides the panel but keeps currentMission, which StartSequence needs right after.
        if (taxiMissionPanel.IsAlive()) taxiMissionPanel!.SetActive(false);
    }

    public bool HasNextMission() => activeMissions.Count > 0;

    /// <summary>Starts a random remaining mission straight from its pick-up.</summary>
    public void StartNextMission()
    {
        if (activeMissions.Count == 0)
        {
            Log.Warning("No more taxi missions available to start.");
            return;
        }
        // StartSequence teleports the car to the pick-up, so no hologram has to be entered first.
        currentMission = lastActiveMission = activeMissions[random.Range(0, activeMissions.Count)];
        StartSequence();
    }

    /// <summary>Restarts the last started mission; a completed one is replayed and pays again.</summary>
    public void RetryMission()
    {
        if (lastActiveMission == null) return;
        // The mission object still carries its places, limit and reward after success has taken it
        // off activeMissions, which is what makes a replay possible.
        currentMission = lastActiveMission;
        StartSequence();
    }

    public void ExitEvent()
    {
        // Before the timer starts this does nothing; OnCountdownFinished enables the exit button
        // after BeginMission.
        if (isMissionActive) FailMission();
    }

    protected override void OnFrame()
    {
        if (!isMissionActive || currentMission == null) return;
        // A 16 s limit, 5 s after the start, leaves 11; exactly 0 already counts as failure.
        var timeLeft = currentMission.timeLimit - (Now - missionStartTime);
        if (timeLeft <= 0f) FailMission();
        else eventManager?.UpdateTimeLeftText(timeLeft);
    }

    /// <summary>The destination reached: success with three stars.</summary>
    public void CompleteMission()
    {
        // CleanUp clears the flag, so a second trigger hit can't report or pay again.
        if (!isMissionActive || currentMission == null) return;
        var mission = currentMission;
        eventManager?.OnEventComplete(Now - missionStartTime, 3, mission.reward, moneyType == 1);
        CleanUp(mission, success: true);
    }

    /// <summary>Time out or exit: failure; the mission stays available.</summary>
    public void FailMission()
    {
        if (!isMissionActive || currentMission == null) return;
        var mission = currentMission;
        eventManager?.OnEventComplete(Now - missionStartTime, 0, 0, false);
        CleanUp(mission, success: false);
    }

    /// <summary>
    /// Ends a run for both outcomes. The mission is passed in because currentMission is cleared
    /// here.
    /// </summary>
    private void CleanUp(TaxiMission mission, bool success)
    {
        isMissionActive = false;
        StopRouteWatch();
        if (destinationTrigger.IsAlive()) Destroy(destinationTrigger);
        destinationTrigger = null;
        var car = CarRefs;
        if (car?.characterSpawner is { IsAlive: true } spawner && spawner.HasPassenger()) spawner.RemovePassenger();
        car?.SetTaxiSignState(false);
        Routes?.StopRoute();
        if (success)
        {
            // A replayed mission has already left the map and the list; both Remove calls then
            // find nothing, and the IsAlive check skips its destroyed hologram.
            if (mission.hologramInstance != null)
            {
                hologramToMissionMap.Remove(mission.hologramInstance.Transform);
                if (mission.hologramInstance.IsAlive()) Destroy(mission.hologramInstance);
            }
            activeMissions.Remove(mission);
        }
        currentMission = null;
        // Failing a replay after the set has run out also gets here, hence the check for a wait
        // already under way.
        if (activeMissions.Count == 0 && _regenerate is not { IsRunning: true }) _regenerate = StartRoutine(RegenerateLater(), nameof(RegenerateLater));
    }

    private IEnumerator RegenerateLater()
    {
        yield return Wait.Seconds(RegenerateDelay);
        // Cleared first, so that the finished wait doesn't count as one still pending.
        _regenerate = null;
        GenerateMissions();
    }
}
