using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

/// <summary>
/// The common frame of the single-player events (taxi missions, time trials): opens an event's panel when
/// the car enters its zone, marks an event as running, logs its start and result, pays the reward, shows
/// the result panel with its animations, and offers a retry, a boosted retry after a rewarded ad, the
/// next level or mission, and leaving. Other parts of the game read <see cref="isEventActive"/>.
/// </summary>
public sealed partial class EventManager : Component
{
    public enum ActiveEventType
    {
        None = 0,
        TimeTrial = 1,
        Taxi = 2,
    }

    public const string TaxiEventName = "Taxi";
    public const string StartEvent = "event_start";
    public const string SuccessEvent = "event_success";
    public const string FailEvent = "event_fail";
    public const float BlinkThreshold = 5f;

    static EventManager() => Runtime.Resetting += () =>
    {
        Instance = null;
        isJoinedAnyEventBefore = false;
    };

    /// <summary>The game scene's event manager.</summary>
    public static EventManager? Instance { get; private set; }

    /// <summary>Set at the first event start of the run, never cleared: event invitations stop then.</summary>
    public static bool isJoinedAnyEventBefore { get; set; }

    public ActiveEventType currentEventType = ActiveEventType.None;
    /// <summary>True from an event's start to its result.</summary>
    public bool isEventActive { get; set; }
    public string currentEventName = "";
    /// <summary>Game time of the last event start.</summary>
    public double eventStartTime;
    public int currentLevel;
    public int retryCount;
    public bool boostUsed;
    public TimeTrialEvent? timeTrialEvent;
    public TaxiEvent? taxiEvent;
    public GameReferences? gameReferences;
    public SceneObject? holograms;
    public SceneObject? eventPanel;
    public SceneObject? eventPanel2;
    public SceneObject? checkpointPanel;
    public SceneObject? starsPanel;
    public SceneObject? noEventPanel;
    public SceneObject? eventExitButton;
    public SceneObject? nonRaceButtons;
    public Label? checkpointText;
    public Label? timeLeftText;
    public Label? currentRewardText;
    public Image?[] starImages = Array.Empty<Image?>();
    public Routine? blinkCoroutine;
    public bool isBlinking;
    public SceneObject? eventResultPanel;
    public SceneObject? successPanel;
    public SceneObject? failPanel;
    public Label? completionTimeText;
    public Label? rewardText;
    public Label? titleText;
    public Image?[] starImagesSuccessPanel = Array.Empty<Image?>();
    public Sprite? emptyStarSprite;
    public Sprite? filledStarSprite;

    // The next start is the boosted retry's.
    private bool _startingBoost;

    private static double Now => Time.Now;

    protected override void OnCreate() => Instance = this;

    // A reloaded scene must not reach a destroyed manager through the static.
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static T? Live<T>(T? component) where T : Component => component != null && component.IsAlive ? component : null;

    private static void Show(SceneObject? o, bool shown)
    {
        if (o.IsAlive()) o!.SetActive(shown);
    }

    /// <summary>True while the result panel is up.</summary>
    public bool IsResultShowing => eventResultPanel.IsAlive() && eventResultPanel!.ActiveSelf;

    /// <summary>Opens the panel of the event the car drove into; ignored during an event or while the result shows.</summary>
    public void SetEvent(string eventName, bool autoStart, Transform? taxiTransform)
    {
        if (isEventActive || IsResultShowing) return;
        Live(taxiEvent)?.CloseEventPanel();
        Live(timeTrialEvent)?.CloseEventPanel();
        currentEventName = eventName;
        if (eventName == TaxiEventName && taxiTransform != null) Live(taxiEvent)?.SetEvent(taxiTransform);
        else Live(timeTrialEvent)?.SetEvent(eventName, autoStart);
    }

