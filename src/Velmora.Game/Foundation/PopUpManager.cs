using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>One popup the panel can show; its pictures, colour and deadline are set with the menu's data.</summary>
public sealed class PopUp
{
    /// <summary>The panel picture.</summary>
    public Sprite? promotionSprite { get; set; }

    /// <summary>An alternative picture, used while the remote switch "TestPopUpSprites" is on.</summary>
    public Sprite? promotionSprite_v2 { get; set; }

    /// <summary>The popup has a deadline: it shows the limited badge and a countdown.</summary>
    public bool isLimitedOffer { get; set; }

    /// <summary>The end of the offer (UTC).</summary>
    public DateTime deadline { get; set; }

    /// <summary>Tint of the panel's coloured images and texts.</summary>
    public Color promotionColor { get; set; } = Color.White;
}

/// <summary>
/// The main menu's popup panel. Its special popup (a double-rewards weekend and the like) is asked
/// for by remote configuration and appears 0.3 s after the panel is next hidden, once per request.
/// The panel runs its own copy of the server clock (<see cref="TimeManager"/>), so a limited offer
/// counts down to its deadline whatever the device clock says.
/// </summary>
public sealed class PopUpManager : Component
{
    public enum CurrentPopUpState { Normal = 0, Special = 2 }

    public const string ShowParameter = "PopUpShow";
    public const string ClickedCountKey = "PopUpClickedCount";
    public const float SpecialPopUpDelay = 0.3f;
    public const string SpecialEventToast = "Double rewards are active! Earn twice from every action!";
    public const string DeadlinePrefix = "ENDS IN<color=#141414><size=21>\n ";

    // ---- panel parts (wired by BuildPanel or by the scene) ----

    /// <summary>Shows and hides the panel through its bool "PopUpShow".</summary>
    public StateAnimator? popUpAnimator { get; set; }
    /// <summary>The panel's group: it takes pointers only while the panel is shown.</summary>
    public CanvasGroup? panelGroup { get; set; }
    public Image? popUpImage { get; set; }
    public List<Image> colorChangeImages { get; } = new();
    public List<Label> colorChangeTexts { get; } = new();
    public SceneObject? limitedOfferObject { get; set; }
    public SceneObject? specialEventObject { get; set; }
    public SceneObject? startButton { get; set; }
    /// <summary>Badges, price tags and arrows of the normal layout; the special layout hides them.</summary>
    public List<SceneObject> normalLayoutObjects { get; } = new();
    public Label? saleText { get; set; }
    public Label? saleTitle { get; set; }
    public Label? specialEventText { get; set; }
    public Label? deadlineText { get; set; }

    /// <summary>The special popup's record.</summary>
    public PopUp? specialPopUp { get; set; }

    // ---- state ----

    /// <summary><see cref="serverTime"/> has been received from the server clock.</summary>
    public bool isServerTimeFetched { get; private set; }

    /// <summary>The panel's running clock (UTC).</summary>
    public DateTime serverTime { get; private set; }

    /// <summary>A special popup is requested.</summary>
    public bool shouldShowSpecialPopUp { get; set; }

    /// <summary>The requested special popup's title.</summary>
    public string specialPopUpTitle { get; set; } = "";

    public CurrentPopUpState currentPopUpState { get; private set; } = CurrentPopUpState.Normal;

    /// <summary>The running countdown, if any.</summary>
    public Routine? countdownCoroutine { get; private set; }

    /// <summary>Set once the menu has restricted the popups; lasts for the app run.</summary>
    public static bool isPopUpRestricted { get; private set; }

    private TimeManager? _subscribedClock;

    protected override void OnCreate()
    {
        var clock = TimeManager._instance;
        if (!clock.IsAlive()) return; // no server clock: the panel's clock stays unset
        var (time, fetched) = clock!.GetServerTime();
        if (fetched)
        {
            InitializeClock(time);
            return;
        }
        _subscribedClock = clock;
        clock.OnTimeFetched += InitializeClock;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void InitializeClock(DateTime time)
    {
        serverTime = time;
        isServerTimeFetched = true;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_subscribedClock == null) return;
        _subscribedClock.OnTimeFetched -= InitializeClock;
        _subscribedClock = null;
    }

    protected override void OnFrame()
    {
        // Real frame time: the clock must not slow down with the game's time scale.
        if (isServerTimeFetched) serverTime = serverTime.AddSeconds(Time.UnscaledDelta);
    }

    // ---- requests and buttons ----

