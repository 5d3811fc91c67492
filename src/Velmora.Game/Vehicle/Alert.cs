using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>One kind of alert: its panel (with its buttons), where its text and icon go, its answer route and how long it stays.</summary>
[Serializable]
public sealed class AlertType
{
    /// <summary>A label for whoever sets the banner up; nothing reads it.</summary>
    public string alerTitle = "";
    public Label? alertContent;
    public Image? alertImage;
    /// <summary>The panel shown while an alert of this kind is up.</summary>
    public SceneObject? alertType;
    /// <summary>Answer route: 0 race invitation, 1 teleport request, 2 time-trial invitation.</summary>
    public int alertNo = -1;
    /// <summary>Seconds a closable alert of this kind stays before it closes itself.</summary>
    public float duration = 4.2f;
}

/// <summary>
/// The game scene's banner for messages that need more room than a toast or an answer: fuel warnings,
/// the out-of-fuel stop and invitations. Alerts queue and show one at a time; closable ones close
/// themselves, answerable ones hand the player's yes or no to whoever asked.
/// </summary>
public sealed partial class Alert : Component
{
    static Alert() => Runtime.Resetting += () => _instance = null;

    public const string ShowParameter = "Show";
    /// <summary>Seconds the banner's hide animation takes before the next alert may show.</summary>
    public const float HideTime = 1.2f;

    // Kinds of alert, by their index into alertTypes.
    public const int OutOfFuelKind = 0;
    public const int FuelKind = 1;
    public const int RaceInvitationKind = 2;
    public const int TeleportRequestKind = 3;
    public const int TimeTrialKind = 4;

    /// <summary>The last banner created.</summary>
    public static Alert? _instance { get; private set; }

    /// <summary>One queued alert.</summary>
    public readonly record struct AlertMessage(string alertText, int alertSprite, bool isClosable, int alertDetailIndex);

    public StateAnimator? alertAnimator;
    public SceneObject? alertObject;
    public AlertType[] alertTypes = Array.Empty<AlertType>();
    public Sprite?[] alertSprites = Array.Empty<Sprite?>();
    public bool isAlertShowing;
    public bool isAlertClosable;
    public int alertNo = -1;
    public GameReferences? gameReferences;
    public CarReferences? carReferences;
    public readonly Queue<AlertMessage> alertQueue = new();

    /// <summary>Answers of the time-trial invitation go to every handler here.</summary>
    public event Action<bool>? AnswerCallback;

    /// <summary>The alert on screen (or hiding), if any.</summary>
    public AlertMessage? current { get; private set; }

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        AnswerCallback = null;
    }

    /// <summary>Takes the own car's hub once the car can drive (the game scene only).</summary>
    public void Init()
    {
        if (IsMenuOrNot.IsMenu) return;
        if (gameReferences.IsAlive()) carReferences = gameReferences!.carReferences;
    }

    /// <summary>Queues an alert and shows it at once when nothing else is up.</summary>
    public void ShowAlert(string text, bool isClosable, int alertDetailIndex, int alertSprite)
    {
        // Everything queues, even behind the out-of-fuel stop: an invitation or a tank warning raised
        // meanwhile shows once the stop is cleared rather than being lost.
        alertQueue.Enqueue(new AlertMessage(text, alertSprite, isClosable, alertDetailIndex));
        if (!isAlertShowing) NextAlert();
    }

    /// <summary>The yes and no buttons of the answerable panels.</summary>
    public void Answer(bool response)
    {
        switch (alertNo)
        {
            case 0:
                var races = gameReferences.IsAlive() ? gameReferences!.raceManager : null;
                if (races.IsAlive()) races!.RespondToRaceInvite(response);
                break;
            case 1:
                var chat = gameReferences.IsAlive() ? gameReferences!.chatControlManager : null;
                var target = chat.IsAlive() ? chat!.targetChatManager : null;
                if (target.IsAlive()) target!.ChatAnswer(response);
                break;
            case 2:
                AnswerCallback?.Invoke(response);
                break;
        }
        CloseAlert();
    }

    /// <summary>The close control and the timed close: only a closable alert goes.</summary>
    public void CloseAlertWithButton()
    {
        if (isAlertClosable) CloseAlert();
    }

    /// <summary>A refuel clears whatever is up, the out-of-fuel stop included.</summary>
    public void CloseAlertWithFuelShop() => CloseAlert();

    /// <summary>The out-of-fuel panel's way out: to the fuel station with the tank marked empty.</summary>
    public void TeleportToPetrolStation()
    {
        var driver = carReferences?.carDriver ?? (gameReferences.IsAlive() ? gameReferences!.carReferences?.carDriver : null);
        if (driver.IsAlive()) driver!.TeleportSpawnMenu("petrol", true);
    }

    public void CloseAlert()
    {
        if (!isAlertShowing) return;
        CancelScheduled(nameof(HideAndShowNextAlert));
        Schedule(nameof(HideAndShowNextAlert), HideTime);
        if (alertAnimator.IsAlive()) alertAnimator!.SetBool(ShowParameter, false);
    }

    public void NextAlert()
    {
        if (alertQueue.Count == 0) return;
        var message = alertQueue.Dequeue();
        current = message;
        if (alertObject.IsAlive()) alertObject!.SetActive(true);
        var kind = message.alertDetailIndex >= 0 && message.alertDetailIndex < alertTypes.Length ? alertTypes[message.alertDetailIndex] : null;
        if (kind != null)
        {
            if (kind.alertContent.IsAlive()) kind.alertContent!.Text = message.alertText;
            if (kind.alertImage.IsAlive())
                kind.alertImage!.Sprite = message.alertSprite >= 0 && message.alertSprite < alertSprites.Length ? alertSprites[message.alertSprite] : null;
            if (kind.alertType.IsAlive()) kind.alertType!.SetActive(true);
        }
        isAlertClosable = message.isClosable;
        alertNo = kind?.alertNo ?? -1;
        if (alertAnimator.IsAlive()) alertAnimator!.SetBool(ShowParameter, true);
        isAlertShowing = true;
        if (message.isClosable)
        {
            CancelScheduled(nameof(CloseAlertWithButton));
            Schedule(nameof(CloseAlertWithButton), kind?.duration ?? 4.2f);
        }
    }

    public void HideAndShowNextAlert()
    {
        if (alertObject.IsAlive()) alertObject!.SetActive(false);
        foreach (var kind in alertTypes)
        {
            if (kind.alertType.IsAlive()) kind.alertType!.SetActive(false);
            if (kind.alertContent.IsAlive()) kind.alertContent!.Text = "";
            if (kind.alertImage.IsAlive()) kind.alertImage!.Sprite = null;
        }
        isAlertShowing = false;
        current = null;
        NextAlert();
    }
}