    /// <summary>Marks the event as running and logs its start.</summary>
    public void OnEventStart(ActiveEventType eventType, int selectedLevel, bool isInvitation)
    {
        currentEventType = eventType;
        isEventActive = true;
        eventStartTime = Now;
        boostUsed = _startingBoost;
        _startingBoost = false;
        isJoinedAnyEventBefore = true;
        currentLevel = selectedLevel;
        Show(holograms, false);
        GameNetworkSpawn.eventsEntered++;
        GameParameters.LogFirebaseEvent(StartEvent, StartParameters(isInvitation));
    }

    /// <summary>The parameters of "event_start", in order, every value as text.</summary>
    public (string Name, object? Value)[] StartParameters(bool isInvitation) => new (string, object?)[]
    {
        ("event_name", currentEventName),
        ("event_boost_used", Bool(boostUsed)),
        ("event_retry_count", Whole(retryCount)),
        ("event_is_invitation", Bool(isInvitation)),
        ("event_level", Whole(currentLevel)),
    };

    /// <summary>The parameters of the result event, in order: five for a failure, seven for a success.</summary>
    public (string Name, object? Value)[] ResultParameters(string totalTime, int stars, int reward)
    {
        if (stars <= 0)
            return new (string, object?)[]
            {
                ("event_name", currentEventName), ("event_total_time", totalTime), ("event_boost_used", Bool(boostUsed)),
                ("event_retry_count", Whole(retryCount)), ("event_level", Whole(currentLevel)),
            };
        return new (string, object?)[]
        {
            ("event_name", currentEventName), ("event_total_time", totalTime), ("event_stars_earned", Whole(stars)),
            ("event_reward_amount", Whole(reward)), ("event_boost_used", Bool(boostUsed)),
            ("event_retry_count", Whole(retryCount)), ("event_level", Whole(currentLevel)),
        };
    }

    private static string Bool(bool value) => value ? "True" : "False";
    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds rounded up to a quarter, as decimal text (12.01 gives "12.25"); the start countdown counts.</summary>
    public static string TotalTimeText(double seconds) =>
        (Math.Ceiling(seconds * 4.0) / 4.0).ToString(CultureInfo.InvariantCulture);

    /// <summary>Ends the event: logs, pays and shows the result. A star count of 0 is a failure.</summary>
    public void OnEventComplete(float completionTime, int stars, int reward, bool isEmeraldReward)
    {
        isEventActive = false;
        var total = TotalTimeText(Now - eventStartTime);
        var failed = stars <= 0;
        GameParameters.LogFirebaseEvent(failed ? FailEvent : SuccessEvent, ResultParameters(total, stars, reward));

        Show(eventExitButton, false);
        Show(nonRaceButtons, true);
        Show(eventPanel, false);
        Show(eventPanel2, false);
        Show(eventResultPanel, true);
        string placement;
        if (failed)
        {
            Show(failPanel, true);
            Show(successPanel, false);
            placement = FailEvent;
        }
        else
        {
            Show(successPanel, true);
            Show(failPanel, false);
            if (completionTimeText != null) completionTimeText.Text = CompletionTimeText(completionTime);
            if (titleText != null) titleText.Text = TitleFor(stars);
            StartRoutine(CountUpReward(reward, isEmeraldReward), nameof(CountUpReward));
            MarketManager.AddMoney(true, reward, isEmeraldReward ? 1 : 0, true);
            StartRoutine(AnimateStars(stars), nameof(AnimateStars));
            placement = SuccessEvent;
        }
        StartRoutine(DelayedInterstitial(placement), nameof(DelayedInterstitial));
        Show(noEventPanel, true);
        Live(CarDriver._instance)?.DisableNos();
    }

    /// <summary>Whole minutes, then the seconds left with three decimals: 75.5 s shows "1:15.500".</summary>
    public static string CompletionTimeText(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00.000}", (int)seconds / 60, seconds % 60f);

    public static string TitleFor(int stars) => stars switch
    {
        3 => "<color=#00FF5F>PERFECT!</color>",
        2 => "<color=#E7B60C>GOOD JOB!</color>",
        1 => "<color=#E7B60C>NOT BAD!</color>",
        _ => "",
    };

