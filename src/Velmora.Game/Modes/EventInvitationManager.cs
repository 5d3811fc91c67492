using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

/// <summary>
/// Invites a player who has not yet tried an event to the time-trial level reached: an alert with yes and
/// no some time after the game starts, then again at random intervals. Accepting starts that level at once.
/// Paused during a room race; over for the run once any event has started.
/// </summary>
public sealed class EventInvitationManager : Component
{
    public const string InvitationKey = "EventInvitation";
    public const string EventsKey = "Events";
    public const string TimeTrialEventName = "timetrial";

    public float initialInvitationDelay = 100f;
    public float minCooldown = 120f;
    public float maxCooldown = 200f;
    public float nextInvitationTime;
    public int rejectionCount;
    public EventManager? eventManager;
    public Alert? alert;

    /// <summary>The cooldown draws; tests seed it.</summary>
    public SeededRandom random = new();

    private Alert? _answering;

    private static float Now => (float)Time.Now;

    protected override void OnCreate() => nextInvitationTime = Now + 1000f;

    protected override IEnumerator? OnStartRoutine()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        if (GameParameters.GetBoolean(InvitationKey) && GameParameters.GetBoolean(EventsKey)) nextInvitationTime = Now + initialInvitationDelay;
        else Enabled = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    private EventManager? Events => eventManager.IsAlive() ? eventManager : EventManager.Instance;

    private Alert? Banner => alert.IsAlive() ? alert : Alert._instance is { IsAlive: true } shown ? shown : null;

    protected override void OnFrame()
    {
        if (EventManager.isJoinedAnyEventBefore) return;
        if (RaceManager._instance is { IsAlive: true, joinedRace: true }) return;
        if (Now < nextInvitationTime) return;
        ShowInvitation();
        nextInvitationTime = Now + random.Range(minCooldown, maxCooldown);
    }

    public static string InvitationText(int currentLevel) =>
        "You've been invited to a time trial level <color=#ffa500>" + (currentLevel + 1).ToString(CultureInfo.InvariantCulture) + "!\nJoin Now!</color>";

    private void ShowInvitation()
    {
        if (Banner is not { } banner) return;
        var level = Events?.timeTrialEvent is { IsAlive: true } trial ? trial.currentLevel : 0;
        banner.ShowAlert(InvitationText(level), true, Alert.TimeTrialKind, Alert.TimeTrialKind);
        // One handler at most: an invitation that closed by itself left it subscribed, and a second copy
        // would answer the next invitation twice.
        if (_answering == banner) return;
        Unsubscribe();
        banner.AnswerCallback += HandleInvitationResponse;
        _answering = banner;
    }

    private void Unsubscribe()
    {
        if (_answering != null) _answering.AnswerCallback -= HandleInvitationResponse;
        _answering = null;
    }

    /// <summary>The player's answer to an invitation.</summary>
    public void HandleInvitationResponse(bool accepted)
    {
        Unsubscribe();
        if (accepted)
        {
            rejectionCount = 0;
            Events?.SetEvent(TimeTrialEventName, true, null);
            return;
        }
        rejectionCount++;
        if (rejectionCount <= 1) nextInvitationTime = Now + random.Range(minCooldown, maxCooldown);
    }
}
