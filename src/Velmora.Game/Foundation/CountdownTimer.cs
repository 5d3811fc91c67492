using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The persistent countdown overlay: a big number in the middle of the screen that counts down once a
/// second with a shrink-and-fade pop, optionally ending on "GO!", and then tells its caller. A new count
/// replaces a running one (only the new caller is called back) and a scene load ends it silently.
/// </summary>
public sealed class CountdownTimer : Component
{
    public delegate void TimerFinishedDelegate();

    public const string GoText = "GO!";
    private const float SecondLength = 1f;
    private const float PopAlpha = 0.7f;

    /// <summary>The one live overlay.</summary>
    public static CountdownTimer? _instance => Single.Current;

    private static readonly SingleInstance<CountdownTimer> Single = new();

    /// <summary>Shows the current number or "GO!"; the pops animate its local scale and colour.</summary>
    public Label? countdownText { get; set; }

    /// <summary>The overlay's root, shown while a count runs.</summary>
    public SceneObject? countdownObject { get; set; }

    /// <summary>Length of the "GO!" pop.</summary>
    public float scaleAnimationDuration { get; set; } = 0.5f;

    /// <summary>Shapes every pop.</summary>
    public Curve scaleCurve { get; set; } = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The label's colour at the start of each pop.</summary>
    public Color startColor { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>The running count, if any.</summary>
    public Routine? currentCountdownCoroutine { get; private set; }

    // Kept with the overlay's settings but not used by the count.
    public StateAnimator? countdownAnimator { get; set; }
    public float fadeAnimationDuration { get; set; } = 0.3f;
    public Color endColor { get; set; } = new(1f, 1f, 1f, 0f);

    // Grows with every count started or ended, so a count whose callback started a new one stops there.
    private int _countNumber;

    /// <summary>The live overlay, or a new one built with its canvas and label (it keeps itself across loads).</summary>
    public static CountdownTimer Create()
    {
        if (_instance.IsAlive()) return _instance!;
        var canvas = UiFactory.Canvas("CountdownTimer", sortOrder: 700);
        var root = UiFactory.Rect(canvas.Transform, "Countdown");
        root.Stretch();
        var label = UiFactory.Label(root.Transform, "", 96f, TextAlign.Center, Color.White, "CountdownText");
        label.Rect.Place(new Vector2(0.5f), new Vector2(1000f, 320f), Vector2.Zero);
        label.Bold = true;
        label.Wrap = false;
        root.Object.SetActive(false);
        var timer = canvas.AddComponent<CountdownTimer>();
        timer.countdownText = label;
        timer.countdownObject = root.Object;
        return timer;
    }

    protected override void OnCreate()
    {
        Single.Claim(this);
    }

    protected override void OnDestroy()
    {
        Single.Release(this);
    }

    /// <summary>
    /// Runs one count on the overlay and waits for it: the caller starts this on its own object. A running
    /// count is stopped first (its callback never runs); when this count is itself replaced or ended, the
    /// wait ends without a callback.
    /// </summary>
    public IEnumerator Countdown(string prefixText, string suffixText, int seconds, TimerFinishedDelegate? onFinished, bool showGo)
    {
        StopCount();
        var number = ++_countNumber;
        var routine = StartRoutine(Count(number, prefixText, suffixText, seconds, onFinished, showGo), nameof(Count));
        currentCountdownCoroutine = routine;
        yield return routine;
    }

    /// <summary>Ends a running count at once without its callback and hides the overlay.</summary>
    public void FinishCountDown()
    {
        StopCount();
        _countNumber++;
        if (countdownObject.IsAlive()) countdownObject!.SetActive(false);
    }

    private void StopCount()
    {
        if (currentCountdownCoroutine != null) StopRoutine(currentCountdownCoroutine);
        currentCountdownCoroutine = null;
    }

    private IEnumerator Count(int number, string prefixText, string suffixText, int seconds, TimerFinishedDelegate? onFinished, bool showGo)
    {
        SetShown(true);
        var (from, to) = showGo ? (1.8f, 1.2f) : (1.25f, 1.0f);
        for (var i = seconds; i >= 1; i--)
        {
            SetText(prefixText + i.ToString(CultureInfo.InvariantCulture) + suffixText);
            // Each number stays a full second, whatever the pop's own length.
            var elapsed = 0f;
            while (elapsed < SecondLength)
            {
                elapsed += Time.Delta;
                Pop(from, to, Maths.Clamp01(scaleCurve.Evaluate(elapsed)));
                yield return null;
            }
            if (i == 1 && !showGo)
            {
                SetShown(false);
                onFinished?.Invoke();
                yield break;
            }
        }

        if (!showGo) yield break;
        onFinished?.Invoke();
        if (number != _countNumber) yield break;
        SetText(GoText);
        var goElapsed = 0f;
        while (goElapsed < scaleAnimationDuration)
        {
            goElapsed += Time.Delta;
            Pop(2.0f, 1.5f, Maths.Clamp01(scaleCurve.Evaluate(goElapsed / scaleAnimationDuration)));
            yield return null;
        }
        SetShown(false);
    }

    private void Pop(float from, float to, float t)
    {
        if (!countdownText.IsAlive()) return;
        var scale = from + (to - from) * t;
        countdownText!.Transform.LocalScale = new Vector3(scale, scale, scale);
        countdownText.Color = startColor.WithAlpha(Maths.MoveTowards(startColor.A, PopAlpha, t));
    }

    private void SetText(string text)
    {
        if (countdownText.IsAlive()) countdownText!.Text = text;
    }

    private void SetShown(bool shown)
    {
        if (countdownObject.IsAlive()) countdownObject!.SetActive(shown);
    }

}
