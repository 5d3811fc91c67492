using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>One reward notice: its kind (and icon), amount, currency (0 money, 1 emeralds) and the rich text shown.</summary>
public sealed record Bonus(int type, int value, int bonusType, string info)
{
    public int value { get; set; } = value;
    public string info { get; set; } = info;
}

/// <summary>
/// The HUD's reward notices and the drift and jump meter. Every reward of the game scene is announced
/// through <see cref="SetBonus"/>: notices show one after the other for 2 s each, and equal ones that
/// arrive meanwhile add up into the one on screen. The meter panel shows the live drift or jump score,
/// a race's time-left clock, and the result of a radar or a jump challenge with its stars.
/// </summary>
public sealed partial class DriftJumpManager : Component
{
    public const string ShowBonusParameter = "ShowBonus";
    public const string ShowingParameter = "Showing";
    public const string MultiplierUpTrigger = "MultiplierUp";
    public const string ChallengeTrigger = "ChallangeTrigger";
    /// <summary>Seconds one notice stays (a merge restarts them).</summary>
    public const float NoticeTime = 2f;
    /// <summary>The kind of experience notices.</summary>
    public const int ExperienceKind = -5;

    // Notices.
    public readonly Queue<Bonus> bonusQueue = new();
    public Bonus? currentBonus;
    public float currentBonusEndTime;
    public Label? bonusText;
    public Image? bonusImage;
    public Sprite?[] bonusIcons = Array.Empty<Sprite?>();
    public StateAnimator? bonusAnimator;

    // Meter panel.
    public Label? Meter;
    public Label? MeterMultiplier;
    public Label? BonusMeter;
    public Image? MultiplierCircle;
    public StateAnimator? textAnimator;
    public SceneObject? driftPanel;
    public SceneObject? jumpPanel;
    public SceneObject? levelBackground;
    public UiRect? meterRectTransform;
    public Label? TimeLeft;
    public bool isTimeLeftEnabled;

    // Result of a radar or a jump challenge.
    public Label? RadarCrossSpeed;
    public Label? titleText;
    public StateAnimator? speedRadarAnimator;
    public Image?[] starImages = Array.Empty<Image?>();
    public Sprite? filledStarSprite;
    public Sprite? emptyStarSprite;
    public Image? successBadge;
    public Image? failBadge;
    public float delayBeforeStars = 1f;
    public Routine? currentCrossAnimation;

    public GameReferences? gameReferences;

    protected override void OnCreate() => DisableTimeLeft();

    /// <summary>
    /// Announces a reward: a text line when infoString is given, the amount (kind + 1; 13 for the keys'
    /// kind 8) in money or emeralds when bonus is not 0, and 1 s later the experience when xp is above 0.
    /// The delay flag changes nothing.
    /// </summary>
    public void SetBonus(int type, int bonus, int bonusType, string infoString, int xp, bool delay)
    {
        if (!string.IsNullOrEmpty(infoString)) bonusQueue.Enqueue(new Bonus(type, 0, 0, infoString));
        if (bonus != 0)
            bonusQueue.Enqueue(new Bonus(type == 8 ? 13 : type + 1, bonus, bonusType, AmountText(bonus, bonusType == 1 ? 1 : 2)));
        if (xp > 0) StartRoutine(QueueExperience(xp));
    }

    private IEnumerator QueueExperience(int xp)
    {
        yield return Wait.Seconds(1f);
        bonusQueue.Enqueue(new Bonus(ExperienceKind, xp, 0, AmountText(xp, 0)));
    }

    private static string AmountText(int amount, int sprite) =>
        "+" + amount.ToString(CultureInfo.InvariantCulture) + " <sprite=" + sprite.ToString(CultureInfo.InvariantCulture) + ">";

    /// <summary>The inline icon of a notice's currency: 0 experience, 1 emeralds, 2 money.</summary>
    public static int IconOf(Bonus b) => b.type == ExperienceKind ? 0 : b.bonusType == 1 ? 1 : 2;

    protected override void OnFrame()
    {
        var now = (float)Time.Now;
        if (currentBonus == null)
        {
            if (bonusQueue.Count > 0) ShowBonus(bonusQueue.Dequeue(), now);
            return;
        }
        var next = bonusQueue.Count > 0 ? bonusQueue.Peek() : null;
        if (now < currentBonusEndTime)
        {
            if (next == null || !Merges(currentBonus, next)) return;
            bonusQueue.Dequeue();
            currentBonus.value += next.value;
            currentBonus.info = AmountText(currentBonus.value, IconOf(currentBonus));
            ShowBonus(currentBonus, now);
            return;
        }
        if (next != null && next.type == currentBonus.type && next.bonusType == currentBonus.bonusType)
        {
            ShowBonus(bonusQueue.Dequeue(), now);
            return;
        }
        currentBonus = null;
        currentBonusEndTime = 0f;
        if (bonusQueue.Count == 0 && bonusAnimator.IsAlive()) bonusAnimator!.SetBool(ShowBonusParameter, false);
    }

    // Amounts of the same kind and currency add up; text lines (no amount) never do, or two radar
    // readings would turn into "+0".
    private static bool Merges(Bonus shown, Bonus next) =>
        next.type == shown.type && next.bonusType == shown.bonusType && shown.value != 0 && next.value != 0;

    private void ShowBonus(Bonus b, float now)
    {
        currentBonus = b;
        currentBonusEndTime = now + NoticeTime;
        if (bonusText.IsAlive()) bonusText!.Text = b.info;
        if (bonusImage.IsAlive())
        {
            if (b.type >= -1 && b.type / 2 >= 0 && b.type / 2 < bonusIcons.Length) bonusImage!.Sprite = bonusIcons[b.type / 2];
            // The key icon is drawn larger and further left than the coin icons.
            var big = b.type is 8 or 9;
            var rect = bonusImage!.Rect;
            rect.AnchoredPosition = big ? new Vector2(1.5f, -0.2f) : new Vector2(15.4f, -0.2f);
            bonusImage.Transform.LocalScale = Vector3.One * (big ? 3f : 1f);
        }
        if (bonusAnimator.IsAlive()) bonusAnimator!.SetBool(ShowBonusParameter, true);
    }
}
