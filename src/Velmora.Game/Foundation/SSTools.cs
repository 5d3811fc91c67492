using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The toast engine: one toast object for the whole run, made from the "Message" template, placed at
/// the top or bottom edge and hidden again after its time. A new toast replaces the shown one and
/// restarts the hide timer. Its timed routines run on the persistent <see cref="CoroutineExecuter"/>.
/// </summary>
public static class SSTools
{
    public const string TemplateName = "Message";
    public const string ExecuterName = "CoroutineExecuter";
    private const float EdgeOffset = 98.5f;

    public enum Position { top = 0, bottom = 1 }

    /// <summary>How long a toast stays. The names are older than the times that apply (see <see cref="DisplaySeconds"/>).</summary>
    public enum Time { threeSecond = 0, twoSecond = 1, oneSecond = 2, forever = 3 }

    /// <summary>The persistent executor of the toast's routines.</summary>
    public static CoroutineExecuter? instance { get; private set; }

    /// <summary>The one toast object; hidden when no toast shows.</summary>
    public static SceneObject? messagePrefab { get; private set; }

    public static Label? msg_text { get; private set; }
    public static UiRect? containerObject { get; private set; }
    public static MessageReference? messageReference { get; private set; }

    /// <summary>The pending hide of the current toast, if any.</summary>
    public static Routine? removeCoroutine { get; private set; }

    /// <summary>Seconds a toast of this time stays; none for <see cref="Time.forever"/>.</summary>
    public static float? DisplaySeconds(Time time) => time switch
    {
        Time.threeSecond => 3.0f,
        Time.twoSecond => 2.2f,
        Time.oneSecond => 1.5f,
        _ => null,
    };

    /// <summary>
    /// The one-time set-up on first use: finds or creates the executor and starts building the toast
    /// object. Runs again only when the executor has gone (the engine was reset).
    /// </summary>
    internal static void EnsureSetUp()
    {
        if (instance.IsAlive()) return;
        var executer = SceneObject.FindFirst<CoroutineExecuter>();
        if (!executer.IsAlive())
        {
            var host = new SceneObject(ExecuterName);
            executer = host.AddComponent<CoroutineExecuter>();
            host.Persist();
        }
        instance = executer;
        instance!.StartRoutine(spawn());
    }

    /// <summary>Builds the toast object from its template (once), then waits a frame.</summary>
    public static IEnumerator spawn()
    {
        if (!messagePrefab.IsAlive())
        {
            if (!Templates.Exists(TemplateName))
            {
                Log.Warning($"Toast template '{TemplateName}' is not registered; toasts are dropped.");
                yield break;
            }
            var toast = SceneObject.Instantiate(TemplateName);
            toast.SetActive(false);
            messageReference = toast.GetComponentInChildren<MessageReference>(includeInactive: true);
            msg_text = messageReference?.msg_text;
            containerObject = messageReference?.containerObject;
            messagePrefab = toast;
            toast.Persist();
        }
        yield return null;
    }

    /// <summary>Shows a toast; dropped when the toast object does not exist yet.</summary>
    public static void ShowMessage(string msg, int type, Position position, Time time)
    {
        EnsureSetUp();
        if (!messagePrefab.IsAlive()) return;
        if (msg_text.IsAlive()) msg_text!.Text = msg ?? "";
        if (messageReference.IsAlive()) messageReference!.setSprite(type);
        if (containerObject.IsAlive()) SetPosition(containerObject!, position);
        messagePrefab!.SetActive(true);
        StopPendingHide();
        if (time != Time.forever) removeCoroutine = instance!.StartRoutine(RemoveClone(null, time), nameof(RemoveClone));
    }

    /// <summary>Hides the toast at once.</summary>
    public static void HideMessage()
    {
        EnsureSetUp();
        StopPendingHide();
        if (messagePrefab.IsAlive()) messagePrefab!.SetActive(false);
    }

    /// <summary>Anchors the rectangle at the middle of the top or bottom edge, 98.5 units in.</summary>
    public static void SetPosition(UiRect rectTransform, Position position)
    {
        var top = position == Position.top;
        var anchor = new Vector2(0.5f, top ? 1f : 0f);
        rectTransform.AnchorMin = anchor;
        rectTransform.AnchorMax = anchor;
        rectTransform.AnchoredPosition = new Vector2(0.5f, top ? -EdgeOffset : EdgeOffset);
    }

    /// <summary>The hide routine; <paramref name="clone"/> is not used.</summary>
    public static IEnumerator RemoveClone(SceneObject? clone, Time time)
    {
        _ = clone;
        if (DisplaySeconds(time) is not { } seconds) yield break;
        yield return Wait.Seconds(seconds);
        if (messagePrefab.IsAlive()) messagePrefab!.SetActive(false);
    }

    private static void StopPendingHide()
    {
        removeCoroutine?.Stop();
        removeCoroutine = null;
    }

    static SSTools() => Runtime.Resetting += Reset;

    private static void Reset()
    {
        instance = null;
        messagePrefab = null;
        msg_text = null;
        containerObject = null;
        messageReference = null;
        removeCoroutine = null;
    }
}