    /// <summary>Asks for the special popup with this title; it shows 0.3 s after the panel is next hidden.</summary>
    public void SetSpecialPopUpToShow(string title)
    {
        specialPopUpTitle = title ?? "";
        shouldShowSpecialPopUp = true;
    }

    public void HidePopUp()
    {
        StopCountdown();
        SetShown(false);
        if (shouldShowSpecialPopUp && specialPopUp != null)
        {
            StartRoutine(ShowSpecialPopUpLater(specialPopUp));
            return;
        }
        currentPopUpState = CurrentPopUpState.Normal;
        specialPopUpTitle = "";
    }

    /// <summary>The panel's close button.</summary>
    public void OnCloseButton() => HidePopUp();

    public void RestrictAndHidePopUp()
    {
        isPopUpRestricted = true;
        HidePopUp();
    }

    public bool IsPopUpRestricted() => isPopUpRestricted;

    /// <summary>The panel's main button.</summary>
    public void PopUpClicked()
    {
        Prefs.SetInt(ClickedCountKey, Prefs.GetInt(ClickedCountKey, 0) + 1);
        if (currentPopUpState == CurrentPopUpState.Special) HandleSpecialEventAction();
    }

    /// <summary>The special popup's confirmation: a success toast, then the panel hides.</summary>
    public void HandleSpecialEventAction()
    {
        ShowToast.showSpecialToastOnUiThread(SpecialEventToast, 2, 2);
        HidePopUp();
    }

    // ---- showing ----

    private void SetShown(bool shown)
    {
        popUpAnimator?.SetBool(ShowParameter, shown);
        if (panelGroup == null) return;
        panelGroup.BlocksRaycasts = shown;
        panelGroup.Interactable = shown;
    }

    private IEnumerator ShowSpecialPopUpLater(PopUp popUp)
    {
        shouldShowSpecialPopUp = false;
        yield return Wait.Seconds(SpecialPopUpDelay);
        ShowSpecialPopUp(popUp);
    }

    /// <summary>Shows a record in the special layout, with its countdown when it is a limited offer.</summary>
    public void ShowSpecialPopUp(PopUp popUp)
    {
        ArgumentNullException.ThrowIfNull(popUp);
        currentPopUpState = CurrentPopUpState.Special;
        UpdatePopUpData(popUp, true);
        SetShown(true);
        if (!popUp.isLimitedOffer) return;
        StopCountdown();
        countdownCoroutine = StartRoutine(CountdownCoroutine(popUp.deadline, left =>
        {
            if (deadlineText != null) deadlineText.Text = DeadlinePrefix + left;
        }));
    }

    /// <summary>Fills the panel from a record; the special layout shows the event block and hides the normal extras.</summary>
    public void UpdatePopUpData(PopUp popUp, bool isSpecialPopUp)
    {
        ArgumentNullException.ThrowIfNull(popUp);
        limitedOfferObject?.SetActive(popUp.isLimitedOffer);
        specialEventObject?.SetActive(isSpecialPopUp);
        startButton?.SetActive(isSpecialPopUp);
        foreach (var extra in normalLayoutObjects) extra?.SetActive(!isSpecialPopUp);
        if (isSpecialPopUp)
        {
            if (saleText != null) saleText.Text = "";
            if (saleTitle != null) saleTitle.Text = "";
            if (specialEventText != null) specialEventText.Text = specialPopUpTitle;
        }

        if (popUpImage != null)
        {
            var alternative = GameParameters.GetBoolean("TestPopUpSprites") && popUp.promotionSprite_v2 != null;
            popUpImage.Sprite = alternative ? popUp.promotionSprite_v2 : popUp.promotionSprite;
        }
        foreach (var image in colorChangeImages) if (image != null) image.Color = popUp.promotionColor;
        foreach (var text in colorChangeTexts) if (text != null) text.Color = popUp.promotionColor;
    }

    /// <summary>
    /// Reports the time left until the deadline on the panel's clock once a second, as
    /// "{hours}h {minutes}m {seconds}s" (hours 0 to 23: whole days are not shown), and ends when
    /// none is left; the last report stays. Nothing is reported before the clock has a time.
    /// </summary>
    public IEnumerator CountdownCoroutine(DateTime deadline, Action<string> updateAction)
    {
        ArgumentNullException.ThrowIfNull(updateAction);
        while (!isServerTimeFetched) yield return null;
        while (true)
        {
            var left = deadline - serverTime;
            if (left <= TimeSpan.Zero) yield break;
            updateAction(string.Format(CultureInfo.InvariantCulture, "{0}h {1}m {2}s", left.Hours, left.Minutes, left.Seconds));
            yield return Wait.RealSeconds(1f);
        }
    }