    /// <summary>Shows the in-event panels in place of the normal HUD; the taxi layout has no checkpoints or stars.</summary>
    public void EnableEventPanel()
    {
        Show(eventPanel, true);
        Show(eventPanel2, true);
        Show(noEventPanel, false);
        if (currentEventType == ActiveEventType.None) return;
        var trial = currentEventType == ActiveEventType.TimeTrial;
        Show(checkpointPanel, trial);
        Show(starsPanel, trial);
    }

    public void SetEventExitButton(bool isEvent)
    {
        Show(eventExitButton, isEvent);
        Show(nonRaceButtons, !isEvent);
    }

    public void UpdateStars(int stars)
    {
        for (var i = 0; i < starImages.Length; i++)
            if (starImages[i] is { } image && image.IsAlive) image.Sprite = i < stars ? filledStarSprite : emptyStarSprite;
    }

    public void UpdateStarsAndReward(int stars, int reward, bool isEmeraldReward)
    {
        UpdateStars(stars);
        if (currentRewardText != null) currentRewardText.Text = RewardLine("+ {0} <sprite={1}>", reward, isEmeraldReward);
    }

    private static string RewardLine(string format, int reward, bool isEmeraldReward) =>
        string.Format(CultureInfo.InvariantCulture, format, reward, isEmeraldReward ? 1 : 2);

    public void UpdateCheckpointText(int checkpointCovered, int totalCheckpoints)
    {
        if (checkpointText != null)
            checkpointText.Text = checkpointCovered.ToString(CultureInfo.InvariantCulture) + "<color=white>/" + totalCheckpoints.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Minutes, then seconds with three decimals: "0:12.345".</summary>
    public static string TimeLeftText(float timeLeft) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00.000}", MathF.Floor(timeLeft / 60f), timeLeft % 60f);

    /// <summary>Shows the time left; at 5 s or less it blinks red, above 5 s again it stops and turns white.</summary>
    public void UpdateTimeLeftText(float timeLeft)
    {
        if (timeLeftText != null) timeLeftText.Text = TimeLeftText(timeLeft);
        if (timeLeft <= BlinkThreshold && !isBlinking)
        {
            if (blinkCoroutine != null) StopRoutine(blinkCoroutine);
            blinkCoroutine = StartRoutine(Blink(), nameof(Blink));
            isBlinking = true;
        }
        else if (timeLeft > BlinkThreshold && isBlinking)
        {
            if (blinkCoroutine != null) StopRoutine(blinkCoroutine);
            blinkCoroutine = null;
            if (timeLeftText != null) timeLeftText.Color = Color.White;
            isBlinking = false;
        }
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            if (timeLeftText != null) timeLeftText.Color = new Color(1f, 0f, 0f, 1f);
            yield return Wait.Seconds(0.5f);
            if (timeLeftText != null) timeLeftText.Color = Color.White;
            yield return Wait.Seconds(0.5f);
        }
    }

    public void CrossCheckpoint(string checkpointName) => Live(timeTrialEvent)?.CrossCheckpoint(checkpointName);

    /// <summary>
    /// Closes the panel of the current kind of event. With none (before the first event, after leaving
    /// one) both close, so driving out of a zone before any event closes the panel it opened.
    /// </summary>
    public void CloseEventPanel()
    {
        switch (currentEventType)
        {
            case ActiveEventType.TimeTrial:
                Live(timeTrialEvent)?.CloseEventPanel();
                break;
            case ActiveEventType.Taxi:
                Live(taxiEvent)?.CloseEventPanel();
                break;
            default:
                Live(timeTrialEvent)?.CloseEventPanel();
                Live(taxiEvent)?.CloseEventPanel();
                break;
        }
    }

    /// <summary>Where a car that fell out of the world during the event goes back to; none outside a time trial.</summary>
    public Transform? GetLastCheckpointTransform() =>
        isEventActive && Live(timeTrialEvent) is { } trial ? trial.GetLastCheckpointTransform() : null;
}