    private void StopCountdown()
    {
        if (countdownCoroutine == null) return;
        StopRoutine(countdownCoroutine);
        countdownCoroutine = null;
    }

    static PopUpManager() => Runtime.Resetting += ResetStatics;

    private static void ResetStatics() => isPopUpRestricted = false;

    // ---- default panel ----

    /// <summary>
    /// Builds the panel with a default look under a canvas (or any UI parent) and wires its parts:
    /// a dimmed backdrop, the window with the picture, the limited badge, the normal-layout sale
    /// badge and title, the special-event block (title, deadline, start button) and a close
    /// button. The panel starts hidden. The special popup's record is left to the caller.
    /// </summary>
    public static PopUpManager BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "PopUpPanel");
        root.Stretch();
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = group.Interactable = false;
        var animator = root.AddComponent<StateAnimator>();
        var show = new AnimClip("Show", 0.3f)
            .Tween("", AnimProperty.Alpha, 0, 1, EaseType.OutQuad)
            .Tween("Window", AnimProperty.Scale, 0.85f, 1, EaseType.OutBack);
        var hide = new AnimClip("Hide", 0.2f)
            .Tween("", AnimProperty.Alpha, 1, 0, EaseType.InQuad)
            .Tween("Window", AnimProperty.Scale, 1, 0.85f, EaseType.InQuad);
        animator.Controller = AnimController.ShowHide(ShowParameter, show, hide);

        var dim = UiFactory.Image(root.Transform, "Dim", new Color(0, 0, 0, 0.6f));
        dim.Rect.Stretch();

        var window = UiFactory.Panel(root.Transform, "Window");
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 480), Vector2.Zero);

        var picture = UiFactory.Image(window.Transform, "Picture", Color.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.Rect.Place(new Vector2(0.5f, 1f), new Vector2(720, 260), new Vector2(0, -20));

        var limited = UiFactory.Panel(window.Transform, "LimitedOffer", new Color(0.9f, 0.2f, 0.2f));
        limited.Rect.Place(new Vector2(0f, 1f), new Vector2(200, 44), new Vector2(14, -14));
        UiFactory.FillLabel(limited.Transform, "<b>LIMITED OFFER</b>", 20, TextAlign.Center, Color.White);

        var saleBadge = UiFactory.Panel(window.Transform, "SaleBadge", UiTheme.Accent);
        saleBadge.Rect.Place(new Vector2(1f, 1f), new Vector2(140, 60), new Vector2(-14, -14));
        var sale = UiFactory.FillLabel(saleBadge.Transform, "", 26, TextAlign.Center, Color.White);
        var title = UiFactory.Label(window.Transform, "", 30, TextAlign.Center, name: "SaleTitle");
        title.Rect.Place(new Vector2(0.5f, 0f), new Vector2(700, 60), new Vector2(0, 150));

        var special = UiFactory.Rect(window.Transform, "SpecialEvent");
        special.Place(new Vector2(0.5f, 0f), new Vector2(720, 200), new Vector2(0, 10));
        var eventText = UiFactory.Label(special.Transform, "", 30, TextAlign.Center, name: "SpecialEventText");
        eventText.Bold = true;
        eventText.Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 56), Vector2.Zero);
        var deadline = UiFactory.Label(special.Transform, "", 24, TextAlign.Center, name: "DeadlineText");
        deadline.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 64), new Vector2(0, 0));

        var manager = root.AddComponent<PopUpManager>();
        var start = UiFactory.Button(special.Transform, "START", manager.PopUpClicked, "StartButton");
        start.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(240, 56), new Vector2(0, 8));

        var close = UiFactory.Button(window.Transform, "X", manager.OnCloseButton, "CloseButton", new Color(0.2f, 0.2f, 0.24f));
        close.GetComponent<UiRect>()!.Place(new Vector2(1f, 1f), new Vector2(48, 48), new Vector2(24, 24));

        manager.popUpAnimator = animator;
        manager.panelGroup = group;
        manager.popUpImage = picture;
        manager.colorChangeImages.Add(window);
        manager.colorChangeImages.Add(start.GetComponent<Image>()!);
        manager.colorChangeTexts.Add(eventText);
        manager.limitedOfferObject = limited.Object;
        manager.specialEventObject = special.Object;
        manager.startButton = start.Object;
        manager.normalLayoutObjects.Add(saleBadge.Object);
        manager.saleText = sale;
        manager.saleTitle = title;
        manager.specialEventText = eventText;
        manager.deadlineText = deadline;
        return manager;
    }
}
